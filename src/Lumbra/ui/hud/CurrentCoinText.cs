using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.SaveData;

namespace Quorvel.Lumbra.UI.Hud;

/// <summary>A text element showing the coin sum (menus and popups that show the purse).</summary>
public sealed class CurrentCoinText : MonoBehaviour
{
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    private TextElement? _text;

    protected override void Start()
    {
        _text = GetComponent<TextElement>();
        UpdateCoinDisplay();
    }

    public void UpdateCoinDisplay()
    {
        if (_text != null && _saveManager != null)
            _text.text = _saveManager.MainData._coinSum.ToString(CultureInfo.InvariantCulture);
    }
}
