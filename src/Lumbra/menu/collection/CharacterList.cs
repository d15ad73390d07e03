/*
 * Builds the character profile list once in Start, one card per character that the constant tables
 * report as visible for the current save. Each card is instantiated through a container so that
 * its components can be injected, then filled by matching the names of its direct children.
 * OnDisable later resets the saved NEW flags and refreshes the badge, so the marks stay up while
 * the list is open.
 */
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Menu.Collection;

/// <summary>Profile cards of the characters met so far; closing the list clears their NEW marks.</summary>
public class CharacterList : MonoBehaviour
{
    [SerializeField] internal GameObject? _collectionTemplate;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal DiContainer? _container;
    [SerializeField] internal SpriteAtlas? _charaAtlas;
    [SerializeField] internal ScrollRect? _scrollRect;
    [SerializeField] internal Transform? _content;
    [Inject(Optional = true)] internal ConstantManager? _constant;
    [SerializeField] internal GameObject? _noneText;

    protected override void Start()
    {
        // Without the tables, the save, the parent or the template no card can be built, and the
        // "none" text keeps its authored state.
        if (_constant == null || _saveManager == null || _content == null || _collectionTemplate == null) return;
        var characters = _constant.GetVisibleCharactes(_saveManager);
        // Set both ways, so the text is also hidden when there is at least one character.
        _noneText?.SetActive(characters.Count == 0);
        if (characters.Count == 0) return;
        var container = _container ?? SceneContainers.For(gameObject);
        foreach (var chara in characters)
        {
            var card = container.InstantiateTemplate(_collectionTemplate, _content);
            Debug.Log("name:" + chara._characterName);
            Debug.Log("detail:" + chara._detail);
            Debug.Log("file:" + chara._fileName);
            var t = card.transform;
            // Only direct children are examined, and a child with another name stays as authored.
            // Renaming one in the template silently stops it from being filled.
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i).gameObject;
                switch (child.name)
                {
                    case "Text_CharaName": SetText(child, chara._characterName); break;
                    case "Text_FlavorDetail": SetText(child, chara._detail); break;
                    case "Chara":
                        // A picture the atlas lacks leaves the card as authored.
                        var sprite = _charaAtlas?.GetSprite(chara._fileName);
                        var image = child.GetComponent<Image>();
                        if (sprite != null && image != null) image.sprite = sprite;
                        break;
                    case "New": child.SetActive(chara._isNew); break;
                }
            }
        }
        // 1 is the top of the scroll range, so the list opens at its first card.
        if (_scrollRect != null) _scrollRect.verticalNormalizedPosition = 1f;
    }

    protected override void OnDisable()
    {
        var list = _saveManager?.CharaData._isNewList;
        if (list == null) return;
        // Clears the whole saved list, not just the entries that got a card. The badge is
        // refreshed afterwards, once the flags are down.
        for (int i = 0; i < list.Count; i++) list[i] = false;
        ProgressHud.UpdateNewBadge(NewBadgeType.Chara);
    }

    private static void SetText(GameObject go, string text)
    {
        var te = go.GetComponent<TextElement>();
        if (te != null) te.text = text;
    }
}
