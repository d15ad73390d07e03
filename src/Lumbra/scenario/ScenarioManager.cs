/*
 * Holds event scenarios and NPC talks in two lists and looks them up by id. An event scenario is
 * returned as stored, while an NPC talk is assembled on each request from the commands whose flag
 * conditions hold in the save data. Both kinds share one integer id space, split by range, and
 * GetNpcTalkId packs map, zone and point into the NPC part. The Destroy methods let commands free
 * what they own before the lists are emptied.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.SaveData;

namespace Quorvel.Lumbra.Datas.Scenario;

/// <summary>The scenario store: every event scenario and every NPC talk, never changed at run time.</summary>
public class ScenarioManager : DataManager
{
    public const int NPC_TALK_ID_ORIGIN = 100000000;
    private const int NpcTalkIdLast = 199999999;

    [SerializeField] internal List<ScenarioData> _scenarioList = new();
    [SerializeField] internal List<NpcScenarioData> _npcTalkList = new();

    /// <summary>
    /// The setter copies the sequence, so later changes to the caller's collection do not reach the
    /// store; the getter hands out the stored list itself.
    /// </summary>
    public IEnumerable<ScenarioData> ScenarioList
    {
        get => _scenarioList;
        set => _scenarioList = new List<ScenarioData>(value);
    }

    public IEnumerable<NpcScenarioData> NpcTalkList
    {
        get => _npcTalkList;
        set => _npcTalkList = new List<NpcScenarioData>(value);
    }

    public ScenarioData? GetScenarioById(int id)
    {
        for (int i = 0; i < _scenarioList.Count; i++)
        {
            var s = _scenarioList[i];
            if (s != null && s.Id == id) return s;
        }
        return null;
    }

    public int GetNpcTalkIdOrigin() => NPC_TALK_ID_ORIGIN;

    /// <summary>
    /// Map 12, zone 3, point 45 gives 101230045. The parts stay separate while zoneType is 0 to 9
    /// and npcPointId 0 to 9999; mapId up to 999 keeps the id within the NPC range.
    /// </summary>
    public int GetNpcTalkId(int mapId, int zoneType, int npcPointId) =>
        NPC_TALK_ID_ORIGIN + mapId * 100000 + zoneType * 10000 + npcPointId;

    /// <summary>
    /// Assembles the talk for the current flags: a new scenario holding, in order, the very command
    /// records whose condition lists hold. An id no talk carries yields an empty scenario with that id.
    /// </summary>
    public ScenarioData GetNpcTalkById(int id, ref ISaveManager saveManager)
    {
        var result = new ScenarioData();
        result.SetId(id);
        NpcScenarioData? talk = null;
        for (int i = 0; i < _npcTalkList.Count; i++)
        {
            var t = _npcTalkList[i];
            if (t != null && t.Id == id)
            {
                talk = t;
                break;
            }
        }
        if (talk == null) return result;

        // With no save data each flag reads as false, so conditions that want false still hold.
        var main = saveManager?.MainData;
        int count = talk._flagIdLists.Count;
        // Commands and conditions pair by index, so with 5 commands and 3 lists the last two
        // commands are left out.
        if (count != talk._eventList.Count)
        {
            Debug.LogError($"[ScenarioManager] NPC talk {id} ({talk.name}) has {talk._eventList.Count} commands but {count} condition lists.");
            count = Math.Min(count, talk._eventList.Count);
        }
        for (int i = 0; i < count; i++)
        {
            var conditions = talk._flagIdLists[i];
            if (conditions == null || conditions.IsSatisfied(main))
                result._eventList.Add(talk._eventList[i]);
        }
        return result;
    }

    /// <summary>
    /// -1 belongs to neither kind; 99999999 is the highest scenario id.
    /// </summary>
    public bool IsScenarioEvent(int id) => id < NPC_TALK_ID_ORIGIN && id != -1;

    public bool IsNpcTalkEvent(int id) => id >= NPC_TALK_ID_ORIGIN && id <= NpcTalkIdLast;

    /// <summary>Authoring: removes one scenario (and, as the tools always did, every NPC talk).</summary>
    public void DestroyOne(int id)
    {
        for (int i = 0; i < _scenarioList.Count; i++)
        {
            var s = _scenarioList[i];
            if (s == null || s.Id != id) continue;
            DestroyCommands(s);
            _scenarioList.RemoveAt(i);
            break;
        }
        for (int i = 0; i < _npcTalkList.Count; i++)
        {
            if (_npcTalkList[i] != null) DestroyCommands(_npcTalkList[i]);
        }
        _npcTalkList.Clear();
    }

    /// <summary>Authoring: empties the store.</summary>
    public void DestroyAll()
    {
        for (int i = 0; i < _scenarioList.Count; i++)
        {
            if (_scenarioList[i] != null) DestroyCommands(_scenarioList[i]);
        }
        for (int i = 0; i < _npcTalkList.Count; i++)
        {
            if (_npcTalkList[i] != null) DestroyCommands(_npcTalkList[i]);
        }
        _scenarioList.Clear();
        _npcTalkList.Clear();
    }

    /// <summary>
    /// Assembled talks share these command records, so freeing a command's sub-records here also
    /// affects talks handed out earlier.
    /// </summary>
    private static void DestroyCommands(ScenarioData scenario)
    {
        for (int i = 0; i < scenario._eventList.Count; i++)
        {
            scenario._eventList[i]?.DestroyInnerObject();
        }
        scenario._eventList.Clear();
    }
}
