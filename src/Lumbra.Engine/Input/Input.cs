using System.Numerics;

namespace Lumbra.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>The single pointer seen as a touch. Positions are in screen pixels with y up, (0,0) bottom left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 rawPosition;
    public Vector2 deltaPosition;
    public float deltaTime;
    public int tapCount;
    public TouchPhase phase;
}

public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    Mouse0 = 323, Mouse1, Mouse2,
}

/// <summary>
/// Input state for the current frame: one pointer (mouse or first touch) reported as a touch, keys, and
/// Escape as the back key. Fed by the backend each frame or by <see cref="InputSim"/> in tests.
/// </summary>
public static class Input
{
    private const int KeySlots = 512;
    private static readonly bool[] s_keys = new bool[KeySlots];
    private static readonly bool[] s_prevKeys = new bool[KeySlots];
    private static readonly bool[] s_rawKeys = new bool[KeySlots];
    // A press fed since the last frame, kept even when the release came before the frame ran,
    // so a press and release inside one frame still shows as a tap.
    private static readonly bool[] s_keyLatch = new bool[KeySlots];
    private static bool s_anyKeyLatch, s_pressLatch;
    private static bool s_rawDown, s_down, s_prevDown;
    private static Vector2 s_rawPos, s_pos, s_prevPos, s_pressPos;
    private static bool s_rawSecondary, s_secondary, s_prevSecondary;
    private static Touch s_touch;
    private static int s_touchCount;
    private static float s_scroll, s_rawScroll;
    private static int s_tapCount;
    private static double s_lastTapTime = double.NegativeInfinity;
    private static readonly System.Text.StringBuilder s_rawTyped = new();
    private static string s_typed = "";

