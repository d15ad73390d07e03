using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Chara;

/// <summary>
/// The pick-up effect on the player's "Coin_Effect": each time the object is switched on, a coin rises
/// over the player's head and fades while a golden flash opens behind it; then both are hidden until
/// the next switch.
/// </summary>
public sealed class CoinEffect : MonoBehaviour
{
    public const float DURATION = 1.1f;

    [SerializeField] internal Sprite? _coinSprite;
    [SerializeField] internal Sprite? _flashSprite;
    [SerializeField] internal float _height = 2.1f;

    private SpriteRenderer? _coin, _flash;
    private float _time;

    protected override void Awake()
    {
        _flash = Billboard("Flash", _flashSprite);
        _coin = Billboard("Coin", _coinSprite);
    }

    protected override void OnEnable() => _time = 0f;

    protected override void Update()
    {
        if (_coin == null || _flash == null) return;
        _time += Time.deltaTime;
        float t = Math.Clamp(_time / DURATION, 0f, 1f);
        bool shown = _time < DURATION;
        if (_coin.enabled != shown) { _coin.enabled = shown; _flash.enabled = shown; }
        if (!shown) return;
        float rise = 1f - (1f - t) * (1f - t);
        _coin.transform.localPosition = new Vector3(0f, _height + 0.7f * rise, 0f);
        _coin.color = new Color(1f, 1f, 1f, t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f);
        float grow = 0.4f + 1.4f * t;
        _flash.transform.localPosition = new Vector3(0f, _height + 0.35f, 0f);
        _flash.size = new Vector2(grow, grow);
        _flash.color = new Color(1f, 1f, 1f, 1f - t);
    }

    private SpriteRenderer Billboard(string partName, Sprite? sprite)
    {
        var go = new GameObject(partName) { layer = gameObject.layer };
        go.transform.SetParent(transform, false);
        go.transform.localPosition = new Vector3(0f, _height, 0f);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.faceCamera = true;
        r.size = new Vector2(0.6f, 0.6f);
        r.enabled = false;
        return r;
    }
}
