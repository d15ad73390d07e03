using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.SaveData;

namespace Quorvel.Lumbra.Menu.Collection;

/// <summary>A thumbnail of a collection item by id (declared for thumbnails; the cells take atlas pictures).</summary>
public sealed record CollectionThumbnail(int Id, Texture ThumbTexture);

/// <summary>
/// The "Collections" list on "Scroll View Grid": one cell per collection row in display order, found
/// items with their picture and NEW mark, the others blank, and the count found of all.
/// </summary>
public class CollectionList : MonoBehaviour
{
    public const string COLLECTION_DETAIL_SCENE_NAME = "CollectionDetails";
    public const string COLLECTION_SCENE_NAME = "Collections";

    [SerializeField] internal GameObject? _collectionTemplate;
    [SerializeField] internal GameObject? _collectionUnacquiredTemplate;
    [SerializeField] internal SpriteAtlas? _collectionAtlas;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal DiContainer? _container;
    [Inject(Optional = true)] internal ConstantManager? _constant;
    [SerializeField] internal LoadScene? _loadScene;
    [SerializeField] internal Transform? _content;
    [SerializeField] internal UnloadScene? _unloadScene;
    [SerializeField] internal TextElement? _myCount;
    [SerializeField] internal TextElement? _totalCount;
    internal readonly Dictionary<int, Texture> _tmbTextures = new();

    /// <summary>The constant tables, for play tests.</summary>
    public ConstantManager? GetConstantForTest() => _constant;

    protected override void Start()
    {
        var sceneManager = GameObject.Find("SceneManager");
        if (_loadScene == null) _loadScene = sceneManager?.GetComponent<LoadScene>();
        if (_unloadScene == null) _unloadScene = sceneManager?.GetComponent<UnloadScene>();
        DisplayCollections();
    }

    public void DisplayCollections()
    {
        if (_constant == null || _saveManager == null || _content == null) return;
        var rows = new List<CollectionData>(_constant.CollectionList);
        // A stable sort: rows of equal order keep their table order.
        var ordered = rows.Select((r, i) => (r, i)).OrderBy(t => t.r._order).ThenBy(t => t.i).Select(t => t.r).ToList();
        var container = _container ?? SceneContainers.For(gameObject);
        int found = 0;
        foreach (var row in ordered)
        {
            var saved = _saveManager.ItemData.GetCollectionSavedata(row.Id);
            var template = saved != null ? _collectionTemplate : _collectionUnacquiredTemplate;
            if (template == null) continue;
            if (saved != null) found++;
            var cell = container.InstantiateTemplate(template, _content);
            FillCell(cell, row, saved?.IsNew ?? false);
        }
        if (_myCount != null) _myCount.text = found.ToString(CultureInfo.InvariantCulture);
        if (_totalCount != null) _totalCount.text = rows.Count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"img_item_" and the id in three digits.</summary>
    public static string PictureName(int id) => "img_item_" + id.ToString("000", CultureInfo.InvariantCulture);

    private void FillCell(GameObject cell, CollectionData row, bool isNew)
    {
        var t = cell.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            switch (child.name)
            {
                case "Frame_Itemtub":
                    child.GetComponent<CollectionClickListener>()?.Init(row.Id, t, _loadScene);
                    break;
                case "Img_Item":
                    var image = child.GetComponent<Image>();
                    if (image != null) image.sprite = _collectionAtlas?.GetSprite(PictureName(row.Id));
                    break;
                case "New":
                    child.SetActive(isNew);
                    break;
                case "Number_xx":
                    var number = child.GetComponent<TextElement>();
                    if (number != null) number.text = row._order.ToString("00", CultureInfo.InvariantCulture);
                    break;
            }
        }
    }

    protected override void OnDestroy()
    {
        // The details belong to the list: closing the list closes them too.
        var details = SceneManager.GetSceneByName(COLLECTION_DETAIL_SCENE_NAME);
        if (!details.IsValid()) return;
        if (_unloadScene != null) _unloadScene.UnloadMenu(COLLECTION_DETAIL_SCENE_NAME);
        else SceneManager.UnloadSceneAsync(COLLECTION_DETAIL_SCENE_NAME);
    }
}
