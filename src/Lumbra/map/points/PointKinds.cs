using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.SaveData;

namespace Quorvel.Lumbra.Map;

/// <summary>A plain position (1-50): events fire and execute here and the player may enter here.</summary>
public class MapPoint : PointBase
{
    public const string TAG = "MapPoint";

    public MapPoint() : base(1, 50, "Point", TAG, string.Empty) { }

    public override bool IsPopPlayer() => true;
}

/// <summary>Where the event-layer manager places an NPC (2000-2999).</summary>
public class NpcPoint : PointBase
{
    public const string TAG = "NpcPoint";

    public enum NpcMoveType
    {
        Stand = 0,
        LookAround = 1,
        RandomWalk = 2,
        RouteWalk = 3,
    }

    [SerializeField] internal int _charaId = -1;
    [SerializeField] internal NpcMoveType _moveType;
    [SerializeField] internal bool _isTalkRotate = true;

    public NpcPoint() : base(2000, 2999, "PointNpc", TAG, "npcs") { }

    public int CharaId { get => _charaId; set => _charaId = value; }

    public NpcMoveType MoveType { get => _moveType; set => _moveType = value; }

    public bool IsTalkRotate { get => _isTalkRotate; set => _isTalkRotate = value; }
}

/// <summary>A tap spot of popup events (3000-3999).</summary>
public class PopupPoint : PointBase
{
    public const string TAG = "PopupPoint";

    public PopupPoint() : base(3000, 3999, "PointPopup", TAG, "popups") { }
}

/// <summary>A collection item lying on the map (4000-4999).</summary>
public class ItemPoint : PointBase
{
    public const string TAG = "ItemPoint";

    [SerializeField] internal int _itemId = -1;

    public ItemPoint() : base(4000, 4999, "PointItem", TAG, "items") { }

    public int ItemId { get => _itemId; set => _itemId = value; }
}

/// <summary>Hidden coins (5000-5999). The coin id is fixed the first time it is asked for.</summary>
public class CoinPoint : PointBase
{
    public const string TAG = "CoinPoint";

    [SerializeField] internal int _coinId = -1;
    [SerializeField] internal int _coin;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;

    public CoinPoint() : base(5000, 5999, "PointCoin", TAG, "coins") { }

    public int Coin { get => _coin; set => _coin = value; }

    /// <summary>Map × 100000 + zone × 10000 + number, from the cache record at the first request.</summary>
    public int CoinId
    {
        get
        {
            if (_coinId == -1)
            {
                if (_saveManager is null) return -1;
                var cache = _saveManager.CacheData;
                _coinId = cache.CurrentMapId * 100000 + (int)cache.TimezoneId * 10000 + No;
            }
            return _coinId;
        }
    }
}
