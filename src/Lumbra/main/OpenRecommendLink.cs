using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Common;

namespace Quorvel.Lumbra.Main;

/// <summary>The title's link to the publisher's other games (an http or https address from the edition's ids).</summary>
public class OpenRecommendLink : MonoBehaviour
{
    public const string URL_KEY = "QUORVEL_STORE_TITLE_URL_ANDROID";

    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;

    public void OpenURL()
    {
        if (_localizeManager == null) return;
        SafeUrl.Open(_localizeManager.GetId(URL_KEY));
    }
}
