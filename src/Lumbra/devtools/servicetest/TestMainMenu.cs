using Lumbra.Engine;

namespace Quorvel.Lumbra.Debugs
{
    /// <summary>The service-test menu: fetches the remote configuration when it opens, and opens each test scene.</summary>
    public class TestMainMenu : MonoBehaviour
    {
        protected override void Awake()
        {
            var initializer = FindAnyObjectByType<RemoteConfigInitializer>();
            if (initializer != null) initializer.Fetch();
            else new GameObject("RemoteConfigInitializer").AddComponent<RemoteConfigInitializer>();
        }

        public void ShowMain() => SceneManager.LoadScene(ServiceTestScenes.DEBUG_TITLE);
        public void ShowTestAdControler() => SceneManager.LoadScene(ServiceTestScenes.TEST_AD_CONTROLER);
        public void ShowTestAd() => SceneManager.LoadScene(ServiceTestScenes.TEST_AD);
        public void ShowTestLocalNotification() => SceneManager.LoadScene(ServiceTestScenes.TEST_LOCAL_NOTIFICATION);
        public void ShowTestSNS() => SceneManager.LoadScene(ServiceTestScenes.TEST_SNS);
        public void ShowTestHouseAd() => SceneManager.LoadScene(ServiceTestScenes.TEST_HOUSE_AD);
        public void ShowTestAnalytics() => SceneManager.LoadScene(ServiceTestScenes.TEST_ANALYTICS);
    }

    /// <summary>Back to the service-test menu.</summary>
    public class MenuBackButton : MonoBehaviour
    {
        public void ShowMainMenu() => SceneManager.LoadScene(ServiceTestScenes.TEST_MAIN);
    }
}

namespace Quorvel
{
    /// <summary>The service-test screens run in a window: leaves full-screen mode when it is on.</summary>
    public class TestMainUIStatus : MonoBehaviour
    {
        protected override void Awake()
        {
            if (Screen.fullScreen) Screen.fullScreen = false;
        }
    }
}
