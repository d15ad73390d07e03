using Lumbra.Engine;

namespace Quorvel.Lumbra.Chara;

/// <summary>
/// The player's eye (child "Eye"): fires the tap target whose popup it shows. Choosing that target
/// comes with the map's popups; until then no popup is shown and a tap fires nothing.
/// </summary>
public class PlayerEye : MonoBehaviour
{
    /// <summary>Fires the shown popup, as a tap would; false when none is shown.</summary>
    public virtual bool OnFire() => false;
}
