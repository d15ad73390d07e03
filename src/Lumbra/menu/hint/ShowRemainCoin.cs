/*
 * Counts the coins still to be found and writes the result into the text element on the same
 * object. Start walks the hierarchy of each loaded scene, gathers the matching layers through
 * CollectLayers, then tests the children of each layer's coin folder. The count is taken once, so
 * a coin picked up later does not change the text.
 */
using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.SaveData;

namespace Quorvel.Lumbra.Menu.Hint;

/// <summary>The coin tab's text: how many coin points of the current map still hide a coin.</summary>
public class ShowRemainCoin : MonoBehaviour
{
    public const string COIN_LAYER_NAME = "Event Layer_6";
    public const string COINS_FOLDER_NAME = "coins";

    internal List<GameObject> _coinLayerList = new();
    internal int _coinPlaceCount;
    private TextElement? _coinHintText;
    [Inject(Optional = true)] internal ISaveManager? _iSaveManager;
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;

    public int CoinPlaceCount => _coinPlaceCount;

    protected override void Start()
    {
        _coinHintText = GetComponent<TextElement>();
        _coinLayerList = new List<GameObject>();
        var roots = new List<GameObject>();
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            var scene = SceneManager.GetSceneAt(i);
            if (!scene.isLoaded) continue;
            roots.Clear();
            scene.GetRootGameObjects(roots);
            foreach (var root in roots) CollectLayers(root.transform);
        }
        _coinPlaceCount = 0;
        foreach (var layer in _coinLayerList)
        {
            var coins = layer.transform.Find(COINS_FOLDER_NAME);
            if (coins == null) continue;
            // A child counts when it is active itself, has a CoinPoint and its coin is not yet in
            // the save. Of five children, one inactive, one without a CoinPoint and two already
            // taken, one remains. Without a save manager no coin counts as taken.
            for (int i = 0; i < coins.childCount; i++)
            {
                var child = coins.GetChild(i);
                if (!child.gameObject.activeSelf) continue;
                var point = child.GetComponent<CoinPoint>();
                if (point == null) continue;
                if (_iSaveManager != null && _iSaveManager.IsGotCoin(point.CoinId)) continue;
                _coinPlaceCount++;
            }
        }
        // The count is already stored, so CoinPlaceCount is right even when there is no text to
        // write.
        if (_coinHintText == null || _localizeManager == null) return;
        _coinHintText.text = _coinPlaceCount > 0
            ? string.Format(CultureInfo.InvariantCulture, _localizeManager.GetSystem("HINT_COIN_COUNT"), _coinPlaceCount.ToString(CultureInfo.InvariantCulture))
            : _localizeManager.GetSystem("HINT_COIN_NONE");
    }

    private void CollectLayers(Transform t)
    {
        // Matches part of the name, so "Event Layer_6(Clone)" is found as well. The search goes on
        // below a match and below inactive objects, since activeSelf looks at the object's own
        // switch and not its parents'.
        if (t.name.Contains(COIN_LAYER_NAME, StringComparison.Ordinal) && t.gameObject.activeSelf) _coinLayerList.Add(t.gameObject);
        for (int i = 0; i < t.childCount; i++) CollectLayers(t.GetChild(i));
    }
}
