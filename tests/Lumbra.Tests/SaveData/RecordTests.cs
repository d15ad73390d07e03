/*
 * Exercises the save records as game code uses them: changing them in memory, saving them to
 * PlayerPrefs under a slot, and loading them into a fresh object. The tests cover variables, event
 * layers, map-local flags, the player and camera pose, the message log, items and the chapter
 * record. Several read the records' underscore fields directly, to see the stored shape behind the
 * methods. The engine host and PlayerPrefs are shared by all tests, so both are reset before and
 * after each one.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Storage;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;

namespace Lumbra.Tests.SaveData;

public class RecordTests : IDisposable
{
    private readonly LogCapture _log;

    public RecordTests()
    {
        EngineHost.Reset();
        PlayerPrefs.Reset();
        _log = new LogCapture();
    }

    public void Dispose()
    {
        _log.Dispose();
        PlayerPrefs.Reset();
        EngineHost.Reset();
    }

    [Fact]
    public void Variables_and_event_flags_keep_one_record_per_id()
    {
        var m = new MainEntity();
        // With no record for the id the caller's default comes back. Once false is stored, it wins
        // over a default of true.
        Assert.True(m.GetFlag(1500, true));
        m.SetFlagByID(1500, false);
        m.SetFlagByID(1500, false);
        Assert.False(m.GetFlag(1500, true));
        Assert.Single(m._flagList);
        m.SetEventFlag(7);
        m.SetEventFlag(7);
        Assert.Equal(new[] { 7 }, m._eventFlags);
        // AddCoin returns the new total, which may go below zero: 0 - 1 = -1, then -1 - 2 = -3.
        Assert.Equal(-1, m.AddCoin(-1));
        Assert.Equal(-3, m.AddCoin(-2));
    }

    [Fact]
    public void Layer_groups_are_read_by_suffix_and_written_by_exact_name()
    {
        var m = new MainEntity();
        m.SetEventLayerItem("Map_090_Night", 300, true);
        m.SetEventLayerItem("Map_090_Night", 300, false);
        var group = Assert.Single(m._eventLayers);
        var item = Assert.Single(group._layers!);
        Assert.False(item._isActive);

        // Reading matches the end of the name and returns the record's own list, not a copy, so
        // changes to it would reach the record.
        Assert.Same(group._layers, m.GetEventLayer("090_Night"));
        // Writing needs the full name. "090_Night" is not "Map_090_Night", so a second group is
        // added instead of the first being replaced.
        m.SetEventLayer("090_Night", new());
        Assert.Equal(2, m._eventLayers.Count);
        // An unknown name gives a list that belongs to no group, so what is added to it never
        // reaches the record.
        var unknown = m.GetEventLayer("Map_999");
        unknown.Add(new(1, true));
        Assert.Equal(2, m._eventLayers.Count);
    }

    [Fact]
    public void Map_local_flags_clear_on_every_map_set_up_but_the_first_after_a_load()
    {
        var m = new MainEntity();
        // The ids sit on both sides of each boundary: 1000 to 1999 are cleared at map set-up,
        // while 999 and 2000 are kept.
        foreach (int id in new[] { 999, 1000, 1999, 2000 })
            m.SetFlagByID(id, true);
        m.InitLocalValue();
        Assert.Equal(new[] { true, false, false, true }, new[] { 999, 1000, 1999, 2000 }.Select(id => m.GetFlag(id, false)));

        m.SetFlagByID(1000, true);
        m.Save(1, SaveKey.PREF_KEY_UNIQUE);
        var loaded = new MainEntity();
        loaded.Load(1, SaveKey.PREF_KEY_UNIQUE);
        Assert.True(loaded._hasPlayerTransform);
        // The first set-up after a load must keep the saved map's flags, or a player who loads
        // would lose the local state of the map they saved on.
        loaded.InitLocalValue();
        Assert.True(loaded.GetFlag(1000, false));
        loaded.InitLocalValue();
        // The default is true, so the false result shows that clearing leaves a stored false
        // behind and does not remove the flag.
        Assert.False(loaded.GetFlag(1000, true));
    }

    /// <summary>
    /// Stands in for the scene's camera with only the X axis locked.
    /// </summary>
    private sealed class CameraRig : MonoBehaviour, ICameraFixedState
    {
        public bool IsFixedX => true;
        public bool IsFixedZ => false;
        public float FixedTargetPosX => 4.8f;
        public float FixedTargetPosZ => -1.6f;
    }

    [Fact]
    public void Saving_takes_the_player_rigs_pose_and_the_camera_locks()
    {
        var m = new MainEntity { _playerPosX = 9 };
        m.Save(0, SaveKey.PREF_KEY_UNIQUE);
        Assert.Equal(9, m._playerPosX); // no player in the scene: the stored pose stays

        var rig = new GameObject("PlayerRig");
        rig.transform.position = new Vector3(1.6f, 0, 3.2f);
        rig.transform.eulerAngles = new Vector3(0, 90, 0);
        var player = new GameObject("Player") { tag = "Player" };
        // With false the player keeps its local pose, zero offset and no turn, so its world pose
        // equals the rig's.
        player.transform.SetParent(rig.transform, false);
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<CameraRig>();

        m.Save(0, SaveKey.PREF_KEY_UNIQUE);
        Assert.Equal(new Vector3(1.6f, 0, 3.2f), m.GetPlayerPos());
        Assert.Equal(90, m._playerRotY, 3);
        // The rotation is stored as angles and rebuilt, so it is compared with a tolerance. A dot
        // product near 1 means nearly the same rotation.
        Assert.True(Quaternion.Dot(rig.transform.rotation, m.GetPlayerRot()) > 0.9999f);
        Assert.True(m._cameraFixedX);
        Assert.Equal(4.8f, m._cameraFixedTargetPosX);
        Assert.Equal(1.6f, PlayerPrefs.GetFloat("QUORVEL_LUMBRA_PREF_KEY_0_MAINENTITY__PLAYERPOSX"));
    }

    [Fact]
    public void The_message_log_keeps_the_last_fifty_lines()
    {
        var log = new MessageLogEntity();
        for (int i = 1; i <= 50; i++)
            log.AddMessage("line " + i);
        log.AddSelectMessage("どうする?", "行く");
        Assert.Equal(50, log.GetMessages().Count);
        Assert.Equal("line 2", log.GetMessages()[0]);
        Assert.Equal("どうする? :\n行く", log.GetMessages()[^1]);
        // The name is put in front of the newest entry, so the count stays at 50 and nothing more
        // is dropped.
        log.JoinTalkName("ルミ");
        Assert.Equal("ルミ :\nどうする? :\n行く", log.GetMessages()[^1]);
        Assert.Equal(50, log.GetMessages().Count);
    }

    [Fact]
    public void A_stored_message_log_longer_than_fifty_lines_loads_as_its_last_fifty()
    {
        var stored = new MessageLogEntity();
        for (int i = 1; i <= 60; i++)
        {
            stored._messageLogs.Add("line " + i);
            stored._backupMessageLogs.Add("old " + i);
        }
        stored.Save(3, "");
        var loaded = new MessageLogEntity();
        loaded.Load(3, "");
        Assert.Equal(50, loaded.GetMessages().Count);
        Assert.Equal("line 11", loaded.GetMessages()[0]);
        Assert.Equal("line 60", loaded.GetMessages()[^1]);
        Assert.Equal(50, loaded._backupMessageLogs.Count);
        Assert.Equal("old 11", loaded._backupMessageLogs[0]);
        loaded.AddMessage("line 61");
        Assert.Equal("line 12", loaded.GetMessages()[0]);
    }

    [Fact]
    public void Items_are_new_until_checked_and_unowned_ones_are_not_new()
    {
        var items = new ItemEntity();
        Assert.False(items.IsNew(3));
        items._items.Add(new CollectionSavedata(3));
        Assert.True(items.IsNew(3));
        // The lookup returns the owned record itself, so marking it as checked is seen by the next
        // IsNew call.
        items.GetCollectionSavedata(3)!.Checked();
        Assert.False(items.IsNew(3));
    }

    [Fact]
    public void A_chapter_record_missing_its_wait_time_gets_the_time_of_the_load()
    {
        var cache = new GameCacheEntity();
        cache.ChapterData.NextMapId = 12;
        cache.Save(2, SaveKey.PREF_KEY_UNIQUE);
        PlayerPrefs.DeleteKey("QUORVEL_LUMBRA_PREF_KEY_2_CHAPTERNEXTENTITY_WAITSTARTTIME");
        PlayerPrefs.DeleteKey("QUORVEL_LUMBRA_PREF_KEY_2_GAMECACHEENTITY_CURRENTMAPID");
        // The 55 is set before loading to show that a missing key leaves the value already in the
        // object. NextMapId keeps its key and still loads as 12.
        var loaded = new GameCacheEntity { CurrentMapId = 55 };
        var before = DateTime.Now;
        loaded.Load(2, SaveKey.PREF_KEY_UNIQUE);
        Assert.InRange(loaded.ChapterData.WaitStartTime, before, DateTime.Now);
        Assert.Equal(55, loaded.CurrentMapId);
        Assert.Equal(12, loaded.ChapterData.NextMapId);
    }
}
