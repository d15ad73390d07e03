using System.Globalization;
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.SaveData;

namespace Quorvel.Lumbra.Map;

/// <summary>
/// Puts the player in place of the scene object "PlayerSubstitution": at the saved transform after a
/// load, else at the transition's entry point, else where the placeholder stands.
/// </summary>
public class PlayerReplacer : MonoBehaviour
{
    public const string PLACEHOLDER_NAME = "PlayerSubstitution";
    public const string PLAYER_NAME = "player";
    public const string GATEWAY_POINT_TAG = "GatewayPoint";
    public const string MAP_POINT_TAG = "MapPoint";

    [SerializeField] internal GameObject? _player;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal DiContainer? _container;

    protected override void Awake()
    {
        if (_player != null) ReplacePlayer(_player);
    }

    /// <summary>Creates the player from the template; returns it, or null when nothing was created.</summary>
    public GameObject? ReplacePlayer(GameObject? template)
    {
        var placeholder = GameObject.Find(PLACEHOLDER_NAME);
        if (placeholder == null)
        {
            Debug.LogWarning("Playerの置き換えに失敗");
            return null;
        }
        if (template == null)
        {
            Debug.LogError("PlayerReplacer: no player template");
            return null;
        }
        if (_saveManager is null)
        {
            Debug.LogError("PlayerReplacer: no save manager");
            return null;
        }
        var cache = _saveManager.CacheData;
        // Nothing in the game clears this mark; a start without it keeps the placeholder.
        if (!cache.IsReplacePlayer) return null;

        var container = _container ?? DiContainer.Project;
        var player = container.InstantiateTemplate(template, placeholder.transform.parent);
        player.name = PLAYER_NAME;
        var pt = player.transform;

        var main = _saveManager.MainData;
        if (main._hasPlayerTransform)
        {
            pt.position = main.GetPlayerPos();
            pt.rotation = main.GetPlayerRot();
            main._hasPlayerTransform = false;
        }
        else
        {
            pt.localPosition = placeholder.transform.localPosition;
            pt.localRotation = placeholder.transform.localRotation;
            int angle = cache.PlayerAngle;
            int id = cache.MapPointId;
            if (id >= 0)
            {
                Debug.Log("Point ID: " + id + "に遷移準備");
                var tag = id >= 1000 && id <= 1999 ? GATEWAY_POINT_TAG : MAP_POINT_TAG;
                bool placed = false;
                foreach (var go in GameObject.FindGameObjectsWithTag(tag))
                {
                    var point = go.GetComponent<PointBase>();
                    if (point == null || point.No != id) continue;
                    if (!point.IsPopPlayer())
                    {
                        Debug.LogWarning(NotPoppableMessage(id));
                        continue;
                    }
                    var pos = point.GetPlayerPopPosition();
                    pt.position = pos;
                    Debug.Log("Point ID: " + id + "を発見しました。" + Format(pos) + "に遷移します");
                    float pointAngle = point.GetPlayerAngle();
                    if (pointAngle != -1f && angle == -1) angle = (int)pointAngle;
                    placed = true;
                    break;
                }
                // NPC, popup, item and coin points carry their own tags, so the search never meets them:
                // a transition naming one of their numbers is the same authoring slip and is told the same way.
                if (!placed && id >= NpcPointOrigin && id <= CoinPointMax) Debug.LogWarning(NotPoppableMessage(id));
            }
            if (angle != -1) pt.localEulerAngles = new Vector3(0f, angle, 0f);
        }

        cache.IsReplacePlayer = true;
        Destroy(placeholder);
        return player;
    }

    private const int NpcPointOrigin = 2000;
    private const int CoinPointMax = 5999;

    private static string NotPoppableMessage(int id) => "Point ID: " + id + "はplayerが出現不可能なポイントです。種類を確認ください";

    internal static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}
