using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.Storage;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.Sound;

namespace Quorvel.Lumbra.Main;

/// <summary>The boot scene's component: opens the splash 3 s after its first frame.</summary>
public class ToSprash : MonoBehaviour
{
    public const string SPLASH_SCENE_NAME = "SplashScreen";
    public const float SPLASH_DELAY = 3f;

    private bool _isDone;

    protected override void Update()
    {
        if (_isDone) return;
        _isDone = true;
        Invoke(nameof(ShowSplash), SPLASH_DELAY);
    }

    public void ShowSplash() => SceneManager.LoadSceneAsync(SPLASH_SCENE_NAME, LoadSceneMode.Single);
}

/// <summary>
/// The splash: plays the sound logo, adds the title under itself, and once the logo sound has ended and
/// the title has loaded fades its logo and panel out and unloads itself.
/// </summary>
public class TitleLoadingProcess : MonoBehaviour
{
    public const string SPLASH_SCENE_NAME = "SplashScreen";
    public const string TITLE_SCENE_NAME = "Title";
    public const string SE_VOLUME_KEY = "QUORVEL_LUMBRA_PREF_KEY_0_SETTINGENTITY_SEVOLUME";
    public const float DEFAULT_SE_VOLUME = 0.85f;

    [SerializeField] internal Image? _backPanel;
    [SerializeField] internal Image? _logoImage;
    [SerializeField] internal GameObject? _mainCamera;
    [SerializeField] internal float _fadeSpeed = 0.5f;
    [SerializeField] internal float _soundLogoInterval;

    private AudioSource? _audio;
    private float _alpha = 1f;
    private bool _isInited;
    private bool _isLoaded;
    private bool _isFade;
    private bool _isUnloaded;
    // The logo counts as sounding from the request until its clip has ended, as a delayed play does.
    private bool _logoPending;

    public float Alpha => _alpha;
    public bool IsFade => _isFade;
    public bool IsLoaded => _isLoaded;

    protected override void Start()
    {
        _audio = GetComponent<AudioSource>();
        if (_audio == null) return;
        _audio.volume = PlayerPrefs.GetFloat(SE_VOLUME_KEY, DEFAULT_SE_VOLUME);
        _logoPending = true;
        Invoke(nameof(PlaySoundLogo), _soundLogoInterval);
    }

    public void PlaySoundLogo()
    {
        _logoPending = false;
        _audio?.Play();
    }

    private bool LogoSounding => _logoPending || (_audio != null && _audio.isPlaying);

    protected override void Update()
    {
        if (!_isInited)
        {
            Debug.Log("TitleLoadingProcess::Update タイトルが読み込み終えた");
            SceneManager.LoadSceneAsync(TITLE_SCENE_NAME, LoadSceneMode.Additive);
            SceneManager.sceneLoaded += SceneLoaded;
            _isInited = true;
            return;
        }
        if (!LogoSounding && _isLoaded && !_isFade)
        {
            Debug.Log("TitleLoadingProcess::Update 鳴った");
            _isFade = true;
        }
        if (!_isFade) return;
        if (_alpha > 0f)
        {
            if (Debug.isDebugLogEnabled) Debug.Log("TitleLoadingProcess::Update フェード処理中 _alpha=" + _alpha.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var c = new Color(1f, 1f, 1f, _alpha);
            if (_backPanel != null) _backPanel.color = c;
            if (_logoImage != null) _logoImage.color = c;
            _alpha -= _fadeSpeed * Time.deltaTime;
        }
        else UnloadThis();
    }

    public void SceneLoaded(Scene scene, LoadSceneMode mode)
    {
        Debug.Log("TitleLoadingProcess::SceneLoaded");
        _isLoaded = true;
        // The engine hears through one listener of its own, so the title needs none taken from the splash camera.
        Debug.Log("TitleLoadingProcess::SceneLoaded後");
    }

    public void UnloadThis()
    {
        if (_isUnloaded) return;
        _isUnloaded = true;
        Debug.Log("TitleLoadingProcess::UnloadThis");
        SceneManager.sceneLoaded -= SceneLoaded;
        SceneManager.UnloadSceneAsync(SPLASH_SCENE_NAME);
        Debug.Log("TitleLoadingProcess::UnloadThis後");
    }

    protected override void OnDestroy() => SceneManager.sceneLoaded -= SceneLoaded;
}

/// <summary>
/// The title: waits for the splash to go, then starts its animation and lets the buttons take touches
/// 2.17 s later; after a bad ending it shows the special title.
/// </summary>
public class TitleManager : MonoBehaviour
{
    public const string SPLASH_SCENE_NAME = "SplashScreen";
    public const string SPLASH_OBJECT_NAME = "TitleLoadingProcess";
    public const float ANIMATION_DURATION = 2.17f;
    public const int SPECIAL_TITLE_BGM_ID = 104;

