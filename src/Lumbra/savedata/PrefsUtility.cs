using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Text;
using Lumbra.Engine.Storage;
using Quorvel.Codec;

namespace Quorvel;

/// <summary>
/// The codec every save record uses on the preference store: key heads, flags as 1 and 0, dates in
/// their binary form, and lists and records as Base64 of a binary object stream.
/// </summary>
public static class PrefsUtility
{
    public static void SaveList<T>(string key, List<T> list) => Store(key, list);

    /// <summary>The stored list, or a new empty list when the key is missing.</summary>
    /// <exception cref="SaveValueFormatException">The stored text is not a list of <typeparamref name="T"/>; the message names the key.</exception>
    public static List<T> LoadList<T>(string key) =>
        PlayerPrefs.HasKey(key) ? DeserializeAt<List<T>>(key) : new List<T>();

    public static void SaveClass<T>(string key, T value) where T : class => Store(key, value);

    // Encodes with one kept writer and one kept text buffer; the store compares the text with what
    // it holds, so an unchanged record costs no row write, and copies a changed one into its own buffer.
    private static void Store(string key, object value) => PlayerPrefs.SetStringUtf8(key, Encode(value));

    [ThreadStatic] private static byte[]? t_text;
    [ThreadStatic] private static byte[]? t_decoded;

    /// <summary>Base64 of the writer's whole buffer (zeros past the stream up to its capacity), as ASCII
    /// bytes in a buffer kept for the thread: they hold until the next encoding.</summary>
    private static ReadOnlySpan<byte> Encode(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var writer = NrbfWriter.Rent();
        writer.Write(value);
        ReadOnlySpan<byte> bytes = writer.Stream;
        byte[] text = Grown(ref t_text, Base64.GetMaxEncodedToUtf8Length(bytes.Length));
        Base64.EncodeToUtf8(bytes, text, out _, out int written);
        return text.AsSpan(0, written);
    }

    private static byte[] Grown(ref byte[]? buffer, int length) =>
        buffer is { } b && b.Length >= length ? b : buffer = new byte[Math.Max(length, (buffer?.Length ?? 0) * 2)];

    /// <summary>The stored record, or a new one when the key is missing.</summary>
    public static T LoadClass<T>(string key) where T : class, new() =>
        PlayerPrefs.HasKey(key) ? DeserializeAt<T>(key) : new T();

    public static void SetBool(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);

    /// <summary>True exactly when the stored integer is 1; a missing key gives <paramref name="defaultValue"/>.</summary>
    public static bool GetBool(string key, bool defaultValue) => PlayerPrefs.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static void SetDateTime(string key, DateTime value) =>
        PlayerPrefs.SetString(key, value.ToBinary().ToString(CultureInfo.InvariantCulture));

    /// <summary>The stored date in the device's local time, or <paramref name="defaultValue"/> when the key is missing.</summary>
    public static DateTime GetDateTime(string key, DateTime defaultValue)
    {
        if (!PlayerPrefs.HasKey(key))
            return defaultValue;
        string text = PlayerPrefs.GetString(key);
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long binary))
            throw new SaveValueFormatException($"{key}: \"{Clip(text)}\" is not a stored date");
        try
        {
            return DateTime.FromBinary(binary);
        }
        catch (ArgumentException e)
        {
            throw new SaveValueFormatException($"{key}: {binary} is not a stored date", e);
        }
    }

    /// <summary>Base64 of the writer's whole buffer (zeros past the stream up to its capacity), as stored.</summary>
    public static string Serialize<T>(T value) where T : class => Encoding.ASCII.GetString(Encode(value));

    /// <exception cref="SaveValueFormatException">Not Base64, or not a stream of <typeparamref name="T"/>.</exception>
    public static T Deserialize<T>(string text) where T : class
    {
        ArgumentNullException.ThrowIfNull(text);
        return Decode<T>(Encoding.UTF8.GetBytes(text));
    }

    private static T Decode<T>(ReadOnlySpan<byte> text) where T : class
    {
        byte[] bytes = Grown(ref t_decoded, Base64.GetMaxDecodedFromUtf8Length(text.Length));
        if (Base64.DecodeFromUtf8(text, bytes, out _, out int written) != OperationStatus.Done)
            throw new SaveValueFormatException("the stored text is not Base64");
        return (T)NrbfReader.Deserialize(bytes, written, typeof(T));
    }

    /// <summary>uniqueKey + slot + "_" + the class name in upper case + "_".</summary>
    public static string GetKeyHead(int slot, string uniqueKey, string className)
    {
        // Keys are made once: every save and load of a record asks for the same few dozen.
        var id = (slot, uniqueKey, className);
        if (!t_heads.TryGetValue(id, out string? head))
        {
            head = string.Concat(uniqueKey, slot.ToString(CultureInfo.InvariantCulture), "_", className.ToUpperInvariant(), "_");
            if (t_heads.Count < MaxCachedKeys) t_heads.Add(id, head);
        }
        return head;
    }

    /// <summary>A field's key: the head followed by the field name in upper case.</summary>
    public static string FieldKey(string head, string fieldName)
    {
        var id = (head, fieldName);
        if (!t_fields.TryGetValue(id, out string? key))
        {
            key = head + fieldName.ToUpperInvariant();
            if (t_fields.Count < MaxCachedKeys) t_fields.Add(id, key);
        }
        return key;
    }

    private const int MaxCachedKeys = 4096;
    [ThreadStatic] private static Dictionary<(int, string, string), string>? t_headCache;
    [ThreadStatic] private static Dictionary<(string, string), string>? t_fieldCache;
    private static Dictionary<(int, string, string), string> t_heads => t_headCache ??= new();
    private static Dictionary<(string, string), string> t_fields => t_fieldCache ??= new();

    private static T DeserializeAt<T>(string key) where T : class
    {
        try
        {
            PlayerPrefs.TryGetStringUtf8(key, out var text);
            return Decode<T>(text);
        }
        catch (SaveValueFormatException e)
        {
            throw new SaveValueFormatException($"{key}: {e.Message}", e);
        }
    }

    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
