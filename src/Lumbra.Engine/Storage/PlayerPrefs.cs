namespace Lumbra.Engine.Storage;

/// <summary>
/// The game's preference store, reached statically as game code expects. It starts as an in-memory
/// store; the program puts the file store in place with <see cref="Use"/> at start-up.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>One engine's store binding (see <see cref="EngineContext"/>); it outlives a reset, as the program's store does.</summary>
    internal sealed class State
    {
        internal IPreferenceStore store = new MemoryPreferenceStore();
        internal PreferenceStoreProblem openProblem;
        internal PreferenceStoreFault openFault;
        internal string openDetail = "";

        internal State(State? previous)
        {
            if (previous is null) return;
            store = previous.store;
            openProblem = previous.openProblem;
            openFault = previous.openFault;
            openDetail = previous.openDetail;
        }
    }

    private static State S => EngineContext.Current.prefs;

    private static IPreferenceStore _store => S.store;

    public static IPreferenceStore Store => S.store;

    /// <summary>What was wrong with the store when the program opened it (the title tells the player).</summary>
    public static PreferenceStoreProblem OpenProblem { get => S.openProblem; private set => S.openProblem = value; }

    /// <summary>Why saves cannot be written, when <see cref="OpenProblem"/> says so.</summary>
    public static PreferenceStoreFault OpenFault { get => S.openFault; private set => S.openFault = value; }

    /// <summary>The developer's account of <see cref="OpenProblem"/>.</summary>
    public static string OpenDetail { get => S.openDetail; private set => S.openDetail = value; }

    /// <summary>Makes <paramref name="store"/> the current store; the previous one is not disposed.</summary>
    public static void Use(IPreferenceStore store)
    {
        S.store = store ?? throw new ArgumentNullException(nameof(store));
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
    public static void SetStringUtf8(string key, ReadOnlySpan<byte> utf8) => _store.SetStringUtf8(key, utf8);
    public static bool TryGetStringUtf8(string key, out ReadOnlySpan<byte> utf8) => _store.TryGetStringUtf8(key, out utf8);
    public static bool HasKey(string key) => _store.HasKey(key);
    public static void DeleteKey(string key) => _store.DeleteKey(key);
    public static void DeleteAll() => _store.DeleteAll();
    public static void Save() => _store.Save();
    public static PreferenceBatch BeginBatch() => _store.BeginBatch();
}
