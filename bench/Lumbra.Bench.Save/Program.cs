// Save-store benchmark: one full slot saved and loaded on the SQLite store, and the durable commit alone.
// Run: dotnet run -c Release --project bench/Lumbra.Bench.Save
using System.Diagnostics;
using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Storage;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.SaveData.Entity.Variable;

const int Runs = 200;
const int Warmup = 20;
const double WarmupSeconds = 1.5;

Lumbra.Engine.Debug.echoToConsole = false;
string folder = Directory.CreateTempSubdirectory("lumbra-bench-save-").FullName;
try
{
    using var store = SqlitePreferenceStore.Open(folder);
    PlayerPrefs.Use(store);
    var manager = new GameObject("SaveManager(Clone)").AddComponent<SaveManager>();
    Fill(manager);

    // Between two saves a player sets a few flags, reads a line and walks on, so records change from
    // save to save and the store really writes (and syncs) each time.
    int round = 0;
    void Play()
    {
        round++;
        var main = manager.MainData;
        for (int k = 0; k < 3; k++) main.SetFlagByID((round * 7 + k * 101) % 600, round % 2 == 0);
        main.SetIntegerByID(round % 120, round);
        manager.MessageLogData.AddMessage("ルミ :\nこれは記録された台詞の " + round.ToString(CultureInfo.InvariantCulture) + " 行目です。");
    }
    Report("save one full slot (changed values)", Measure(() => manager.Save(1), prepare: Play));
    Report("save one full slot (unchanged)", Measure(() => manager.Save(1)));
    {
        // The same saves on the in-memory store: what is left is the encoding, without SQLite's work.
        using var mem = new MemoryPreferenceStore();
        PlayerPrefs.Use(mem);
        Report("save (changed values), in-memory store", Measure(() => manager.Save(1), prepare: Play));
        PlayerPrefs.Use(store);
        long texts = (Quorvel.PrefsUtility.Serialize(manager.MainData._flagList).Length
            + Quorvel.PrefsUtility.Serialize(manager.MainData._intList).Length
            + Quorvel.PrefsUtility.Serialize(manager.MessageLogData._messageLogs).Length);
        Console.WriteLine($"  (the three records that change hold {texts / 1024.0:F1} KiB of Base64 text per save, written over buffers the store keeps)");
    }
    Report("load one full slot", Measure(() => manager.Load(1)));

    int keys = 0;
    Report("durable commit of one slot's keys", Measure(() =>
    {
        // Touch every key of slot 2 in memory, then time only the commit.
        keys = Touch(store, 2);
    }, commit: store.Save));
    Console.WriteLine($"  ({keys} keys per commit, file {new FileInfo(store.Path).Length / 1024} KiB + WAL)");
}
finally
{
    Directory.Delete(folder, recursive: true);
}

static int Touch(IPreferenceStore store, int slot)
{
    int n = 0;
    s_touch++;
    string head = "QUORVEL_LUMBRA_PREF_KEY_1_";
    foreach (var prefix in new[] { "MAINENTITY_", "GAMECACHEENTITY_", "CHARAENTITY_", "ITEMENTITY_", "COINENTITY_", "MESSAGELOGENTITY_" })
    {
        for (int i = 0; i < 12; i++)
        {
            string source = head + prefix + i.ToString(CultureInfo.InvariantCulture);
            // A value that differs from the last commit's, so every key is really written.
            store.SetString(source.Replace("_1_", "_" + slot + "_"), new string((char)('A' + s_touch % 26), 1400));
            n++;
        }
    }
    return n;
}

static (double P50, double P99, long Bytes) Measure(Action work, Action? commit = null, Action? prepare = null)
{
    var times = new List<double>(Runs);
    long bytes = 0;
    // Warm-up runs until the JIT has settled as well (at least a second): over the first few hundred
    // calls the code moves from quick to instrumented to optimised, which would otherwise be timed.
    var warm = Stopwatch.StartNew();
    int warmup = Warmup;
    for (int i = 0; i < warmup + Runs; i++)
    {
        if (i == warmup - 1 && warm.Elapsed.TotalSeconds < WarmupSeconds)
            warmup++;
        prepare?.Invoke();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        work();
        if (commit is not null)
        {
            sw.Restart();
            before = GC.GetAllocatedBytesForCurrentThread();
            commit();
        }
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (i >= warmup)
        {
            times.Add(sw.Elapsed.TotalMilliseconds);
            bytes += allocated;
        }
    }
    times.Sort();
    return (times[Runs / 2], times[(int)(Runs * 0.99)], bytes / Runs);
}

static void Report(string what, (double P50, double P99, long Bytes) r)
{
    Console.WriteLine($"{what,-38} p50 {r.P50,7:F2} ms   p99 {r.P99,7:F2} ms   {r.Bytes / 1024.0,8:F1} KiB allocated per run");
    if (what.StartsWith("save", StringComparison.Ordinal))
        Console.WriteLine($"{"",-38} goal p99 <= 5 ms: {r.P99 / 5.0:F2}x of it; goal <= 64 KiB: {r.Bytes / 1024.0 / 64:F2}x of it");
}

// A slot about the size of a late game: every list well filled.
static void Fill(SaveManager m)
{
    var main = m.MainData;
    for (int i = 0; i < 600; i++) main.SetFlagByID(i, i % 3 == 0);
    for (int i = 0; i < 120; i++) main.SetIntegerByID(i, i * 7);
    for (int i = 0; i < 20; i++) main.SetStringByID(i, "名前" + i);
    for (int i = 0; i < 400; i++) main.SetEventFlag(10000 + i);
    for (int g = 0; g < 40; g++)
        for (int l = 0; l < 12; l++) main.SetEventLayerItem($"Map_{g:000}_Daytime", 300 + l, l % 2 == 0);
    for (int i = 0; i < 40; i++)
    {
        main._quizList.Add(i);
        main._quizLevelList.Add(1);
        main._quizResolveList.Add(i % 2 == 0);
        main._quizNewList.Add(false);
    }
    main.BackupChapter();
    for (int i = 0; i < 20; i++) m.CacheData.LockedMaps.Add(new LockedMapData(i, 40000 + i, "まだ行けない場所です"));
    m.CacheData.BackupChapter();
    for (int i = 0; i < 40; i++)
    {
        m.CharaData._canShowIds.Add(i);
        m.CharaData._levels.Add(2);
        m.CharaData._isNewList.Add(false);
    }
    m.CharaData.BackupChapter();
    for (int i = 0; i < 120; i++) m.ItemData._items.Add(new CollectionSavedata(i));
    m.ItemData.BackupChapter();
    for (int i = 0; i < 150; i++) m.CoinData._coins.Add(new CoinSavedata(100000 + i, 1, 2));
    for (int i = 0; i < 30; i++) m.CoinData._gachaCoinList.Add(new GachaCoindata(5, 2));
    for (int i = 0; i < 50; i++) m.MessageLogData.AddMessage($"ルミ :\nこれは記録された台詞の {i} 行目です。");
    m.MessageLogData.BackupChapter();
}

partial class Program { internal static int s_touch; }
