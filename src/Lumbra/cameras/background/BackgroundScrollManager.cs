/*
 * Picks the sky sprite for the current time zone and hands it to the BackgroundScroller, which
 * shows and scrolls it. Start and ChangeSpecialNight both lead to InitBackground, which uses
 * _bgAtlas if one is loaded and a single sprite if not, so the atlas has to be settled first. The
 * sprite it shows is kept in _shownSprite for photo mode. Photo mode runs as StartPhotoMode, then
 * OnRotation for each turn, then FinishPhotoMode: night skies gain extra side pieces, other skies
 * a second copy.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Main.Background;

/// <summary>
/// On the background camera "BgCamera": chooses the sky of the zone (at night by the special-night
/// variable), fills a portrait screen wider than the image with side pieces, and widens the sky for
/// photo mode in landscape. Indoor maps keep their sky object as authored.
/// </summary>
public class BackgroundScrollManager : MonoBehaviour
{
    public enum RotationType
    {
        Portrait = 0,
        Landscape = 1,
    }

    public const int SPECIAL_NIGHT_ID = 5;
    public const int SPECIAL_SPECIAL_NIGHT_MAP_ID = 111;
    public const string SKY_PATH = "Textures/Skys/bg_{0}";
    public const string ATLAS_PATH = "Textures/Skys/{0}";
    /// <summary>
    /// The two sky copies stand at plus and minus this x, 20.48 units apart.
    /// </summary>
    public const float PHOTO_MODE_LANDSCAPE_POS_X = 10.24f;

    private const float PIXELS_PER_UNIT = 100f;
    private const float NIGHT_LANDSCAPE_CAMERA_Y = 0.14f;
    private const string NORMAL_ATLAS = "_bg_night_normal";
    private const string NORMAL_IMAGE = "bg_night_normal";
    private const string NORMAL_SIDE = "bg_night_normal_side";
    private const string SPECIAL_ATLAS = "_bg_night_special";
    private const string SPECIAL_IMAGE = "bg_night_special";
    private const string SPECIAL_SIDE = "bg_night_special_side";
    private const string SPECIAL_111_IMAGE = "night_special_4";

    /// <summary>
    /// Filled in left and right pairs, so half its count is the number of pairs in place;
    /// StartPhotoMode relies on that.
    /// </summary>
    [SerializeField] internal List<GameObject> _sideBackground = new();
    /// <summary>
    /// Kept apart from the portrait pieces so that leaving photo mode removes just these.
    /// </summary>
    [SerializeField] internal List<GameObject> _sideLandscapeBackground = new();
    [SerializeField] internal GameObject? _backgroundObj;
    /// <summary>
    /// The second sky for landscape. StartPhotoMode makes it when the zone is not night, and
    /// FinishPhotoMode destroys it.
    /// </summary>
    [NonSerialized] internal GameObject? _photoBackgroundObj;
    [SerializeField] internal BackgroundScroller? _backgroundScroller;
    [SerializeField] internal float _daytimeScrollSpeed;
    [SerializeField] internal float _eveningScrollSpeed;
    [SerializeField] internal float _nightScrollSpeed;
    [SerializeField] internal float _specialNightScrollSpeed;
    [SerializeField, Inject(Optional = true)] internal ConstantManager? _constant;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [NonSerialized] internal Camera? _camera;
    /// <summary>
    /// Null means the sky is a single sprite without side pieces.
    /// </summary>
    [NonSerialized] internal SpriteAtlas? _bgAtlas;
    [NonSerialized] internal float _landscapePosY;
    [NonSerialized] internal float _landscapePosZ;
    /// <summary>
    /// Read once in Start. X is the width to cover in portrait, and Y serves as the width once the
    /// screen is turned.
    /// </summary>
    [NonSerialized] internal Vector2 _screenSize;
    [NonSerialized] private Sprite? _shownSprite;

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        _screenSize = new Vector2(Screen.width, Screen.height);
        // Falls back to finding the manager by its object name when injection supplied none.
        if (_saveManager == null)
        {
            var go = GameObject.Find("SaveManager(Clone)");
            _saveManager = go != null ? go.GetComponent<ISaveManager>() : null;
        }
        var cache = _saveManager?.CacheData;
        int mapId = cache?.CurrentMapId ?? 0;
        var row = _constant?.GetMapByID(mapId);
        // Leaving here means no sprite, atlas or scroll speed is set, so photo mode finds nothing
        // to widen with side pieces. A map without a row counts as outdoor.
        if (row != null && row._indoorFlag) return;

        switch (cache?.TimezoneId ?? GameCacheEntity.MapZoneType.Daytime)
        {
            case GameCacheEntity.MapZoneType.Evening:
                InitBackground("evening", null, _eveningScrollSpeed);
                break;
            case GameCacheEntity.MapZoneType.Night:
                ShowNight(SpecialNightValue() != 0, mapId);
                break;
            default:
                InitBackground("daytime", null, _daytimeScrollSpeed);
                break;
        }
    }

    /// <summary>
    /// Missing save data reads as 0, which selects the normal night.
    /// </summary>
    private int SpecialNightValue() => _saveManager?.MainData?.GetIntegerByID(SPECIAL_NIGHT_ID, 0) ?? 0;

    private GameCacheEntity.MapZoneType Zone => _saveManager?.CacheData?.TimezoneId ?? GameCacheEntity.MapZoneType.Daytime;

    /// <summary>
    /// The two atlas cases load _bgAtlas before InitBackground looks at it. Map 111 uses a single
    /// sprite and loads no atlas, so it needs _bgAtlas to be null on entry, as it is in Start and
    /// after ChangeSpecialNight clears it.
    /// </summary>
    private void ShowNight(bool special, int mapId)
    {
        if (!special)
        {
            _bgAtlas = LoadAtlas(NORMAL_ATLAS);
            InitBackground(NORMAL_IMAGE, NORMAL_SIDE, _nightScrollSpeed);
        }
        else if (mapId == SPECIAL_SPECIAL_NIGHT_MAP_ID)
            InitBackground(SPECIAL_111_IMAGE, null, _specialNightScrollSpeed);
        else
        {
            _bgAtlas = LoadAtlas(SPECIAL_ATLAS);
            InitBackground(SPECIAL_IMAGE, SPECIAL_SIDE, _specialNightScrollSpeed);
        }
    }

    /// <summary>The special-night command's switch between the normal and the special night sky.</summary>
    public void ChangeSpecialNight(bool isSpecialNight, GameCacheEntity? cache)
    {
        // A leftover atlas would send map 111's image to an atlas lookup instead of its own file.
        _bgAtlas = null;
        // InitBackground only appends pieces, so the old sky's pieces have to go first.
        RemoveSidePortrait();
        ShowNight(isSpecialNight, cache?.CurrentMapId ?? 0);
    }

    // Images resolve "Textures/" to the content folder "textures/" by themselves; data assets need the
    // folder as content spells it.
    private static SpriteAtlas? LoadAtlas(string name)
    {
        string path = string.Format(ATLAS_PATH, name);
        // The slice keeps what follows the first eight characters:
        // "Textures/Skys/_bg_night_normal" is retried as "textures/Skys/_bg_night_normal".
        return Resources.TryLoad<SpriteAtlas>(path) ?? Resources.Load<SpriteAtlas>("textures" + path["Textures".Length..]);
    }

    /// <summary>Shows the image (from the atlas with its side pieces, else the single sprite), scrolling against speed.</summary>
    private void InitBackground(string image, string? side, float speed)
    {
        Sprite? sprite;
        if (_bgAtlas != null)
        {
            sprite = _bgAtlas.GetSprite(image);
            if (sprite == null)
            {
                Debug.LogWarning($"[BackgroundScrollManager] Sky image \"{image}\" is not in its atlas");
                return;
            }
            if (side != null) AddSideBackground(sprite, _bgAtlas.GetSprite(side), 0, (int)_screenSize.X, _sideBackground);
        }
        else
        {
            // A missing image keeps the authored sky; the resource lookup has said which path.
            sprite = Resources.Load<Sprite>(string.Format(SKY_PATH, image));
            // Returning before _shownSprite is set keeps it in step with what is on screen.
            if (sprite == null) return;
        }
        _shownSprite = sprite;
        // The sign turns the scroll direction. With speed 0.005 the scroller gets -0.005, and
        // after 10 s its offset is the fraction of -0.05, which is 0.95.
        _backgroundScroller?.Init(-speed, sprite);
    }

    private static float PixelWidth(Sprite sprite) => sprite.worldSize.X * PIXELS_PER_UNIT;

    /// <summary>Pairs of side pieces outward from the image until the given width is covered, after skip pairs.</summary>
    private void AddSideBackground(Sprite image, Sprite? side, int skipPairs, int coverWidth, List<GameObject> into)
    {
        if (side == null || _backgroundScroller == null) return;
        float w = PixelWidth(image), s = PixelWidth(side);
        // The width is a divisor below, so an empty piece cannot be counted.
        if (s <= 0f) return;
        // Widths are in pixels and the cast drops the fraction. Covering 1440 with a 1024 image
        // and 128 pieces gives 416 / 128 = 3.25, so 3 pairs, or 1 if 2 are skipped. An image wider
        // than the cover gives zero or less, and the loop does not run.
        int pairs = (int)((coverWidth - w) / s) - skipPairs;
        for (int i = 0; i < pairs; i++)
        {
            // Distance between the centres of image and piece. With those widths and 2 pairs
            // skipped, the first is 512 + 64 + 256 = 832 pixels, or 8.32 units, to each side.
            float d = w / 2f + s / 2f + (skipPairs + i) * s;
            into.Add(_backgroundScroller.AddSide(side, d / PIXELS_PER_UNIT));
            into.Add(_backgroundScroller.AddSide(side, -d / PIXELS_PER_UNIT));
        }
    }

    public void RemoveSidePortrait() => DestroyAll(_sideBackground);

    public void RemoveSideLandscapeBackground() => DestroyAll(_sideLandscapeBackground);

    private static void DestroyAll(List<GameObject> pieces)
    {
        foreach (var piece in pieces)
            if (piece != null) Destroy(piece);
        // Emptying the list keeps the pair count taken from it true.
        pieces.Clear();
    }

    // ---- photo mode ---------------------------------------------------------------------

    public void StartPhotoMode()
    {
        // Only the night skies that come from an atlas have side pieces to add.
        if (_bgAtlas != null && _shownSprite != null)
        {
            string side = SpecialNightValue() != 0 ? SPECIAL_SIDE : NORMAL_SIDE;
            // Pairs already placed for portrait are skipped, so the new ones continue outward from
            // them. The screen's height is the width to cover in landscape.
            AddSideBackground(_shownSprite, _bgAtlas.GetSprite(side), _sideBackground.Count / 2, (int)_screenSize.Y, _sideLandscapeBackground);
        }
        // Only the current speed changes; the scroller remembers the one from Init for
        // ResetScrollSpeed.
        _backgroundScroller?.SetScrollSpeed(0f);
        if (Zone != GameCacheEntity.MapZoneType.Night && _backgroundObj != null)
        {
            _photoBackgroundObj = Instantiate(_backgroundObj, _backgroundObj.transform.parent);
            // The copy stays hidden until OnRotation reports landscape.
            _photoBackgroundObj.SetActive(false);
        }
    }

    /// <summary>
    /// By day and evening, landscape sets the two skies side by side; at night it shifts the
    /// camera's height instead. Portrait undoes both.
    /// </summary>
    public void OnRotation(RotationType type)
    {
        bool night = Zone == GameCacheEntity.MapZoneType.Night;
        if (type == RotationType.Landscape)
        {
            if (_photoBackgroundObj != null) _photoBackgroundObj.SetActive(true);
            if (!night) PlaceSkies(PHOTO_MODE_LANDSCAPE_POS_X, -PHOTO_MODE_LANDSCAPE_POS_X);
            else SetCameraY(NIGHT_LANDSCAPE_CAMERA_Y);
        }
        else
        {
            if (_photoBackgroundObj != null) _photoBackgroundObj.SetActive(false);
            if (!night) PlaceSkies(0f, 0f);
            SetCameraY(0f);
        }
    }

    public void FinishPhotoMode()
    {
        RemoveSideLandscapeBackground();
        _backgroundScroller?.ResetScrollSpeed();
        // Night made no copy and moved no sky. The camera's height is not touched here; OnRotation
        // with Portrait is what returns it to 0.
        if (Zone == GameCacheEntity.MapZoneType.Night) return;
        if (_photoBackgroundObj != null)
        {
            Destroy(_photoBackgroundObj);
            _photoBackgroundObj = null;
        }
        if (_backgroundObj != null) SetX(_backgroundObj.transform, 0f);
    }

    /// <summary>
    /// Both skies take the main sky's y and z, so they line up and differ only in x.
    /// </summary>
    private void PlaceSkies(float mainX, float photoX)
    {
        if (_backgroundObj == null) return;
        var p = _backgroundObj.transform.position;
        _backgroundObj.transform.position = new Vector3(mainX, p.Y, p.Z);
        if (_photoBackgroundObj != null) _photoBackgroundObj.transform.position = new Vector3(photoX, p.Y, p.Z);
    }

    private void SetCameraY(float y)
    {
        var p = transform.position;
        transform.position = new Vector3(p.X, y, p.Z);
    }

    private static void SetX(Transform t, float x)
    {
        var p = t.position;
        t.position = new Vector3(x, p.Y, p.Z);
    }
}
