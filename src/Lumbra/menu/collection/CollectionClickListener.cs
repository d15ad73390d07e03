/*
 * Handles press, release and click on one collection cell. Init must supply the item id and the
 * cell node before a press can move anything. OnPointerDown records the children's resting layout
 * on the first accepted press and sinks them, and OnPointerUp puts that layout back.
 * OnPointerClick works apart from the press limit: it updates the save, hides the mark and opens
 * the details unless they are already open. The time of the last press lives in the engine
 * context, so the cells share it.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Menu.Collection;

/// <summary>
/// A collection cell's press frame: sinks the cell while pressed (no faster than one press of any cell
/// every 0.3 s) and, on a click, clears the item's NEW mark and opens its details.
/// </summary>
public class CollectionClickListener : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public const float DETER_TIME_SEC = 0.3f;
    public const string COLLECTION_DETAIL_SCENE_NAME = "CollectionDetails";
    private static readonly Vector3 PressOffset = new(0f, -5f, 0f);

    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalLastPointerTime { public float value; }

    private static float _lastPointerTime
    {
        get => EngineContext.Current.Local<LocalLastPointerTime>().value;
        set => EngineContext.Current.Local<LocalLastPointerTime>().value = value;
    }
    internal int _collectionId;
    [SerializeField] internal Sprite? _defaultSprite;
    [SerializeField] internal Sprite? _pressedSprite;
    /// <summary>
    /// CollectionList passes the whole cell here, so a press moves all of the cell's direct
    /// children, among them the frame this listener sits on.
    /// </summary>
    internal Transform? _pushedItemNode;
    internal LoadScene? _loadScene;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    private Vector3 _localScale = Vector3.Zero;
    /// <summary>
    /// Resting positions by child name, filled once; empty means no press has been accepted yet.
    /// Children sharing a name would share one position, the last one read.
    /// </summary>
    private readonly Dictionary<string, Vector3> _positions = new();

    public int CollectionId => _collectionId;

    public void Init(int collectionId, Transform pushedItemNode, LoadScene? loadScene)
    {
        _collectionId = collectionId;
        _pushedItemNode = pushedItemNode;
        _loadScene = loadScene;
    }

    private static bool DetailsOpen() => SceneManager.GetSceneByName(COLLECTION_DETAIL_SCENE_NAME).IsValid();

    public void OnPointerDown(PointerEventData eventData)
    {
        float now = Time.realtimeSinceStartup;
        float d = now - _lastPointerTime;
        // With the last press at 10.0, one at 10.2 is dropped and one at 10.4 passes. A dropped
        // press does not move the stored time. A negative difference means the clock is behind the
        // stored value, and is let through so that cells do not stay blocked.
        if (!(d > DETER_TIME_SEC || d < 0f)) return;
        _lastPointerTime = now;
        if (DetailsOpen() || _pushedItemNode == null) return;
        // Read before the loop, because the loop itself fills _positions.
        bool first = _positions.Count == 0;
        for (int i = 0; i < _pushedItemNode.childCount; i++)
        {
            var child = _pushedItemNode.GetChild(i);
            if (first) _positions[child.name] = child.localPosition;
            // Offset from the stored rest, not from the current position: a child resting at y 12
            // goes to 7 and stays at 7 if a second press comes without a release.
            if (_positions.TryGetValue(child.name, out var rest)) child.localPosition = rest + PressOffset;
            if (child.name == "Frame_Itemtub")
            {
                if (first) _localScale = child.localScale;
                child.localScale = _localScale * 0.96f;
                var image = child.GetComponent<Image>();
                if (image != null && _pressedSprite != null) image.sprite = _pressedSprite;
            }
            else if (child.name == "Overlay") child.gameObject.SetActive(true);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // Until a press has been recorded there is no layout to restore, and writing _localScale
        // would shrink the frame to zero.
        if (_pushedItemNode == null || _positions.Count == 0) return;
        for (int i = 0; i < _pushedItemNode.childCount; i++)
        {
            var child = _pushedItemNode.GetChild(i);
            if (_positions.TryGetValue(child.name, out var rest)) child.localPosition = rest;
            if (child.name == "Frame_Itemtub")
            {
                child.localScale = _localScale;
                var image = child.GetComponent<Image>();
                if (image != null && _defaultSprite != null) image.sprite = _defaultSprite;
            }
            else if (child.name == "Overlay") child.gameObject.SetActive(false);
        }
    }

    public void OnPointerClick(PointerEventData? eventData)
    {
        if (DetailsOpen()) return;
        var save = _saveManager;
        if (save != null)
        {
            var items = save.ItemData._items;
            // Searches from the end and stops at the first match, so of several entries with this
            // id only the last loses its mark.
            for (int i = items.Count - 1; i >= 0; i--)
            {
                if (items[i].CollectionId != _collectionId) continue;
                items[i].IsNew = false;
                break;
            }
            // Written before the details scene is requested, and also when no saved entry matched.
            save.CacheData.PreviewCollectionId = _collectionId;
        }
        var mark = _pushedItemNode?.Find("New");
        if (mark != null) mark.gameObject.SetActive(false);
        // Refreshed after IsNew has been cleared.
        ProgressHud.UpdateNewBadge(NewBadgeType.Collection);
        if (_loadScene != null) _loadScene.AddLoad(COLLECTION_DETAIL_SCENE_NAME);
        else SceneManager.LoadSceneAsync(COLLECTION_DETAIL_SCENE_NAME, LoadSceneMode.Additive);
    }
}