    [SerializeField] internal Animator? _logoObj;
    [SerializeField] internal Animator? _buttonObj;
    [SerializeField] internal GameObject? _bgfalseObj;
    [SerializeField] internal GameObject? _mapfalseObj;
    [SerializeField] internal GameObject? _debugButtonsObj;
    [SerializeField] internal GameObject? _antiTouchPanel;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;
    [Inject(Optional = true)] internal ISystemManager? _systemManager;
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;
    private bool _splashChecked;

    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalIsDebugBuild { public bool value; }

    /// <summary>Whether this is a developer build (the developer buttons show); the program sets it.</summary>
    public static bool IsDebugBuild
    {
        get => EngineContext.Current.Local<LocalIsDebugBuild>().value;
        set => EngineContext.Current.Local<LocalIsDebugBuild>().value = value;
    }

    public static void ResetStatics() => IsDebugBuild = false;

    protected override void Start()
    {
        CheckSpecialTitle();
        CheckDebugBuild();
    }

    protected override void Update()
    {
        if (_splashChecked) return;
        if (GameObject.Find(SPLASH_OBJECT_NAME) != null)
        {
            SceneManager.sceneUnloaded += OnUnloadSplash;
            _soundManager?.PauseBGM(0f);
        }
        else StartAnimation();
        _splashChecked = true;
    }

    public void OnUnloadSplash(Scene scene)
    {
        if (scene.name != SPLASH_SCENE_NAME) return;
        SceneManager.sceneUnloaded -= OnUnloadSplash;
        StartAnimation();
    }

    public void StartAnimation()
    {
        if (_logoObj != null) _logoObj.SetTrigger("animate");
        if (_buttonObj != null) _buttonObj.SetTrigger("animate");
        Invoke(nameof(EnableButtons), ANIMATION_DURATION);
        _soundManager?.ResumeBGM(0f);
    }

    public void EnableButtons()
    {
        if (_antiTouchPanel != null) _antiTouchPanel.SetActive(false);
        // A store that could not be used is told as soon as the title takes touches.
        SaveStoreNotice.ShowOnce(_localizeManager);
    }

    public void CheckSpecialTitle()
    {
        if (_systemManager == null || !_systemManager.SpecialTitle) return;
        if (_bgfalseObj != null) _bgfalseObj.SetActive(true);
        if (_mapfalseObj != null) _mapfalseObj.SetActive(true);
        if (_buttonObj != null) _buttonObj.SetBool("isFalseTitle", true);
        _soundManager?.StopAllBGM(0f);
        _soundManager?.PlayBGM(SPECIAL_TITLE_BGM_ID, 0f);
    }

    public void CheckDebugBuild()
    {
        if (_debugButtonsObj != null) _debugButtonsObj.SetActive(IsDebugBuild);
    }

    protected override void OnDestroy() => SceneManager.sceneUnloaded -= OnUnloadSplash;
}

/// <summary>Scene music: on the first frame stops the music and plays its own, fading over <c>_fadeTime</c>.</summary>
public class BgmPlayer : MonoBehaviour
{
    [SerializeField] internal int _bgmId;
    [SerializeField] internal float _fadeTime;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;

    public int BgmId { get => _bgmId; set => _bgmId = value; }

    protected override void Start()
    {
        if (_soundManager == null) return;
        _soundManager.StopBGM(_fadeTime);
        if (_bgmId != 0) _soundManager.PlayBGM(_bgmId, _fadeTime);
    }
}
