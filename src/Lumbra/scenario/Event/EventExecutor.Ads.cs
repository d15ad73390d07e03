/*
 * Supplies the rewarded-video controller on first request rather than at start. The getter tries
 * the instance it holds, then a scene object with the known name, then a copy of the serialized
 * template, and keeps what it finds, so the name search is repeated only while no usable instance
 * is held.
 */
using Lumbra.Engine;
using Quorvel.Ad;

namespace Quorvel.Lumbra.Scenario.Event;

public partial class EventExecutor
{
    public const string AdMobMediationControllerName = "AdMobMediationController(Clone)";

    [SerializeField] internal Template? _adMobMediationController;
    internal AdMobMediationController? _adMobMediationControllerInstance;

    /// <summary>
    /// The run's rewarded-video controller: the one the composition root made, else one made from
    /// this executor's template and kept; none when neither exists.
    /// </summary>
    public AdMobMediationController? AdMobMediationController
    {
        get
        {
            if (_adMobMediationControllerInstance != null) return _adMobMediationControllerInstance;
            // Drops a reference that only compares equal to null, so the steps below start from a
            // real null.
            _adMobMediationControllerInstance = null;
            var found = GameObject.Find(AdMobMediationControllerName);
            if (found != null) _adMobMediationControllerInstance = found.GetComponent<AdMobMediationController>();
            if (_adMobMediationControllerInstance == null && _adMobMediationController != null)
            {
                // Creation goes through the container when there is one; plain instantiation
                // serves an executor without it.
                var made = _container != null
                    ? _container.InstantiateTemplate(_adMobMediationController)
                    : Instantiate(_adMobMediationController);
                _adMobMediationControllerInstance = made != null ? made.GetComponent<AdMobMediationController>() : null;
                if (_adMobMediationControllerInstance == null)
                    Debug.LogError($"[EventExecutor] Template {_adMobMediationController.name} has no rewarded-video controller.");
            }
            return _adMobMediationControllerInstance;
        }
    }
}
