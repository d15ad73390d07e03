namespace Lumbra.Engine;

/// <summary>
/// Owns the frame loop: input, fixed steps (FixedUpdate, physics), Start calls, Update, routines,
/// reactive frame tick, LateUpdate, end of frame (destroys, scene loads), then audio and drawing.
/// </summary>
public class EngineHost
{
    public EngineHost(IBackend backend)
    {
        Backend = backend;
        Current = this;
    }

    public IBackend Backend { get; }

    /// <summary>The host most recently created.</summary>
    public static EngineHost? Current { get; private set; }

    /// <summary>The window was closed or the game asked to quit: end the loop and call <see cref="Shutdown"/>.</summary>
    public bool ShouldStop => Backend.ShouldClose || Application.quitRequested;

    /// <summary>Tells scripts the program ends (OnApplicationQuit).</summary>
    public void Shutdown() => Application.NotifyQuitting();

    /// <summary>True while a frame runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Runs one frame that advanced the clock by unscaledDelta.</summary>
    public void RunFrame(TimeSpan unscaledDelta)
    {
        if (InFrame) throw new InvalidOperationException("A frame is already running");
        InFrame = true;
        Current = this;
        try
        {
            Time.BeginFrame(unscaledDelta);
            Input.BeginFrame();
            Backend.BeginFrame();
            Input.ApplySimulated();
            EngineLoop.Run(LoopPhase.EarlyUpdate);

            RunFixedSteps();

            Lifecycle.RunStarts();
            EngineLoop.Run(LoopPhase.PreUpdate);
            Lifecycle.Updates.Run();
            Coroutines.RunFrame();
            Invokes.Run();
            EngineLoop.Run(LoopPhase.PostUpdate);
            EngineProviders.Tick();
            Lifecycle.Late.Run();
            EngineLoop.Run(LoopPhase.PostLateUpdate);

            Coroutines.RunEndOfFrame();
            Lifecycle.RunDelayedDestroys();
            Lifecycle.FlushTeardown();
            SceneManager.ProcessOperations();
            Lifecycle.FlushTeardown();
            EngineLoop.Run(LoopPhase.EndOfFrame);

            Backend.UpdateAudio();
            Backend.Draw();
            Backend.EndFrame();
        }
        finally
        {
            Time.s_inFixed = false;
            InFrame = false;
        }
    }

    private static void RunFixedSteps()
    {
        if (!Time.fixedStepEnabled)
        {
            Time.s_fixedTime = Time.s_time;
            return;
        }
        double step = Time.fixedDeltaTime;
        while (Time.s_fixedTime + step <= Time.s_time + 1e-9)
        {
            Time.s_fixedTime += step;
            Time.s_inFixed = true;
            try
            {
                Lifecycle.RunStarts();
                Lifecycle.Fixed.Run();
                EngineLoop.Run(LoopPhase.FixedStep);
                Coroutines.RunFixed();
            }
            finally { Time.s_inFixed = false; }
        }
    }

    /// <summary>
    /// Clears all engine state for a fresh game or test fixture: objects (without callbacks), scenes and
    /// their events, scene registrations, time, layers, input, reactive providers, log errors, and every
    /// reset registered through <see cref="EngineLoop.OnReset"/>.
    /// </summary>
    public static void Reset()
    {
        Lifecycle.ResetState();
        Coroutines.ResetState();
        Invokes.ResetState();
        Application.ResetState();
        SceneManager.ResetState();
        SceneRegistry.ResetState();
        Time.ResetState();
        Layers.ResetState();
        Input.ResetState();
        EngineProviders.ResetState();
        Resources.ResetState();
        Injection.DiContainer.ResetState();
        Injection.SceneContainers.ResetState();
        EngineLoop.RunResets();
        Debug.ResetState();
    }
}
