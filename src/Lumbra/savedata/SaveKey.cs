using System.Globalization;

namespace Quorvel.Lumbra.SaveData;

/// <summary>Slot-wide keys of the save store; <see cref="ForSlot"/> adds the slot suffix.</summary>
public static class SaveKey
{
    public const string PREF_KEY_UNIQUE = "QUORVEL_LUMBRA_PREF_KEY_";

    public static readonly string SAVE_VERSION = PREF_KEY_UNIQUE + "SAVE_VERSION";
    public static readonly string IS_SAVE_INITED = PREF_KEY_UNIQUE + "IS_SAVE_INITED";
    public static readonly string GAME_EXIT_TIME = PREF_KEY_UNIQUE + "GAME_EXIT_TIME";
    public static readonly string LAST_SHOW_FREE_PHOTO_MODE = PREF_KEY_UNIQUE + "LAST_SHOW_FREE_PHOTO_MODE";
    public static readonly string IS_GAME_CLEAR = PREF_KEY_UNIQUE + "IS_GAME_CLEAR";
    /// <summary>The slot saved last (no slot suffix).</summary>
    public static readonly string LATEST_SLOT = PREF_KEY_UNIQUE + "LATEST_SLOT";

    /// <summary>A slot-wide key of slot <paramref name="slot"/>: the key, "_" and the slot number.</summary>
    public static string ForSlot(string key, int slot) => key + "_" + slot.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Keys of the slot-independent system save.</summary>
public static class SystemKey
{
    public const string PREF_KEY_UNIQUE = "QUORVEL_LUMBRA_PREF_KEY_";

    public static readonly string SYSTEM_VERSION = PREF_KEY_UNIQUE + "SYSTEM_VERSION";
    public static readonly string IS_SYSTEM_INITED = PREF_KEY_UNIQUE + "IS_SYSTEM_INITED";
    public static readonly string REVIEW = PREF_KEY_UNIQUE + "REVIEW";
    public static readonly string SPECIAL_TITLE = PREF_KEY_UNIQUE + "SPECIAL_TITLE";
}
