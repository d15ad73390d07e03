/*
 * Checks how SaveManager moves a game between memory and the preference store, and what it does
 * when a record, a flush or a slot number is bad. Most tests call Play to fill a game with
 * recognisable values, save it, and then look at the store or load it back. Picture turns the
 * records into one text, so whole games compare with a single assert. The store is reached through
 * the global PlayerPrefs: the constructor puts an in-memory one there, and the disk tests swap in
 * a SQLite one with UseStoreIn. A test that provokes a logged error announces it with _log.Expect
 * before the call that causes it.
 */
using Quorvel.Plugins.Desktop;
using Lumbra.Engine;
using Lumbra.Engine.Storage;
using Quorvel;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.SaveData.Entity.Variable;

namespace Lumbra.Tests.SaveData;

public class SaveManagerTests : IDisposable
{
    private readonly MemoryPreferenceStore _store;
    private readonly LogCapture _log;

    public SaveManagerTests()
    {
        EngineHost.Reset();
        _store = PlayerPrefs.Reset();
        _log = new LogCapture();
    }

    /// <summary>
    /// Undoes the set-up in reverse order. Resetting PlayerPrefs also replaces a SQLite store that
    /// a test put in, which is already closed by then and must not reach the next test.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        PlayerPrefs.Reset();
        EngineHost.Reset();
    }

    /// <summary>
    /// Gives many records a value that differs from a fresh game, so that one lost on the way shows
    /// up. Later asserts count on these numbers: coin sum 5, flag 12 true, integer 1 at 3, one
    /// collected item with id 1 and one character level of 2.
    /// </summary>
    private static void Play(SaveManager m)
    {
        m.MainData.SetFlagByID(12, true);
        m.MainData.SetIntegerByID(1, 3);
        m.MainData.SetStringByID(2, "名前");
        m.MainData.SetEventFlag(10100);
        m.MainData.SetEventLayerItem("Map_001_Daytime", 300, true);
        m.MainData.AddCoin(5);
        // The four quiz lists get one entry each, so they stay the same length.
        m.MainData._quizList.Add(9);
        m.MainData._quizLevelList.Add(1);
        m.MainData._quizResolveList.Add(false);
        m.MainData._quizNewList.Add(true);
        m.SetMapTransitionDatas(12, GameCacheEntity.MapZoneType.Night, 1003, 90);
        m.CacheData.LockedMaps.Add(new LockedMapData(13, 40, "まだ"));
        m.CacheData.ChapterData.IsChapterNext = true;
        m.CacheData.ChapterData.WaitStartTime = SaveFixture.Now;
        m.CharaData._canShowIds.Add(4);
        m.CharaData._levels.Add(2);
        m.CharaData._isNewList.Add(true);
        m.ItemData._items.Add(new CollectionSavedata(1));
        m.CoinData._coins.Add(new CoinSavedata(120001, 1, 3));
        m.CoinData._gachaCoinList.Add(new GachaCoindata(5, 3));
        m.MessageLogData.AddMessage("line");
        m.MessageLogData.JoinTalkName("ルミ");
        m.IsGameClear = true;
        m.FirstLaunch();
    }

    /// <summary>
    /// The text covers the values listed here and nothing else. GameExitTime is not among them,
    /// which is why the reopen test checks it on its own.
    /// </summary>
    private static string Picture(SaveManager m) => ReferenceSerializer.Describe(new object[]
    {
        m.CacheData, m.MainData, m.CharaData, m.ItemData._items, m.ItemData._backupItems, m.CoinData, m.MessageLogData,
        m.IsGameClear, m.IsSaveInited,
    });

    /// <summary>The picture a load of what was just saved gives: a load sets these whatever was stored.</summary>
    private static string PictureAfterLoad(SaveManager m)
    {
        // These lines change the manager itself, so call this after Save; called before, it would
        // alter the game about to be saved.
        m.MainData._hasPlayerTransform = true;
        m.MainData._hasCameraFixed = true;
        m.MainData._isInitLocaleProcess = false;
        return Picture(m);
    }

    /// <summary>Opens the store kept in the folder and makes it the one the game saves to.</summary>
    private static SqlitePreferenceStore UseStoreIn(TempFolder folder)
    {
        // The caller owns the returned store and disposes it. Both disk tests close the first
        // store before opening the folder again, so the second manager can only read what reached
        // the disk.
        var store = SqlitePreferenceStore.Open(folder.Path, _ => { });
        PlayerPrefs.Use(store);
        return store;
    }

    /// <summary>
    /// Runs the full round trip with two managers and two openings of one folder. The expected text
    /// is taken from the first manager after its save and compared with the second after its load.
    /// </summary>
    [Fact]
    public void A_slot_saved_then_reopened_from_disk_loads_equal()
    {
        using var folder = new TempFolder();
        var store = UseStoreIn(folder);
        var first = SaveFixture.Manager();
        SaveFixture.Notifications();
        Assert.Contains("通知用のチャンネル", DesktopDevice.Channels);
        Play(first);
        Assert.True(first.Save(4));
        string expected = PictureAfterLoad(first);
        store.Dispose();

        // Using declarations are disposed in reverse order, so this store closes before the
        // temporary folder is removed.
        using var reopened = UseStoreIn(folder);
        var second = SaveFixture.Manager();
        // Load has to fill the existing entity and not replace it, or code that holds a reference
        // to MainData would go on reading the old game.
        var liveMain = second.MainData;
        Assert.True(second.Load(4));
        Assert.Equal(expected, Picture(second));
        Assert.Equal(SaveFixture.Now.Ticks, second.GameExitTime);
        Assert.Equal(4, second.GetLatestSlot());
        Assert.Same(liveMain, second.MainData);
        // JoinTalkName put the speaker in front of the message already logged, so "line" comes
        // back with the name, a colon and a line break before it.
        Assert.Equal("ルミ :\nline", second.MessageLogData.GetMessages()[0]);
    }

    /// <summary>
    /// Rewrites three records whose texts keep, gain and lose length, to show that no remains of an
    /// older text survive in the file.
    /// </summary>
    [Fact]
    public void Records_changed_to_texts_of_the_same_a_longer_and_a_shorter_length_reopen_as_last_saved()
    {
        using var folder = new TempFolder();
        var store = UseStoreIn(folder);
        var first = SaveFixture.Manager();
        Play(first);
        // With the item from Play this makes 201. The rounds below remove 150 and then 50 from
        // index 1 on, which leaves just the first item.
        for (int i = 0; i < 200; i++) first.ItemData._items.Add(new CollectionSavedata(100 + i));
        string[] keys = ["MAINENTITY__FLAGLIST", "MESSAGELOGENTITY__MESSAGELOGS", "ITEMENTITY__ITEMS"];
        // Reads the store afresh at each call, so the same function gives the lengths before and
        // after the rounds.
        int[] Lengths() => Array.ConvertAll(keys, k => store.GetString("QUORVEL_LUMBRA_PREF_KEY_4_" + k).Length);
        Assert.True(first.Save(4));
        int[] before = Lengths();
        // Saved twice over, so each record's text is written once beside the old one and once over it.
        for (int round = 0; round < 2; round++)
        {
            // False in round 0 and true in round 1, so the flag ends as it began: the record is
            // rewritten both times, yet its final length equals the first.
            first.MainData.SetFlagByID(12, round == 1);
            for (int i = 0; i < 30; i++) first.MessageLogData.AddMessage("ルミ :\n記録された台詞 " + round + "-" + i);
            first.ItemData._items.RemoveRange(1, round == 0 ? 150 : 50);
            Assert.True(first.Save(4));
        }
        int[] after = Lengths();
        Assert.Equal(before[0], after[0]);
        Assert.True(after[1] > before[1]);
        Assert.True(after[2] < before[2]);
        string expected = PictureAfterLoad(first);
        store.Dispose();

        using var reopened = UseStoreIn(folder);
        var second = SaveFixture.Manager();
        Assert.True(second.Load(4));
        Assert.Equal(expected, Picture(second));
    }

    /// <summary>
    /// True from Save means that the slot holds the current game, not that something was written.
    /// SaveCount tells the two apart: it stands still for the repeated save and rises by exactly
    /// one after a real change.
    /// </summary>
    [Fact]
    public void A_save_of_a_slot_that_did_not_change_writes_nothing()
    {
        var m = SaveFixture.Manager();
        Play(m);
        Assert.True(m.Save(2));
        int saves = _store.SaveCount;
        Assert.True(m.Save(2));
        Assert.Equal(saves, _store.SaveCount);
        // Play set this flag to true, so false is a real change; setting it to true again would
        // leave nothing to write.
        m.MainData.SetFlagByID(12, false);
        Assert.True(m.Save(2));
        Assert.Equal(saves + 1, _store.SaveCount);
    }

    /// <summary>
    /// The value -1 stands for "no slot" in GetLatestSlot and is refused as a slot by Save, which
    /// must leave no version key behind.
    /// </summary>
    [Fact]
    public void Latest_slot_follows_saves_and_deletes()
    {
        var m = SaveFixture.Manager();
        _log.Expect("[SaveManager] セーブデータのスロット(-1)にはセーブ出来ません");
        Assert.False(m.Save(-1));
        Assert.Equal(-1, m.GetLatestSlot());
        Assert.False(_store.HasKey(SaveKey.ForSlot(SaveKey.SAVE_VERSION, -1)));

        Assert.True(m.Save(3));
        Assert.Equal(3, m.GetLatestSlot());
        // Slot 2 was never saved, so deleting it must not disturb the latest slot; deleting 3, the
        // only saved one, brings back -1.
        m.DeleteSaveData(2);
        Assert.Equal(3, m.GetLatestSlot());
        m.DeleteSaveData(3);
        Assert.Equal(-1, m.GetLatestSlot());
    }

    /// <summary>
    /// Deleting leaves record keys in the store, so Load must not take the presence of a record as
    /// proof that the slot holds a game.
    /// </summary>
    [Fact]
    public void A_deleted_slot_loads_as_a_fresh_game_though_its_keys_remain()
    {
        var m = SaveFixture.Manager();
        Play(m);
        m.Save(3);
        m.DeleteSaveData(3);
        Assert.True(_store.HasKey("QUORVEL_LUMBRA_PREF_KEY_3_MAINENTITY__COINSUM"));
        m.Load(3);
        Assert.Equal(0, m.MainData._coinSum);
        // The fallback is true, so false can only come from a flag that exists in memory, seeded
        // from the variable table.
        Assert.False(m.MainData.GetFlag(12, true));
    }

    /// <summary>
    /// Plays and saves first, so InitSaveData has something to clear. Each getter is given a
    /// fallback unlike the expected value, so a missing entry cannot pass for a seeded one: integer
    /// 7 must give 3, where a missing one would give -5.
    /// </summary>
    [Fact]
    public void A_fresh_game_is_seeded_from_the_table_and_keeps_nothing_of_the_last_game()
    {
        var m = SaveFixture.Manager();
        Play(m);
        m.Save(1);
        m.InitSaveData();

        Assert.False(m.MainData.GetFlag(12, true));
        Assert.True(m.MainData.GetFlag(1500, false));
        Assert.Equal(1, m.MainData.GetIntegerByID(1, -5));
        Assert.Equal(3, m.MainData.GetIntegerByID(7, -5));
        Assert.Equal("ルミ", m.MainData.GetStringByID(2, null));
        Assert.Equal(-1, m.MainData._todo);
        Assert.Equal(-1, m.CacheData.MapPointId);
        Assert.Equal(GameCacheEntity.MainGameStatus.Loading, m.CacheData.GameStatus);
        Assert.Empty(m.CoinData._coins);
        Assert.Empty(m.MessageLogData.GetMessages());
        Assert.False(m.IsSaveInited);
        Assert.False(m.IsGameClear);
    }

    /// <summary>
    /// InitSaveData wipes memory between the save and the load, so what goes to slot 0 must have
    /// come from slot 5. The stored texts are compared directly, which shows that loading and
    /// saving again neither reorders nor alters the lists.
    /// </summary>
    [Fact]
    public void Loading_one_slot_and_saving_another_stores_the_same_records()
    {
        var m = SaveFixture.Manager();
        Play(m);
        m.Save(5);
        m.InitSaveData();
        m.Load(5);
        m.Save(0);
        foreach (string record in new[] { "MAINENTITY__FLAGLIST", "MAINENTITY__EVENTLAYERS", "COINENTITY__COINS", "GAMECACHEENTITY_LOCKEDMAPS" })
            Assert.Equal(_store.GetString("QUORVEL_LUMBRA_PREF_KEY_5_" + record), _store.GetString("QUORVEL_LUMBRA_PREF_KEY_0_" + record));
    }

    /// <summary>
    /// The flag is changed before the save is made to fail, so a partial write would show as a
    /// different flag record. The same change must then reach the store once the broken list is
    /// replaced.
    /// </summary>
    [Fact]
    public void A_save_that_throws_is_reported_failed_clears_its_mark_and_writes_nothing()
    {
        var m = SaveFixture.Manager();
        Play(m);
        Assert.True(m.Save(2));
        string before = _store.GetString("QUORVEL_LUMBRA_PREF_KEY_2_MAINENTITY__FLAGLIST");

        m.MainData.SetFlagByID(12, false);
        m.MainData._intList = null!; // a record that cannot be written
        _log.Expect("[SaveManager] Save of slot 2 failed");
        Assert.False(m.Save(2));
        Assert.Equal(before, _store.GetString("QUORVEL_LUMBRA_PREF_KEY_2_MAINENTITY__FLAGLIST"));
        Assert.Equal(2, m.GetLatestSlot());

        // The next save is not dropped as "already saving".
        m.MainData._intList = new List<IntegerVariable>();
        Assert.True(m.Save(2));
        Assert.NotEqual(before, _store.GetString("QUORVEL_LUMBRA_PREF_KEY_2_MAINENTITY__FLAGLIST"));
    }

    /// <summary>
    /// Here the records can be written but the flush throws. Slot 6 must then have no version key
    /// and slot 1 must stay the latest, as though the save had not been tried.
    /// </summary>
    [Fact]
    public void A_save_whose_flush_fails_is_reported_failed_and_taken_back()
    {
        var m = SaveFixture.Manager();
        Assert.True(m.Save(1));
        int saves = _store.SaveCount;
        _store.FailNextSave = new IOException("disk full");
        _log.Expect("[SaveManager] Save of slot 6 failed");
        Assert.False(m.Save(6));
        Assert.False(_store.HasKey(SaveKey.ForSlot(SaveKey.SAVE_VERSION, 6)));
        Assert.Equal(1, m.GetLatestSlot());
        Assert.True(m.Save(6));
        // The count rises by one over three calls on two slots' worth of saves: the first save is
        // already in the starting number, and the failed flush is not counted.
        Assert.Equal(saves + 1, _store.SaveCount);
    }

    /// <summary>
    /// Three ways for a record to be unreadable: text that is not base64, well-formed data of
    /// another type (a list of int where coins belong), and a word where a time is expected.
    /// </summary>
    public static TheoryData<string, string> BadRecords => new()
    {
        { "QUORVEL_LUMBRA_PREF_KEY_3_MAINENTITY__FLAGLIST", "not base64!" },
        { "QUORVEL_LUMBRA_PREF_KEY_3_COINENTITY__COINS", PrefsUtility.Serialize(new List<int> { 1 }) },
        { "QUORVEL_LUMBRA_PREF_KEY_3_CHAPTERNEXTENTITY_WAITSTARTTIME", "soon" },
    };

    /// <summary>
    /// The second manager gets marks in three different records: integer 7 at 99, a coin with id 1,
    /// and map 77. Only one stored record is bad in each case, yet all three marks must be gone
    /// after the load.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_record_that_cannot_be_decoded_is_logged_with_its_key_and_starts_from_defaults(string key, string bad)
    {
        var m = SaveFixture.Manager();
        Play(m);
        m.Save(3);
        var other = SaveFixture.Manager();
        Play(other);
        other.MainData.SetIntegerByID(7, 99);
        other.CoinData._coins.Add(new CoinSavedata(1, 1, 1));
        other.CacheData.CurrentMapId = 77;
        _store.SetString(key, bad);

        _log.Expect(key);
        // False reports that something could not be read; the manager is still usable afterwards
        // and holds no data from before.
        Assert.False(other.Load(3));
        Assert.Contains(_log.Entries, e => e.IsError && e.message.StartsWith("[SaveManager] ") && e.message.Contains(key));
        // Nothing of the game loaded before remains in any record.
        Assert.NotEqual(99, other.MainData.GetIntegerByID(7, 0));
        Assert.DoesNotContain(other.CoinData._coins, c => c.CoinId == 1);
        Assert.NotEqual(77, other.CacheData.CurrentMapId);
    }

    /// <summary>
    /// A stored mark is read without regard to letter case, so "tRuE" counts as true. Other text
    /// such as "yes" reads as false, is logged, and makes Load return false.
    /// </summary>
    [Fact]
    public void A_bad_mark_reads_false_and_is_logged()
    {
        var m = SaveFixture.Manager();
        m.FirstLaunch();
        m.Save(1);
        _store.SetString(SaveKey.ForSlot(SaveKey.IS_SAVE_INITED, 1), "yes");
        _log.Expect("IS_SAVE_INITED_1: \"yes\" is neither True nor False");
        Assert.False(m.Load(1));
        Assert.False(m.IsSaveInited);
        _store.SetString(SaveKey.ForSlot(SaveKey.IS_SAVE_INITED, 1), "tRuE");
        Assert.True(m.Load(1));
        Assert.True(m.IsSaveInited);
    }

    /// <summary>
    /// Separates what a chapter restore rolls back (flags, event layers, locked maps, character
    /// levels, messages, the next map) from what it keeps (coins, and certain items). The backup
    /// must be taken before the changes, and IsRestoreChapter is false until then.
    /// </summary>
    [Fact]
    public void Chapter_backup_then_restore_gives_back_the_chapter_start()
    {
        var m = SaveFixture.Manager();
        Assert.False(m.IsRestoreChapter());
        Play(m);
        m.ItemData._items.Add(new CollectionSavedata(4));
        m.CacheData.ChapterData.NextMapId = 20;
        m.BackupChapter();
        Assert.True(m.IsRestoreChapter());
        string flags = ReferenceSerializer.Describe(m.MainData._flagList);
        string layers = ReferenceSerializer.Describe(m.MainData._eventLayers);

        m.MainData.SetFlagByID(12, false);
        m.MainData.SetFlagByID(40, true);
        m.MainData.SetEventLayerItem("Map_001_Daytime", 300, false);
        m.MainData.AddCoin(10);
        m.CacheData.LockedMaps.Clear();
        m.CacheData.ChapterData.NextMapId = 30;
        m.CharaData._levels[0] = 3;
        m.ItemData._items.Add(new CollectionSavedata(2)); // capsule prize: stays
        m.ItemData._items.Add(new CollectionSavedata(3)); // another chapter's item: stays
        m.MessageLogData.AddMessage("later");
        m.ItemData._items.RemoveAll(i => i.CollectionId == 1);
        m.ItemData._items.Add(new CollectionSavedata(1));
        // The item list now reads 4, 2, 3, 1. Dropping 1 from the backup as well makes it look
        // like an item first found in this chapter.
        m.ItemData._backupItems.RemoveAll(i => i.CollectionId == 1); // found during the chapter: taken back

        m.RestoreChapter();

        Assert.Equal(flags, ReferenceSerializer.Describe(m.MainData._flagList));
        Assert.Equal(layers, ReferenceSerializer.Describe(m.MainData._eventLayers));
        // Play gave 5 coins and 10 came after the backup; the sum stays at 15 because coins are
        // not rolled back.
        Assert.Equal(15, m.MainData._coinSum);
        Assert.Single(m.CacheData.LockedMaps);
        Assert.True(m.CacheData.IsRedoChapter);
        Assert.Equal(20, m.CacheData.ChapterData.NextMapId);
        Assert.Equal(2, m.CharaData._levels[0]);
        // Item 4 was there at the backup, 2 and 3 are kept by the rules for prizes and other
        // chapters, and 1 is removed.
        Assert.Equal(new[] { 4, 2, 3 }, m.ItemData._items.Select(i => i.CollectionId));
        Assert.Equal(new[] { "ルミ :\nline" }, m.MessageLogData.GetMessages());
    }

    /// <summary>
    /// Delays count from the last save, not from the pause. Two days after a save the one-day
    /// reminder is past and gets no entry, while the three-day one has a day left, 86400 seconds;
    /// after four days both are past.
    /// </summary>
    [Theory]
    [InlineData(0, 86400, 259200)]
    [InlineData(-2, null, 86400)]
    [InlineData(-4, null, null)]
    public void Pausing_schedules_reminders_one_and_three_days_after_the_last_save(int savedDaysAgo, int? tag2, int? tag3)
    {
        var now = SaveFixture.Now;
        var notifications = SaveFixture.Notifications();
        // The lambda reads the local variable at each call, so assigning to now moves the
        // manager's clock: back for the save, then forward again for the pause.
        var m = SaveFixture.Manager(notifications, () => now);
        now = SaveFixture.Now.AddDays(savedDaysAgo);
        m.Save(2);
        now = SaveFixture.Now;

        m.OnApplicationPause(true);
        Assert.Equal(tag2, DesktopDevice.Notifications.TryGetValue(2, out var n2) ? n2.DelaySeconds : null);
        Assert.Equal(tag3, DesktopDevice.Notifications.TryGetValue(3, out var n3) ? n3.DelaySeconds : null);
        Assert.False(DesktopDevice.Notifications.ContainsKey(1));
        foreach (var n in DesktopDevice.Notifications.Values)
            Assert.StartsWith("また来てね ", n.Message);

        m.OnApplicationPause(false);
        Assert.Empty(DesktopDevice.Notifications);
        // Resuming cancels ids 1 to 3 in order, including 1, which pausing did not schedule. Only
        // the last three cancels are compared, so earlier ones do not matter.
        Assert.Equal(new[] { 1, 2, 3 }, DesktopDevice.Cancels.TakeLast(3));
    }

    /// <summary>
    /// Quitting must cope with a store that has no saved slot: there is no save time to count from,
    /// so nothing is scheduled.
    /// </summary>
    [Fact]
    public void No_reminder_without_a_saved_slot()
    {
        var notifications = SaveFixture.Notifications();
        var m = SaveFixture.Manager(notifications);
        m.OnApplicationQuit();
        Assert.Empty(DesktopDevice.Notifications);
    }
}
