using Lumbra.Engine;
using Lumbra.Engine.UI;

namespace Quorvel.UI;

/// <summary>
/// The game's button: a press that follows the last accepted press of any such button by 0.3 s of
/// real time or less is swallowed whole, so a double tap cannot open a screen twice and the game's
/// speed setting does not shorten the wait.
/// </summary>
public class QButton : Button
{
    public const float DETER_TIME_SEC = 0.3f;

    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalLastPointerTime { public float value; }

    private static float _lastPointerTime
    {
        get => EngineContext.Current.Local<LocalLastPointerTime>().value;
        set => EngineContext.Current.Local<LocalLastPointerTime>().value = value;
    }
    private bool _isClicked;

    /// <summary>Whether a pointer-down now would be accepted (more than 0.3 s of real time since the last accepted one).</summary>
    internal static bool WouldAcceptPress()
    {
        float d = Time.realtimeSinceStartup - _lastPointerTime;
        return d > DETER_TIME_SEC || d < 0f;
    }

    /// <summary>Whether this button accepted the last pointer-down it received.</summary>
    internal bool IsPressAccepted => _isClicked;

    /// <summary>A fresh game and each test fixture start with no press remembered.</summary>
    public static void ResetStatics() => _lastPointerTime = 0f;

    public override void OnPointerDown(PointerEventData eventData)
    {
        float t = Time.realtimeSinceStartup;
        float d = t - _lastPointerTime;
        if (d > DETER_TIME_SEC || d < 0f)
        {
            _lastPointerTime = t;
            _isClicked = true;
            base.OnPointerDown(eventData);
        }
        else
        {
            _isClicked = false;
        }
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (_isClicked) base.OnPointerClick(eventData);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        if (_isClicked) base.OnPointerExit(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (_isClicked) base.OnPointerUp(eventData);
    }
}
