namespace Lumbra.Engine;

/// <summary>What a host needs from a platform: input, drawing, audio and presenting a frame.</summary>
public interface IBackend
{
    /// <summary>Polls the platform and feeds <see cref="Input"/> for the frame about to run.</summary>
    void BeginFrame();

    /// <summary>Pushes audio state (sources, mixer volumes) to the device.</summary>
    void UpdateAudio();

    /// <summary>Draws the loaded scenes and UI.</summary>
    void Draw();

    /// <summary>Presents the frame.</summary>
    void EndFrame();

    /// <summary>True once the user asked to close the window.</summary>
    bool ShouldClose { get; }
}

/// <summary>A backend with no window, sound or input device (headless runs and tests).</summary>
public sealed class NullBackend : IBackend
{
    public void BeginFrame() { }
    public void UpdateAudio() { }
    public void Draw() { }
    public void EndFrame() { }
    public bool ShouldClose => false;
}
