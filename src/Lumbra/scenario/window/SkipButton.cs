/*
 * Cycles the global Time.timeScale through four speeds and keeps the button's sprites and label in
 * step with it. The state behind this is _mesSpeed: OnClick advances it, StopEvent and OnDestroy
 * undo a raised speed, and SetImages redraws the button from it. Awake has to run before the first
 * SetImages, because it captures the sprite state that later changes build on.
 */
using Lumbra.Engine;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;

namespace Quorvel.Lumbra.UI;

/// <summary>
/// The message-speed button: each click steps the game's time scale through 1, 2, 5 and 10; the end
/// of every event puts it back to 1, so a chosen speed never outlasts its event.
/// </summary>
public class SkipButton : MonoBehaviour
{
    public const float GAME_SPEED_DEFALT = 1f;
    public const float GAME_SPEED_TWO = 2f;
    public const float GAME_SPEED_FIVE = 5f;
    public const float GAME_SPEED_X = 10f;

    public enum MessageSpeedType
    {
        Default = 0,
        SpeedTwo = 1,
        SpeedFive = 2,
        SpeedX = 3,
        /// <summary>
        /// One past the last speed. A click at SpeedX (3) lands on this value, and the default
        /// branch of OnClick wraps it to Default.
        /// </summary>
        SpeedTypeMax = 4,
    }

    [SerializeField] internal MessageSpeedType _mesSpeed = MessageSpeedType.Default;
    [SerializeField] internal Button? _button;
    internal SpriteState _buttonSriteState;
    [SerializeField] internal Sprite? _defaultSpeedImage;
    [SerializeField] internal Sprite? _defaultSpeedPressdImage;
    [SerializeField] internal Sprite? _2SpeedImage;
    [SerializeField] internal Sprite? _2SpeedPressedImage;
    [SerializeField] internal Sprite? _5SpeedImage;
    [SerializeField] internal Sprite? _5SpeedPressedImage;
    [SerializeField] internal Sprite? _10SpeedImage;
    [SerializeField] internal Sprite? _10SpeedPressedImage;

    // Stands in for the speed pictures while the content has none: the label names the speed.
    [SerializeField] internal TextElement? _speedLabel;

    /// <summary>
    /// Indexed by the numeric value of MessageSpeedType, so the order must follow the enum.
    /// </summary>
    private static readonly string[] s_labels = { "×1", "×2", "×5", "×10" };

    public MessageSpeedType MesSpeed => _mesSpeed;

    protected override void Awake()
    {
        _button ??= GetComponent<Button>();
        // Captured so that SetImages can swap the pressed sprite and keep the button's other state
        // sprites.
        if (_button != null) _buttonSriteState = _button.spriteState;
    }

    public void OnClick()
    {
        _mesSpeed += 1;
        switch (_mesSpeed)
        {
            case MessageSpeedType.SpeedTwo:
                Time.timeScale = GAME_SPEED_TWO;
                SetImages(_2SpeedImage, _2SpeedPressedImage);
                break;
            case MessageSpeedType.SpeedFive:
                Time.timeScale = GAME_SPEED_FIVE;
                SetImages(_5SpeedImage, _5SpeedPressedImage);
                break;
            case MessageSpeedType.SpeedX:
                Time.timeScale = GAME_SPEED_X;
                SetImages(_10SpeedImage, _10SpeedPressedImage);
                break;
            default:
                Time.timeScale = GAME_SPEED_DEFALT;
                // Must come before SetImages, which indexes s_labels with this field: after a
                // click at SpeedX it holds 4, past the last label index of 3.
                _mesSpeed = MessageSpeedType.Default;
                SetImages(_defaultSpeedImage, _defaultSpeedPressdImage);
                break;
        }
    }

    public void Show() => gameObject.SetActive(true);

    public void Hide() => gameObject.SetActive(false);

    /// <summary>Back to normal speed (the end of an event).</summary>
    public void StopEvent()
    {
        // At normal speed nothing is written, so the time scale stays as it is.
        if (_mesSpeed == MessageSpeedType.Default) return;
        _mesSpeed = MessageSpeedType.Default;
        Time.timeScale = GAME_SPEED_DEFALT;
        SetImages(_defaultSpeedImage, _defaultSpeedPressdImage);
    }

    protected override void OnDestroy()
    {
        // The time scale is global and outlives this object, so a raised speed has to be undone
        // here.
        if (_mesSpeed != MessageSpeedType.Default) Time.timeScale = GAME_SPEED_DEFALT;
    }

    private void SetImages(Sprite? image, Sprite? pressed)
    {
        if (_speedLabel != null) _speedLabel.text = s_labels[(int)_mesSpeed];
        if (_button == null) return;
        if (_button.image != null) _button.image.sprite = image;
        var state = _buttonSriteState;
        state.pressedSprite = pressed;
        _buttonSriteState = state;
        _button.spriteState = state;
    }
}
