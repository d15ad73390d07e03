/*
 * Fills the card of one collection item and starts the way it is presented. Start reads the item's
 * id from the save cache, then either plays a reveal sequence or readies the drag gesture, and
 * last looks up the item's row for the texts and the model. Whoever opens the screen must
 * therefore put the id and the preview type into the cache beforehand.
 */
using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Sound;

namespace Quorvel.Lumbra.Menu.Collection;

/// <summary>
/// The card of one item in "CollectionDetails" and "CollectionPreview": number, name and detail, and
/// its 3D model turned by dragging. The preview first plays the capsule or the field sequence.
/// </summary>
public class CollectionPreviewManager : MonoBehaviour
{
    public const string DETAILS_MANAGER_NAME = "CollectionDetailsManager";

    [SerializeField] internal CollectionPreview? _modelFolder;
    [SerializeField] internal TextElement? _title;
    [SerializeField] internal TextElement? _detail;
    [SerializeField] internal TextElement? _place;
    [SerializeField] internal Camera? _camera;
    [Inject(Optional = true)] internal ConstantManager? _constant;
    [SerializeField] internal global::Quorvel.PostSNS? _postSNS;
    [SerializeField] internal string _postLocalizeId = "";
    [SerializeField] internal PlayableDirector? _fieldSequence;
    [SerializeField] internal PlayableDirector? _gachaSequence;
    [SerializeField] internal CollectionModelGesture? _gesture;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;
    internal int _collectionId;
    internal string _collectionName = "";
    public bool IsGacha;

    public int CollectionId => _collectionId;

    /// <summary>"No." + the display order in three digits + " " + the name.</summary>
    public static string TitleText(CollectionData row) =>
        "No." + row._order.ToString("000", CultureInfo.InvariantCulture) + " " + row._collectionName;

    protected override void Start()
    {
        var cache = _saveManager?.CacheData;
        // Without a save manager or cache the id falls back to 0, which is then looked up like any
        // other id.
        _collectionId = cache?.PreviewCollectionId ?? 0;
        // One assigned director is enough to mark the preview screen; the details card has
        // neither, so its gesture is readied at once.
        if (_fieldSequence != null || _gachaSequence != null)
        {
            _soundManager?.PlaySE((int)SoundManager.SE.GET);
            // A missing cache counts as a field find, so the field sequence is the default.
            if (cache != null && cache.PreviewCollectionType == GameCacheEntity.CollectionPreviewType.Gacha)
            {
                IsGacha = true;
                _gachaSequence?.Play();
            }
            else _fieldSequence?.Play();
        }
        else _gesture?.Init();

        // The lookup comes after the sequence has started, so an unknown id still reveals a card,
        // but without texts or model.
        var row = _constant?.GetCollectionByID(_collectionId);
        if (row == null)
        {
            Debug.LogWarning($"[CollectionPreviewManager] no collection row {_collectionId}");
            return;
        }
        _collectionName = row._collectionName;
        if (_postSNS != null) _postSNS.AddText = _collectionName;
        // An order of 7 shows as "No.007" and 1234 keeps its four digits.
        if (_title != null) _title.text = TitleText(row);
        if (_detail != null) _detail.text = row._detail;
        if (_place != null) _place.text = row._place;
        _modelFolder?.Show(_collectionId, row._magnification);
    }
}
