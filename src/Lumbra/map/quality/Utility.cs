using Lumbra.Engine;

namespace Quorvel.Lumbra.Utils;

/// <summary>Time helpers and the once-per-frame back-key test.</summary>
public static class Utility
{
    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalTime { public float value; }

    /// <summary>Engine time of the last back-key test that answered true.</summary>
    public static float time
    {
        get => EngineContext.Current.Local<LocalTime>().value;
        set => EngineContext.Current.Local<LocalTime>().value = value;
    }

    // Per engine: a fresh engine context starts with the default.
    private sealed class LocalBackKeyFrame { public int value = -1; }

    private static int _backKeyFrame
    {
        get => EngineContext.Current.Local<LocalBackKeyFrame>().value;
        set => EngineContext.Current.Local<LocalBackKeyFrame>().value = value;
    }

    /// <summary>The local current time as a tick count (100 ns units).</summary>
    public static long GetCurrentDateTime() => DateTime.Now.Ticks;

    /// <summary>Whole seconds from <paramref name="ticks"/> to now, truncated toward zero.</summary>
    public static float GetDiffCurrentDateTime(long ticks)
    {
        var diff = DateTime.Now.Ticks - ticks;
        return diff / TimeSpan.TicksPerSecond;
    }

    /// <summary>
    /// Whether the back key went down this frame; several readers in one frame get true only once.
    /// The frame number is what is compared, so the answer does not stick while time stands still.
    /// </summary>
    public static bool IsDownBackKey()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return false;
        if (_backKeyFrame == Time.frameCount) return false;
        _backKeyFrame = Time.frameCount;
        time = Time.time;
        return true;
    }

    /// <summary>Forgets the last back-key test (a fresh game, each test fixture).</summary>
    public static void Reset()
    {
        time = 0f;
        _backKeyFrame = -1;
    }
}
