namespace Lumbra.Engine.Storage;

/// <summary>
/// The game's preference store, reached statically as game code expects. It starts as an in-memory
/// store; the program puts the file store in place with <see cref="Use"/> at start-up.
/// </summary>
public static class PlayerPrefs
{
    private static IPreferenceStore _store = new MemoryPreferenceStore();

    public static IPreferenceStore Store => _store;

    /// <summary>What was wrong with the store when the program opened it (the title tells the player).</summary>
    public static PreferenceStoreProblem OpenProblem { get; private set; }

    /// <summary>Why saves cannot be written, when <see cref="OpenProblem"/> says so.</summary>
    public static PreferenceStoreFault OpenFault { get; private set; }

    /// <summary>The developer's account of <see cref="OpenProblem"/>.</summary>
    public static string OpenDetail { get; private set; } = "";

    /// <summary>Makes <paramref name="store"/> the current store; the previous one is not disposed.</summary>
    public static void Use(IPreferenceStore store)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        OpenProblem = PreferenceStoreProblem.None;
        OpenFault = PreferenceStoreFault.None;
        OpenDetail = "";
    }

    /// <summary>Makes the store of an opening the current store and remembers what was wrong with it.</summary>
    public static void Use(PreferenceStoreOpening opening)
    {
        ArgumentNullException.ThrowIfNull(opening);
        Use(opening.Store);
        OpenProblem = opening.Problem;
        OpenFault = opening.Fault;
        OpenDetail = opening.Detail;
    }

    /// <summary>A fresh in-memory store, for a new test fixture or a fresh game in tests.</summary>
    public static MemoryPreferenceStore Reset()
    {
        var store = new MemoryPreferenceStore();
        Use(store);
        return store;
    }

    public static int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => _store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => _store.SetInt(key, value);
    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);
    public static void SetString(string key, string value) => _store.SetString(key, value);
    public static bool HasKey(string key) => _store.HasKey(key);
    public static void DeleteKey(string key) => _store.DeleteKey(key);
    public static void DeleteAll() => _store.DeleteAll();
    public static void Save() => _store.Save();
    public static PreferenceBatch BeginBatch() => _store.BeginBatch();
}
