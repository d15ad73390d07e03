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
    /// <summary>One engine's pointer, key and text input (see <see cref="EngineContext"/>).</summary>
    internal sealed class State
    {
        internal readonly bool[] keys = new bool[KeySlots];
        internal readonly bool[] prevKeys = new bool[KeySlots];
        internal readonly bool[] rawKeys = new bool[KeySlots];
        // A press fed since the last frame, kept even when the release came before the frame ran,
        // so a press and release inside one frame still shows as a tap.
        internal readonly bool[] keyLatch = new bool[KeySlots];
        internal bool anyKeyLatch, pressLatch;
        internal bool rawDown, down, prevDown;
        internal Vector2 rawPos, pos, prevPos, pressPos;
        internal bool rawSecondary, secondary, prevSecondary;
        internal Touch touch;
        internal int touchCount;
        internal float scroll, rawScroll;
        internal int tapCount;
        internal double lastTapTime = double.NegativeInfinity;
        internal readonly System.Text.StringBuilder rawTyped = new();
        internal string typed = "";
        internal Func<Vector2, bool>? pointerOverUIHandler;
        internal bool multiTouchEnabled;
        internal readonly Queue<InputSim.Change> simulated = new();
    }

    internal static State S => EngineContext.Current.input;

    /// <summary>Answers "is the pointer over a UI element" (filled by the UI event system); null means never.</summary>
    public static Func<Vector2, bool>? pointerOverUIHandler { get => S.pointerOverUIHandler; set => S.pointerOverUIHandler = value; }

    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get => S.multiTouchEnabled; set => S.multiTouchEnabled = value; }
    public static bool mousePresent => true;

    public static int touchCount => S.touchCount;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || S.touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "No touch at that index");
        return S.touch;
    }

    public static Touch[] touches => S.touchCount == 0 ? Array.Empty<Touch>() : new[] { S.touch };

    /// <summary>Pointer position in screen pixels, y up.</summary>
    public static Vector3 mousePosition => new(S.pos.X, S.pos.Y, 0f);

    public static Vector2 mouseScrollDelta => new(0f, S.scroll);

    /// <summary>Text typed since the last frame (printable characters only; editing keys are keys).</summary>
    public static string inputString => S.typed;

    public static bool GetMouseButton(int button) => button switch { 0 => S.down, 1 => S.secondary, _ => false };
    public static bool GetMouseButtonDown(int button) => button switch { 0 => S.down && !S.prevDown, 1 => S.secondary && !S.prevSecondary, _ => false };
    public static bool GetMouseButtonUp(int button) => button switch { 0 => !S.down && S.prevDown, 1 => !S.secondary && S.prevSecondary, _ => false };

    public static bool GetKey(KeyCode key) => Slot(key, out int i) && S.keys[i];
    public static bool GetKeyDown(KeyCode key) => Slot(key, out int i) && S.keys[i] && !S.prevKeys[i];
    public static bool GetKeyUp(KeyCode key) => Slot(key, out int i) && !S.keys[i] && S.prevKeys[i];

    /// <summary>The back key (Escape) went down this frame.</summary>
    public static bool backKeyDown => GetKeyDown(KeyCode.Escape);

    public static bool anyKey
    {
        get
        {
            if (S.down || S.secondary) return true;
            for (int i = 0; i < KeySlots; i++) if (S.keys[i]) return true;
            return false;
        }
    }

    public static bool anyKeyDown
    {
        get
        {
            if ((S.down && !S.prevDown) || (S.secondary && !S.prevSecondary)) return true;
            for (int i = 0; i < KeySlots; i++) if (S.keys[i] && !S.prevKeys[i]) return true;
            return false;
        }
    }

    /// <summary>Whether the pointer is over a UI element.</summary>
    public static bool IsPointerOverUI() => pointerOverUIHandler?.Invoke(S.pos) ?? false;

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
        if (pressed && !S.rawDown) S.pressLatch = true;
        S.rawPos = screenPosition;
        S.rawDown = pressed;
    }

    public static void SetSecondaryButton(bool pressed) => S.rawSecondary = pressed;

    public static void SetKey(KeyCode key, bool down)
    {
        if (!Slot(key, out int i)) return;
        if (down && !S.rawKeys[i])
        {
            S.keyLatch[i] = true;
            S.anyKeyLatch = true;
        }
        S.rawKeys[i] = down;
    }

    public static void AddScroll(float delta) => S.rawScroll += delta;

    /// <summary>Reports a typed character (a Unicode code point); control characters are ignored.</summary>
    public static void AddTypedCharacter(int codePoint)
    {
        if (codePoint < 0x20 || codePoint == 0x7f || !System.Text.Rune.IsValid(codePoint)) return;
        S.rawTyped.Append(char.ConvertFromUtf32(codePoint));
    }

    internal static void BeginFrame()
    {
        Array.Copy(S.keys, S.prevKeys, KeySlots);
        S.prevDown = S.down;
        S.prevSecondary = S.secondary;
        S.prevPos = S.pos;
    }

    /// <summary>Applies queued simulated input, then derives this frame's state from the raw values.</summary>
    internal static void ApplySimulated()
    {
        InputSim.Apply();
        Array.Copy(S.rawKeys, S.keys, KeySlots);
        if (S.anyKeyLatch)
        {
            for (int i = 0; i < KeySlots; i++)
            {
                if (S.keyLatch[i] && !S.prevKeys[i]) S.keys[i] = true;
                S.keyLatch[i] = false;
            }
            S.anyKeyLatch = false;
        }
        S.down = S.rawDown || (S.pressLatch && !S.prevDown);
        S.pressLatch = false;
        S.secondary = S.rawSecondary;
        S.pos = S.rawPos;
        S.scroll = S.rawScroll;
        S.rawScroll = 0f;
        S.typed = S.rawTyped.Length == 0 ? "" : S.rawTyped.ToString();
        S.rawTyped.Clear();
        DeriveTouch();
    }

    private static void DeriveTouch()
    {
        if (S.down && !S.prevDown)
        {
            S.pressPos = S.pos;
            double now = Time.unscaledTimeAsDouble;
            S.tapCount = now - S.lastTapTime < 0.3 ? S.tapCount + 1 : 1;
            S.touch = new Touch { fingerId = 0, position = S.pos, rawPosition = S.pos, phase = TouchPhase.Began, tapCount = S.tapCount, deltaTime = Time.unscaledDeltaTime };
            S.touchCount = 1;
        }
        else if (S.down)
        {
            var d = S.pos - S.prevPos;
            S.touch = new Touch
            {
                fingerId = 0, position = S.pos, rawPosition = S.pressPos, deltaPosition = d, tapCount = S.tapCount,
                phase = d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, deltaTime = Time.unscaledDeltaTime,
            };
            S.touchCount = 1;
        }
        else if (S.prevDown)
        {
            S.lastTapTime = Time.unscaledTimeAsDouble;
            S.touch = new Touch { fingerId = 0, position = S.pos, rawPosition = S.pressPos, deltaPosition = S.pos - S.prevPos, phase = TouchPhase.Ended, tapCount = S.tapCount, deltaTime = Time.unscaledDeltaTime };
            S.touchCount = 1;
        }
        else
        {
            S.touchCount = 0;
        }
    }
}

