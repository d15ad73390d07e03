using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.Sound;
using Tessaly;

namespace Quorvel.Ad
{
    /// <summary>Starts the ad services once per process, however often the scene holding it loads.</summary>
    public class AdMobInit : MonoBehaviour
    {
        // Per engine: a fresh engine context starts with it cleared.
        private sealed class LocalIsInit { public bool value; }

        internal static bool _isInit
        {
            get => EngineContext.Current.Local<LocalIsInit>().value;
            set => EngineContext.Current.Local<LocalIsInit>().value = value;
        }

        public static void ResetStatics() => _isInit = false;

        [Inject(Optional = true)] internal AdInterstitialControler? _adInterstitial;
        [Inject(Optional = true)] internal AdMobMediationController? _admobMediationController;

        protected override void Awake()
        {
            if (_isInit) return;
            _adInterstitial?.Init();
            _admobMediationController?.Init();
            _isInit = true;
        }
    }

    /// <summary>The banner service: shows and hides the publisher's banner (nothing on the desktop).</summary>
    public class AdMobBanner : MonoBehaviour
    {
        public void Show() => BannerAdHandler.ShowBanner();
        public void Hide() => BannerAdHandler.HideBanner();
    }

    /// <summary>The rectangle ad service: never ready, shows nothing.</summary>
    public class AdRectangle : MonoBehaviour
    {
        internal bool _isShow;
        internal Action? _failedLoadAction;

        public bool IsShowing => _isShow;

        public void Show(Action? failedAction)
        {
            _isShow = true;
            _failedLoadAction = failedAction;
        }

        public void Hide()
        {
            _isShow = false;
            _failedLoadAction = null;
        }

        public bool IsReady() => false;

        public void Reload() { }
    }
}

namespace Quorvel
{
    /// <summary>
    /// The interstitial controller, one for the whole run. Callers set <see cref="ClosedLoadAction"/>
    /// and rely on it running once: at once when nothing can be shown, else when the ad closes.
    /// </summary>
    public class AdInterstitialControler : MonoBehaviour
    {
        public const float BGM_FADE_TIME = 1.0f;
        public const string UnitKey = "AD_ADMOB_INTERSTITIAL_ID_ANDROID";

        public List<AdInterstitialAdaptor>? adInterstitialAdaptors;
        public Action? ClosedLoadAction;
        public AdInterstitialEvent adInterstitialEvent = new();
        internal bool _isResumeBGM;
        private SynchronizationContext? _context;

        [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;
        [Inject(Optional = true)] internal ISystemManager? _systemManager;
        [Inject(Optional = true)] internal ISoundManager? _soundManager;

        public bool IsResumeBGM => _isResumeBGM;

        public void Init()
        {
            // The platform may report a close from another thread; the music is resumed on the main loop.
            _context = new MainLoopContext();
            adInterstitialAdaptors = new List<AdInterstitialAdaptor>();
            AddAdaptor(AdInterstitialAdaptorAdMob.createInstance(_localizeManager?.GetId(UnitKey) ?? ""));
            InitAd();
        }

        public AdInterstitialControler AddAdaptor(AdInterstitialAdaptor adaptor)
        {
            (adInterstitialAdaptors ??= new List<AdInterstitialAdaptor>()).Add(adaptor);
            return this;
        }

        public void InitAd()
        {
            if (adInterstitialAdaptors == null) return;
            foreach (var adaptor in adInterstitialAdaptors)
            {
                try
                {
                    adaptor.Initalize();
                    adaptor.completeDelegate = OnComplete;
                    adaptor.Prepare();
                }
                catch (Exception e)
                {
                    Debug.LogError("[AdInterstitialControler] " + adaptor.GetType().Name + " failed to start: " + e.Message);
                }
            }
        }

        public bool IsReadyAny()
        {
            if (adInterstitialAdaptors == null) return false;
            bool any = false;
            foreach (var adaptor in adInterstitialAdaptors)
                any |= adaptor.IsReady();
            return any;
        }

        public void Show(bool isResumeBGM)
        {
            _isResumeBGM = isResumeBGM;
            if (IsReadyAny())
            {
                var first = adInterstitialAdaptors![0];
                if (IsReadyAny()) first.Show();
                return;
            }
            ClosedLoadAction?.Invoke();
        }

        public void ClearAction() => ClosedLoadAction = null;

        internal void OnComplete(AdInterstitialAdaptor.Result result)
        {
            if (result.ToString() != "CLOSED") return;
            if (_isResumeBGM)
            {
                var sound = _soundManager;
                if (_context != null) _context.Post(static s => ((ISoundManager?)s)?.ResumeBGM(BGM_FADE_TIME), sound);
                else sound?.ResumeBGM(BGM_FADE_TIME);
                _isResumeBGM = false;
            }
            var action = ClosedLoadAction;
            ClosedLoadAction = null;
            action?.Invoke();
        }
    }

    /// <summary>An interstitial wrapper with no ad behind it: requests and shows do nothing.</summary>
    public class ShowInterstitialAd : MonoBehaviour
    {
        public Action? AdClosed;

        public void RequestInterstitial() { }
        public void show() { }
        public void HandleOnAdClosed(object sender, EventArgs args) => AdClosed?.Invoke();
    }
}
