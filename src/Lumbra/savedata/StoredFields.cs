using System.Globalization;
using Lumbra.Engine.Storage;
using Quorvel.Codec;

namespace Quorvel.Lumbra.SaveData.Entity;

/// <summary>Writes a record's fields under one key head (field names are upper-cased culture-invariantly).</summary>
internal readonly struct FieldWriter(string head)
{
    public string Key(string field) => PrefsUtility.FieldKey(head, field);
    public void Int(string field, int value) => PlayerPrefs.SetInt(Key(field), value);
    public void Float(string field, float value) => PlayerPrefs.SetFloat(Key(field), value);
    public void Bool(string field, bool value) => PrefsUtility.SetBool(Key(field), value);
    public void Date(string field, DateTime value) => PrefsUtility.SetDateTime(Key(field), value);
    public void List<T>(string field, List<T> value) => PrefsUtility.SaveList(Key(field), value);
}

/// <summary>Reads a record's fields under one key head; a missing key gives the default passed in.</summary>
internal readonly struct FieldReader(string head)
{
    public string Key(string field) => PrefsUtility.FieldKey(head, field);
    public int Int(string field, int current) => PlayerPrefs.GetInt(Key(field), current);
    public float Float(string field, float current) => PlayerPrefs.GetFloat(Key(field), current);
    public bool Bool(string field, bool current) => PrefsUtility.GetBool(Key(field), current);
    public DateTime Date(string field, DateTime missing) => PrefsUtility.GetDateTime(Key(field), missing);
    public List<T> List<T>(string field) => PrefsUtility.LoadList<T>(Key(field));
    public TEnum Enum<TEnum>(string field, TEnum current) where TEnum : struct, System.Enum =>
        (TEnum)(object)PlayerPrefs.GetInt(Key(field), (int)(object)current);
}

/// <summary>The slot and system marks, stored as the texts "True" and "False".</summary>
internal static class StoredMark
{
    public static void Set(string key, bool value) => PlayerPrefs.SetString(key, value ? "True" : "False");

    /// <summary>Case-insensitive "True" or "False"; a missing key gives false.</summary>
    /// <exception cref="SaveValueFormatException">Any other text.</exception>
    public static bool Get(string key)
    {
        if (!PlayerPrefs.HasKey(key))
            return false;
        string text = PlayerPrefs.GetString(key);
        if (bool.TryParse(text, out bool value))
            return value;
        throw new SaveValueFormatException($"{key}: \"{text}\" is neither True nor False");
    }

    public static void SetTicks(string key, long ticks) => PlayerPrefs.SetString(key, ticks.ToString(CultureInfo.InvariantCulture));

    /// <exception cref="SaveValueFormatException">The stored text is not a decimal tick count.</exception>
    public static long GetTicks(string key, string missing = "0")
    {
        string text = PlayerPrefs.GetString(key, missing);
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long ticks))
            return ticks;
        throw new SaveValueFormatException($"{key}: \"{text}\" is not a tick count");
    }
}