    /// <summary>Answers "is the pointer over a UI element" (filled by the UI event system); null means never.</summary>
    public static Func<Vector2, bool>? pointerOverUIHandler;

    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get; set; }
    public static bool mousePresent => true;

    public static int touchCount => s_touchCount;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || s_touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "No touch at that index");
        return s_touch;
    }

    public static Touch[] touches => s_touchCount == 0 ? Array.Empty<Touch>() : new[] { s_touch };

    /// <summary>Pointer position in screen pixels, y up.</summary>
    public static Vector3 mousePosition => new(s_pos.X, s_pos.Y, 0f);

    public static Vector2 mouseScrollDelta => new(0f, s_scroll);

    /// <summary>Text typed since the last frame (printable characters only; editing keys are keys).</summary>
    public static string inputString => s_typed;

    public static bool GetMouseButton(int button) => button switch { 0 => s_down, 1 => s_secondary, _ => false };
    public static bool GetMouseButtonDown(int button) => button switch { 0 => s_down && !s_prevDown, 1 => s_secondary && !s_prevSecondary, _ => false };
    public static bool GetMouseButtonUp(int button) => button switch { 0 => !s_down && s_prevDown, 1 => !s_secondary && s_prevSecondary, _ => false };

    public static bool GetKey(KeyCode key) => Slot(key, out int i) && s_keys[i];
    public static bool GetKeyDown(KeyCode key) => Slot(key, out int i) && s_keys[i] && !s_prevKeys[i];
    public static bool GetKeyUp(KeyCode key) => Slot(key, out int i) && !s_keys[i] && s_prevKeys[i];

    /// <summary>The back key (Escape) went down this frame.</summary>
    public static bool backKeyDown => GetKeyDown(KeyCode.Escape);

    public static bool anyKey
    {
        get
        {
            if (s_down || s_secondary) return true;
            for (int i = 0; i < KeySlots; i++) if (s_keys[i]) return true;
            return false;
        }
    }

    public static bool anyKeyDown
    {
        get
        {
            if ((s_down && !s_prevDown) || (s_secondary && !s_prevSecondary)) return true;
            for (int i = 0; i < KeySlots; i++) if (s_keys[i] && !s_prevKeys[i]) return true;
            return false;
        }
    }

    /// <summary>Whether the pointer is over a UI element.</summary>
    public static bool IsPointerOverUI() => pointerOverUIHandler?.Invoke(s_pos) ?? false;

    public static bool IsPointerOverUI(Vector2 screenPosition) => pointerOverUIHandler?.Invoke(screenPosition) ?? false;

    private static bool Slot(KeyCode key, out int i)
    {
        i = (int)key;
        return i > 0 && i < KeySlots;
    }

    // ---- feeding (backend and simulation) ------------------------------------------------

    /// <summary>Reports the pointer for this frame: position in screen pixels (y up) and whether it is pressed.</summary>
    public static void SetPointer(Vector2 screenPosition, bool pressed)
    {
        if (pressed && !s_rawDown) s_pressLatch = true;
        s_rawPos = screenPosition;
        s_rawDown = pressed;
    }

    public static void SetSecondaryButton(bool pressed) => s_rawSecondary = pressed;

    public static void SetKey(KeyCode key, bool down)
    {
        if (!Slot(key, out int i)) return;
        if (down && !s_rawKeys[i])
        {
            s_keyLatch[i] = true;
            s_anyKeyLatch = true;
        }
        s_rawKeys[i] = down;
    }

    public static void AddScroll(float delta) => s_rawScroll += delta;

    /// <summary>Reports a typed character (a Unicode code point); control characters are ignored.</summary>
    public static void AddTypedCharacter(int codePoint)
    {
        if (codePoint < 0x20 || codePoint == 0x7f || !System.Text.Rune.IsValid(codePoint)) return;
        s_rawTyped.Append(char.ConvertFromUtf32(codePoint));
    }

    internal static void BeginFrame()
    {
        Array.Copy(s_keys, s_prevKeys, KeySlots);
        s_prevDown = s_down;
        s_prevSecondary = s_secondary;
        s_prevPos = s_pos;
    }

    /// <summary>Applies queued simulated input, then derives this frame's state from the raw values.</summary>
    internal static void ApplySimulated()
    {
        InputSim.Apply();
        Array.Copy(s_rawKeys, s_keys, KeySlots);
        if (s_anyKeyLatch)
        {
            for (int i = 0; i < KeySlots; i++)
            {
                if (s_keyLatch[i] && !s_prevKeys[i]) s_keys[i] = true;
                s_keyLatch[i] = false;
            }
            s_anyKeyLatch = false;
        }
        s_down = s_rawDown || (s_pressLatch && !s_prevDown);
        s_pressLatch = false;
        s_secondary = s_rawSecondary;
        s_pos = s_rawPos;
        s_scroll = s_rawScroll;
        s_rawScroll = 0f;
        s_typed = s_rawTyped.Length == 0 ? "" : s_rawTyped.ToString();
        s_rawTyped.Clear();
        DeriveTouch();
    }

    private static void DeriveTouch()
    {
        if (s_down && !s_prevDown)
        {
            s_pressPos = s_pos;
            double now = Time.unscaledTimeAsDouble;
            s_tapCount = now - s_lastTapTime < 0.3 ? s_tapCount + 1 : 1;
            s_touch = new Touch { fingerId = 0, position = s_pos, rawPosition = s_pos, phase = TouchPhase.Began, tapCount = s_tapCount, deltaTime = Time.unscaledDeltaTime };
            s_touchCount = 1;
        }
        else if (s_down)
        {
            var d = s_pos - s_prevPos;
            s_touch = new Touch
            {
                fingerId = 0, position = s_pos, rawPosition = s_pressPos, deltaPosition = d, tapCount = s_tapCount,
                phase = d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, deltaTime = Time.unscaledDeltaTime,
            };
            s_touchCount = 1;
        }
        else if (s_prevDown)
        {
            s_lastTapTime = Time.unscaledTimeAsDouble;
            s_touch = new Touch { fingerId = 0, position = s_pos, rawPosition = s_pressPos, deltaPosition = s_pos - s_prevPos, phase = TouchPhase.Ended, tapCount = s_tapCount, deltaTime = Time.unscaledDeltaTime };
            s_touchCount = 1;
        }
        else
        {
            s_touchCount = 0;
        }
    }

    internal static void ResetState()
    {
        Array.Clear(s_keys); Array.Clear(s_prevKeys); Array.Clear(s_rawKeys); Array.Clear(s_keyLatch);
        s_anyKeyLatch = s_pressLatch = false;
        s_rawDown = s_down = s_prevDown = false;
        s_rawSecondary = s_secondary = s_prevSecondary = false;
        s_rawPos = s_pos = s_prevPos = s_pressPos = Vector2.Zero;
        s_touch = default;
        s_touchCount = 0;
        s_scroll = s_rawScroll = 0f;
        s_rawTyped.Clear();
        s_typed = "";
        s_tapCount = 0;
        s_lastTapTime = double.NegativeInfinity;
        multiTouchEnabled = false;
        pointerOverUIHandler = null;
        InputSim.ResetState();
    }
}

