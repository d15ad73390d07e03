/*
 * Keeps the picture paths shared by the code-built screens in one place and loads a sprite from
 * such a path. Callers pass a constant to Sprite directly or through UiBuild.Picture and
 * PressedLook, which put the result on an Image or into a button's pressed state. A path has no
 * file extension and starts below the content folder, so PLATE stands for
 * content/textures/ui/hud/plate.png. A wrong path still compiles and shows up only when the
 * content check or a load looks for it. Sprite spells engine types with global:: because a plain
 * Lumbra in this namespace means Quorvel.Lumbra.
 */
namespace Quorvel.Lumbra.UI;

/// <summary>
/// The pictures the screens built in code use, by resource path (PNG files under content/textures,
/// rendered from content/art by tools/ArtGen). The content check resolves every path here.
/// </summary>
public static class GameArt
{
    public const string PLATE = "textures/ui/hud/plate";
    /// <summary>
    /// Swapped in while a button is held, by UiBuild.TextButton and the dialog buttons alike,
    /// whatever plate they rest on; the red delete button therefore shows this one too when
    /// pressed.
    /// </summary>
    public const string PLATE_PRESSED = "textures/ui/hud/plate_pressed";
    public const string ROUND = "textures/ui/hud/round";
    public const string ROUND_PRESSED = "textures/ui/hud/round_pressed";
    public const string BADGE_NEW = "textures/ui/hud/badge_new";
    public const string CHAPTER_RIBBON = "textures/ui/hud/chapter_ribbon";
    public const string ICON_PIN = "textures/ui/hud/icon_pin";
    public const string ICON_CHARA = "textures/ui/hud/icon_chara";
    public const string ICON_MYSTERY = "textures/ui/hud/icon_mystery";
    public const string ICON_COLLECTION = "textures/ui/hud/icon_collection";
    public const string ICON_SAVE = "textures/ui/hud/icon_save";
    public const string ICON_OPTION = "textures/ui/hud/icon_option";
    public const string ICON_HINT = "textures/ui/hud/icon_hint";
    public const string ICON_PHOTO = "textures/ui/hud/icon_photo";
    public const string ICON_TURN_LEFT = "textures/ui/hud/icon_turn_left";
    public const string ICON_TURN_RIGHT = "textures/ui/hud/icon_turn_right";
    public const string COIN = "textures/map/coin";
    public const string GATEWAY_ARROW = "textures/map/img_map_arrow";

    /// <summary>
    /// Resting plate of UiBuild.TextButton, which tints it when given a colour, and of the dialog
    /// buttons other than Delete.
    /// </summary>
    public const string MENU_BUTTON = "textures/ui/menu/button_plate";
    public const string MENU_BUTTON_RED = "textures/ui/menu/button_plate_red";
    public const string SLOT_FRAME = "textures/ui/menu/slot_frame";
    public const string ICON_DELETE = "textures/ui/menu/icon_delete";
    public const string ICON_CLOSE = "textures/ui/menu/icon_close";
    public const string ICON_AUTOSAVE = "textures/ui/menu/icon_autosave";
    public const string ICON_CLEAR = "textures/ui/menu/icon_clear";
    public const string ICON_TITLE = "textures/ui/menu/icon_title";
    public const string STAMP_SOLVED = "textures/ui/menu/stamp_solved";
    public const string LAMP_ON = "textures/ui/menu/lamp_on";
    public const string SLIDER_KNOB = "textures/ui/menu/slider_knob";

    public const string DIALOG_FRAME = "textures/ui/window/dialog_frame";
    /// <summary>
    /// Drawn sliced at 620 by 360 in the dialog, so the sprite's borders govern how it stretches.
    /// </summary>
    public const string MESSAGE_FRAME = "textures/ui/window/message_frame";
    public const string NAME_PLATE = "textures/ui/window/name_plate";
    public const string CHOICE_PLATE = "textures/ui/window/choice_plate";

    public const string TITLE_BACKGROUND = "textures/ui/title/title_bg";
    public const string TITLE_EMBLEM = "textures/ui/title/logo_emblem";
    public const string LOADING_BACKGROUND = "textures/ui/title/loading_bg";
    public const string LOADING_LAMP = "textures/ui/title/loading_lamp";

    public const string ENDING_TRUE = "textures/ending/ending_true";
    public const string ENDING_FALSE = "textures/ending/ending_false";
    /// <summary>
    /// The constant ends in 1 but the file name in 01, so the path can't be put together from the
    /// bare number.
    /// </summary>
    public const string SHARE_PICTURE_1 = "textures/share/img_share01";
    public const string SHARE_PICTURE_2 = "textures/share/img_share02";
    public const string EYECATCH_CARD = "textures/eyecatch/eyecatch_card";
    public const string WORLD_MAP = "textures/guide/world_map";
    public const string GUIDE_DRAG = "textures/guide/guide_drag";
    public const string GUIDE_TAP_TILE = "textures/guide/guide_tap_tile";
    public const string GUIDE_TAP_PERSON = "textures/guide/guide_tap_person";

    /// <summary>The sprite at a path, or null (logged by the resources) when it is missing.</summary>
    public static global::Lumbra.Engine.Sprite? Sprite(string path) => global::Lumbra.Engine.Resources.Load<global::Lumbra.Engine.Sprite>(path);
}
