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
    public static EngineHost? Current { get => EngineContext.Current.host; private set => EngineContext.Current.host = value; }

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
            Time.S.inFixed = false;
            InFrame = false;
        }
    }

    private static void RunFixedSteps()
    {
        if (!Time.fixedStepEnabled)
        {
            Time.S.fixedTime = Time.S.time;
            return;
        }
        double step = Time.fixedDeltaTime;
        while (Time.S.fixedTime + step <= Time.S.time + 1e-9)
        {
            Time.S.fixedTime += step;
            Time.S.inFixed = true;
            try
            {
                Lifecycle.RunStarts();
                Lifecycle.Fixed.Run();
                EngineLoop.Run(LoopPhase.FixedStep);
                Coroutines.RunFixed();
            }
            finally { Time.S.inFixed = false; }
        }
    }

    /// <summary>
    /// A fresh engine for a new game or test fixture: the objects of the current context are dropped
    /// without callbacks and its routines end, then a fresh <see cref="EngineContext"/> takes its place
    /// (log sinks and the preference store carry over), and every reset registered through
    /// <see cref="EngineLoop.OnReset"/> runs against it.
    /// </summary>
    public static void Reset()
    {
        Lifecycle.Retire();
        Coroutines.Retire();
        EngineContext.Renew();
        EngineLoop.RunResets();
        Debug.S.errors.Clear();
    }
}