/// <summary>
/// Scripted input for tests. Each call queues a change that takes effect at the start of the next frame;
/// calls queued for the same frame apply in order, and a "frame" boundary separates steps.
/// </summary>
public static class InputSim
{
    private enum Kind { Pointer, Release, KeyDown, KeyUp, NextFrame, Text }
    private readonly record struct Change(Kind kind, Vector2 pos, KeyCode key, string text = "");
    private static readonly Queue<Change> s_queue = new();

    /// <summary>Pointer goes down at pos (or moves there while held).</summary>
    public static void Press(Vector2 screenPosition) => s_queue.Enqueue(new Change(Kind.Pointer, screenPosition, KeyCode.None));

    public static void Press(float x, float y) => Press(new Vector2(x, y));

    /// <summary>Moves the held pointer (next frame).</summary>
    public static void Move(Vector2 screenPosition) => Press(screenPosition);

    public static void Release() => s_queue.Enqueue(new Change(Kind.Release, default, KeyCode.None));

    /// <summary>Press on the next frame, release on the one after.</summary>
    public static void Tap(Vector2 screenPosition)
    {
        Press(screenPosition);
        NextFrame();
        Release();
        NextFrame();
    }

    public static void Tap(float x, float y) => Tap(new Vector2(x, y));

    /// <summary>A drag: press at from, move in steps (one frame each) to to, release.</summary>
    public static void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Press(from);
        NextFrame();
        for (int i = 1; i <= steps; i++)
        {
            Move(Vector2.Lerp(from, to, i / (float)steps));
            NextFrame();
        }
        Release();
        NextFrame();
    }

    public static void KeyDown(KeyCode key) => s_queue.Enqueue(new Change(Kind.KeyDown, default, key));
    public static void KeyUp(KeyCode key) => s_queue.Enqueue(new Change(Kind.KeyUp, default, key));

    /// <summary>Key down for one frame.</summary>
    public static void PressKey(KeyCode key)
    {
        KeyDown(key);
        NextFrame();
        KeyUp(key);
        NextFrame();
    }

    /// <summary>The back key (Escape) for one frame.</summary>
    public static void Back() => PressKey(KeyCode.Escape);

    /// <summary>Later changes wait one more frame.</summary>
    public static void NextFrame() => s_queue.Enqueue(new Change(Kind.NextFrame, default, KeyCode.None));

    /// <summary>Types <paramref name="text"/> on the next frame.</summary>
    public static void Type(string text)
    {
        s_queue.Enqueue(new Change(Kind.Text, default, KeyCode.None, text));
        NextFrame();
    }

    public static bool Idle => s_queue.Count == 0;

    internal static void Apply()
    {
        while (s_queue.Count > 0)
        {
            var c = s_queue.Dequeue();
            switch (c.kind)
            {
                case Kind.Pointer: Input.SetPointer(c.pos, true); break;
                case Kind.Release: Input.SetPointer(Input.mousePosition.AsVector2(), false); break;
                case Kind.KeyDown: Input.SetKey(c.key, true); break;
                case Kind.KeyUp: Input.SetKey(c.key, false); break;
                case Kind.Text:
                    foreach (var rune in c.text.EnumerateRunes()) Input.AddTypedCharacter(rune.Value);
                    break;
                case Kind.NextFrame: return;
            }
        }
    }

    internal static void ResetState() => s_queue.Clear();

    private static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
