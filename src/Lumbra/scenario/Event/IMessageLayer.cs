namespace Quorvel.Lumbra.Scenario.Event;

/// <summary>The message layer as the executor and the message commands reach it.</summary>
public interface IMessageCanvas
{
    /// <summary>Makes the window the only visible window of the layer.</summary>
    void SwitchWindow(IMessageWindow window);

    /// <summary>The event is over: the layer closes up and puts the game speed back to normal.</summary>
    void StopEvent();
}

/// <summary>One message window (narration, talk, overlay or selection).</summary>
public interface IMessageWindow
{
    void SetText(string text);

    void Show(bool isNextShowWindow);

    bool IsClosed();
}

/// <summary>The windows that type scenario text: narration, talk and overlay.</summary>
public interface IScenarioMessageWindow : IMessageWindow
{
}

/// <summary>The overlay window (also a scenario message window).</summary>
public interface IOverlayMessageWindow : IScenarioMessageWindow
{
}
