using System.Numerics;
using Lumbra.Engine.Raylib.Window;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumbra.Engine.Raylib;

/// <summary>
/// Feeds the engine's input from raylib: the left mouse button as the touch, positions in the
/// game view with y up, the wheel as zoom, keys by their engine codes (Escape is the back key).
/// </summary>
public static class RaylibInput
{
    private static readonly (KeyCode Engine, KeyboardKey Raylib)[] Keys = BuildKeys();
    private static readonly KeyCode[] EngineKeyOf = BuildReverse();

    private static KeyCode[] BuildReverse()
    {
        var map = new KeyCode[512];
        foreach ((KeyCode engine, KeyboardKey key) in Keys)
            if ((int)key >= 0 && (int)key < map.Length) map[(int)key] = engine;
        return map;
    }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.RightShift, KeyboardKey.RightShift), (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
        };
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    /// <summary>Reads the devices once for the coming frame.</summary>
    public static void Poll(in Letterbox box)
    {
        Vector2 screen = box.WindowToScreen(RL.GetMousePosition());
        Input.SetPointer(screen, RL.IsMouseButtonDown(MouseButton.Left));
        Input.SetSecondaryButton(RL.IsMouseButtonDown(MouseButton.Right));
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) Input.AddScroll(wheel);
        // Keys pressed since the last read, including one already released again: the engine's
        // input keeps such a press for one frame.
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            if (k > 0 && k < EngineKeyOf.Length && EngineKeyOf[k] != KeyCode.None) Input.SetKey(EngineKeyOf[k], true);
        foreach ((KeyCode engine, KeyboardKey key) in Keys)
            Input.SetKey(engine, RL.IsKeyDown(key));
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            Input.AddTypedCharacter(c);
    }
}
