using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;

namespace Quorvel.Lumbra.Sound;

/// <summary>
/// Plays a sound effect when its UI object is clicked, at most once per half second of real time
/// (so a fast game speed does not let clicks through).
/// </summary>
public class ButtonSEPlayer : MonoBehaviour, IPointerClickHandler
{
    public const float DETER_TIME_SEC = 0.5f;

    [SerializeField] private SoundManager.SE _seID = SoundManager.SE.TAP;
    [Inject(Optional = true)] private ISoundManager? _soundManager;
    private Button? _buttonObject;

    // The first click of a run always sounds, even within half a second of start-up.
    private float _lastPointerTime = float.NegativeInfinity;

    public SoundManager.SE SeID
    {
        get => _seID;
        set => _seID = value;
    }

    protected override void Start()
    {
        FindSoundManager()?.LoadSE((int)_seID);
        _buttonObject = GetComponent<Button>();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        var now = Time.realtimeSinceStartup;
        var d = now - _lastPointerTime;
        if (!(d > DETER_TIME_SEC || d < 0f)) return;
        _lastPointerTime = now;
        var soundManager = FindSoundManager();
        if (soundManager == null) return;
        if (_buttonObject == null || _buttonObject.interactable)
            soundManager.PlaySE((int)_seID);
    }

    private ISoundManager? FindSoundManager()
    {
        if (_soundManager != null) return _soundManager;
        _soundManager = SoundManagerLookup.Find();
        return _soundManager;
    }
}

/// <summary>Preloads one sound effect and plays it from UI events bound in the scene files.</summary>
public class PlaySE : MonoBehaviour
{
    [SerializeField] private SoundManager.SE _seID = SoundManager.SE.TAP;
    [Inject(Optional = true)] private ISoundManager? _soundManager;

    public SoundManager.SE SeID
    {
        get => _seID;
        set => _seID = value;
    }

    protected override void Start() => _soundManager?.LoadSE((int)_seID);

    public void Play()
    {
        _soundManager ??= SoundManagerLookup.Find();
        _soundManager?.PlaySE((int)_seID);
    }
}

/// <summary>The cancel sound for UI events bound in the scene files.</summary>
public class SimplePlaySound : MonoBehaviour
{
    [Inject(Optional = true)] private ISoundManager? _soundManager;

    public void PlaySeCancel()
    {
        _soundManager ??= SoundManagerLookup.Find();
        _soundManager?.PlaySE((int)SoundManager.SE.CANCEL);
    }
}

/// <summary>Finds the service for components the container did not fill.</summary>
public static class SoundManagerLookup
{
    public const string ObjectName = "SoundManager(Clone)";

    public static ISoundManager? Find()
    {
        var go = GameObject.Find(ObjectName);
        return go == null ? null : go.GetComponent<SoundManager>();
    }
}
