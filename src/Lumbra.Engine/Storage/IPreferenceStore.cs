namespace Lumbra.Engine.Storage;

/// <summary>
/// A key-value store of integer, float and text values that lasts between runs. Changes are held in
/// memory until <see cref="Save"/> writes all of them to the device at once.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    /// <summary>Sets a text value from its UTF-8 bytes, which the store copies into a buffer it keeps for the key.</summary>
    /// <exception cref="ArgumentException">The bytes are not valid UTF-8.</exception>
    void SetStringUtf8(string key, ReadOnlySpan<byte> utf8);

    /// <summary>A text value's UTF-8 bytes without making a string; they hold until the key is next written.</summary>
    bool TryGetStringUtf8(string key, out ReadOnlySpan<byte> utf8);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes every change since the last save in one transaction: all of them or none.</summary>
    void Save();

    /// <summary>
    /// Starts a group of changes that reach the store together: <see cref="PreferenceBatch.Commit"/>
    /// saves them, and disposing the batch before that takes every change made since it began back.
    /// </summary>
    PreferenceBatch BeginBatch();
}
