using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;

namespace Quorvel.Lumbra.Debugs;

/// <summary>Loads the house ad when the screen opens and shows it on a press.</summary>
public class testHouseAd : MonoBehaviour
{
    public string ADMOB_ADHOUSE_ID_IOS = "lumbra-test-house-ios";
    public string ADMOB_ADHOUSE_ID_ANDROID = "lumbra-test-house-android";
    /// <summary>The maker's developer page in the store (a setting).</summary>
    public string storeDeveloperPage = "https://lumbra.example/games";

    internal HouseAdController? _controller;

    protected override void Start()
    {
        Debug.Log("testHouseAd::Start start");
        _controller = GetComponent<HouseAdController>() ?? gameObject.AddComponent<HouseAdController>();
        _controller.LoadAsync(ADMOB_ADHOUSE_ID_ANDROID, storeDeveloperPage);
        Debug.Log("testHouseAd::Start end");
    }

    public void OnClick()
    {
        Debug.Log("testHouseAd::OnClick start");
        _controller?.Show();
        Debug.Log("testHouseAd::OnClick end");
    }
}

/// <summary>Shares a test text, with or without a capture of the screen.</summary>
public class TestSNS : MonoBehaviour
{
    public InputField? _messageInput;
    public InputField? _urlInput;
    public PostSNS? _postSNS;
    public ScreenShot? _screenShot;
    /// <summary>The maker's web address (a setting).</summary>
    public string makerUrl = "https://lumbra.example/";

    protected override void Start()
    {
        _messageInput?.SetTextWithoutNotify("SNS POST メッセージ（テスト）");
        _urlInput?.SetTextWithoutNotify(makerUrl);
        _screenShot?.takenScreenShotEvent.AddListener(OnTakenScreenShot);
    }

    public void PostSNS() => _postSNS?.Share(_messageInput?.text ?? "", _urlInput?.text ?? "");

    public void PostSNSWithImage() => _screenShot?.StartCapture();

    public void OnTakenScreenShot(string path) => _postSNS?.ShareWithImage(_messageInput?.text ?? "", _urlInput?.text ?? "", path);
}

/// <summary>Schedules one local notification from its three fields.</summary>
public class SetNotificationButton : MonoBehaviour
{
    public InputField? _messageInput;
    public InputField? _delayInput;
    public InputField? _tagInput;

    [Inject(Optional = true)] internal LocalNotification? _notification;

    protected override void Start()
    {
        _messageInput?.SetTextWithoutNotify("通知です");
        _delayInput?.SetTextWithoutNotify("10");
        _tagInput?.SetTextWithoutNotify("1");
    }

    public void SetNotifitation()
    {
        // Whole numbers only: anything else is an error and nothing is scheduled.
        if (!int.TryParse(_delayInput?.text, NumberStyles.None | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int delay) ||
            !int.TryParse(_tagInput?.text, NumberStyles.None | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int tag))
        {
            Debug.LogError("[SetNotificationButton] the delay and the tag must be whole numbers");
            return;
        }
        _notification?.addLocalNotification(_messageInput?.text ?? "", tag, delay);
    }
}