/// <summary>
/// Scripted input for tests. Each call queues a change that takes effect at the start of the next frame;
/// calls queued for the same frame apply in order, and a "frame" boundary separates steps.
/// </summary>
public static class InputSim
{
    internal enum Kind { Pointer, Release, KeyDown, KeyUp, NextFrame, Text }
    internal readonly record struct Change(Kind kind, Vector2 pos, KeyCode key, string text = "");
    private static Queue<Change> Pending => Input.S.simulated;

    /// <summary>Pointer goes down at pos (or moves there while held).</summary>
    public static void Press(Vector2 screenPosition) => Pending.Enqueue(new Change(Kind.Pointer, screenPosition, KeyCode.None));

    public static void Press(float x, float y) => Press(new Vector2(x, y));

    /// <summary>Moves the held pointer (next frame).</summary>
    public static void Move(Vector2 screenPosition) => Press(screenPosition);

    public static void Release() => Pending.Enqueue(new Change(Kind.Release, default, KeyCode.None));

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

    public static void KeyDown(KeyCode key) => Pending.Enqueue(new Change(Kind.KeyDown, default, key));
    public static void KeyUp(KeyCode key) => Pending.Enqueue(new Change(Kind.KeyUp, default, key));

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
    public static void NextFrame() => Pending.Enqueue(new Change(Kind.NextFrame, default, KeyCode.None));

    /// <summary>Types <paramref name="text"/> on the next frame.</summary>
    public static void Type(string text)
    {
        Pending.Enqueue(new Change(Kind.Text, default, KeyCode.None, text));
        NextFrame();
    }

    public static bool Idle => Pending.Count == 0;

    internal static void Apply()
    {
        while (Pending.Count > 0)
        {
            var c = Pending.Dequeue();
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


    private static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
