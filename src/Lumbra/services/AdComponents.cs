using Lumbra.Engine;

namespace Quorvel.Ad;

/// <summary>
/// The interstitial controller, one for the whole run. The event executor holds it and hands it out;
/// nothing shows an interstitial, and the desktop has no ad network behind it.
/// </summary>
public class AdInterstitialControler : MonoBehaviour
{
}

/// <summary>The banner ad service, bound for the whole run; nothing calls it and the desktop shows no banner.</summary>
public class AdMobBanner : MonoBehaviour
{
}

/// <summary>The rectangle ad service, bound for the whole run; nothing calls it and the desktop shows none.</summary>
public class AdRectangle : MonoBehaviour
{
}
