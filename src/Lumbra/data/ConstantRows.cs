/*
 * Defines the row classes stored in the constant tables, plus the card class built for the
 * character list. Most rows derive from NamedBaseData and override Name to choose the text that
 * name lookups compare, while game constants are keyed by text and map music rules have only an
 * id. Rows refer to others either by integer id, as prizes do, or by direct object reference, as a
 * quiz does to its type. The little logic here is the zone test of MapData and the rule test of
 * MapBgmData, which ConstantManager calls when it picks music.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Datas.Variable;

namespace Quorvel.Lumbra.Datas.Constant;

/// <summary>A speaker: the name on the talk window's plate.</summary>
public sealed class TalkData : NamedBaseData
{
    [SerializeField] internal string _talkName = string.Empty;

    public override string Name => _talkName;
}

/// <summary>
/// Source row for the character cards: GetVisibleCharactes copies the name and file name and picks
/// one detail text by level.
/// </summary>
public sealed class CharacterData : NamedBaseData
{
    [SerializeField] internal string _characterName = string.Empty;
    [SerializeField] internal string _fileName = string.Empty;
    /// <summary>
    /// When false, the character is left out of the character list even if the save holds its id
    /// among the shown ones.
    /// </summary>
    [SerializeField] internal bool _libraryFlag;

    /// <summary>Resource path of the character's model template ("Prefabs/Charas/chara_100").</summary>
    [SerializeField] internal string _template = string.Empty;

    [SerializeField] internal bool _eventHideFlag;
    /// <summary>
    /// Position is the level minus one, so inserting or removing an entry shifts the text of every
    /// later level, whatever _level says.
    /// </summary>
    [SerializeField] internal List<CharacterDetailData> _details = new();

    public override string Name => _characterName;

    public IReadOnlyList<CharacterDetailData> Details => _details;
}

/// <summary>Profile text of one level; found by position, <c>_level</c> is for authors.</summary>
public sealed class CharacterDetailData : ScriptableObject
{
    [SerializeField] internal int _level;
    [SerializeField] internal string _detail = string.Empty;
}

public sealed class EmoteData : NamedBaseData
{
    [SerializeField] internal string _emoteName = string.Empty;

    public override string Name => _emoteName;
}

/// <summary>A music row; its name is the asset's own name.</summary>
public sealed class BGMData : NamedBaseData
{
    /// <summary>Content path of the music clip.</summary>
    [SerializeField] internal string _file = string.Empty;

    /// <summary>
    /// Reads the name inherited from the asset, so renaming the asset changes what GetBGMByName
    /// finds.
    /// </summary>
    public override string Name => name;
}

/// <summary>A sound-effect row; its name is the asset's own name.</summary>
public sealed class SEData : NamedBaseData
{
    /// <summary>Content path of the sound clip.</summary>
    [SerializeField] internal string _file = string.Empty;

    public override string Name => name;
}

public sealed class CommandData : NamedBaseData
{
    [SerializeField] internal string _commandName = string.Empty;

    public override string Name => _commandName;
}

public sealed class LabelData : NamedBaseData
{
    [SerializeField] internal string _labelName = string.Empty;

    public override string Name => _labelName;
}

/// <summary>
/// Name lookups use _collectionName; _name_id is a separate text that they do not search.
/// </summary>
public sealed class CollectionData : NamedBaseData
{
    [SerializeField] internal string _name_id = string.Empty;
    [SerializeField] internal string _collectionName = string.Empty;
    [SerializeField] internal string _detail = string.Empty;
    [SerializeField] internal string _place = string.Empty;
    /// <summary>
    /// A newly created row starts at 1, not at the usual 0 of a float.
    /// </summary>
    [SerializeField] internal float _magnification = 1f;
    [SerializeField] internal int _order;
    [SerializeField] internal int _released_chapter_no;

    public override string Name => _collectionName;
}

/// <summary>
/// Name returns the _name field declared here, not the asset's inherited name as the music rows do.
/// </summary>
public sealed class TodoData : NamedBaseData
{
    [SerializeField] internal string _name = string.Empty;
    [SerializeField] internal string _todo = string.Empty;

    public override string Name => _name;
}

public sealed class QuizData : NamedBaseData
{
    [SerializeField] internal string _title = string.Empty;
    /// <summary>
    /// A direct reference to the type row, not an id, and null until one is assigned, so readers
    /// must allow for null.
    /// </summary>
    [SerializeField] internal QuizTypeData? _type;
    [SerializeField] internal List<QuizDetailData> _details = new();

    public override string Name => _title;

    public IReadOnlyList<QuizDetailData> Details => _details;
}

/// <summary>
/// Has no id of its own and is reached only through the details of its quiz.
/// </summary>
public sealed class QuizDetailData : ScriptableObject
{
    [SerializeField] internal int _level;
    [SerializeField] internal string _detail = string.Empty;
}

public sealed class QuizTypeData : NamedBaseData
{
    [SerializeField] internal string _quizType = string.Empty;

    public override string Name => _quizType;
}

/// <summary>Kinds of puzzle; no table field uses it.</summary>
public enum QuizType
{
    Person = 0,
    Seven = 1,
    Other = 2,
}

public sealed class MapData : NamedBaseData
{
    [SerializeField] internal string _mapName = string.Empty;
    [SerializeField] internal bool _indoorFlag;
    /// <summary>
    /// Holds the event rows themselves, so no lookup by id is needed to get from a map to its
    /// events.
    /// </summary>
    [SerializeField] internal List<EventData> _events = new();
    [SerializeField] internal List<GameCacheEntity.MapZoneType> _zoneTypes = new();
    [SerializeField] internal string _entranceSprite = string.Empty;
    [SerializeField] internal string _entranceObj = string.Empty;

    public override string Name => _mapName;

    public IReadOnlyList<GameCacheEntity.MapZoneType> ZoneTypes => _zoneTypes;

    /// <summary>
    /// Looks for an exact entry: a map with an empty zone list has no zone at all, as there is no
    /// "all zones" value handled here.
    /// </summary>
    public bool HasZone(GameCacheEntity.MapZoneType zone)
    {
        for (var i = 0; i < _zoneTypes.Count; i++)
        {
            if (_zoneTypes[i] == zone)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>One map music rule: map (-1 any), zone (All any), music id, flag conditions.</summary>
public sealed class MapBgmData : IDBasedData
{
    /// <summary>
    /// Matches compares these numbers with the zone passed in as an integer, so renumbering a
    /// member changes which rules fit.
    /// </summary>
    public enum MapBgmZoneType
    {
        All = -1,
        Daytime = 0,
        Evening = 1,
        Night = 2,
    }

    /// <summary>
    /// The field starts at 0, which means map 0 only; a rule for any map must be given -1
    /// explicitly. Likewise _zoneType starts as Daytime, not All.
    /// </summary>
    [SerializeField] internal int _mapID;
    [SerializeField] internal MapBgmZoneType _zoneType;
    [SerializeField] internal int _bgmID;
    /// <summary>
    /// Not looked at by Matches; SelectMapBgm checks these conditions separately.
    /// </summary>
    [SerializeField] internal List<FlagCondition> _flagIdList = new();

    public int BgmID => _bgmID;

    /// <summary>
    /// Map and zone must both fit, each by equality or by its wildcard. A rule (-1, Night) accepts
    /// map 7 in zone 2 but not in zone 1; a rule (4, All) accepts map 4 in any zone but never map
    /// 7.
    /// </summary>
    public bool Matches(int mapId, int zone)
        => (_mapID == mapId || _mapID == -1) && (_zoneType == MapBgmZoneType.All || (int)_zoneType == zone);
}

public sealed class ChapterData : NamedBaseData
{
    [SerializeField] internal string _chapterName = string.Empty;
    [SerializeField] internal bool _review_flag;

    public override string Name => _chapterName;
}

public sealed class ColorData : NamedBaseData
{
    [SerializeField] internal string _colorName = string.Empty;

    /// <summary>
    /// White unless the row sets another colour.
    /// </summary>
    [SerializeField] internal Color _color = Color.white;

    public override string Name => _colorName;
}

/// <summary>One capsule-machine prize: the item won, the event run after it, the machine type.</summary>
public sealed class GachaData : NamedBaseData
{
    [SerializeField] internal string _gachaName = string.Empty;
    /// <summary>
    /// This and the event are kept as plain ids, so the code that uses a prize has to look the rows
    /// up and handle a miss.
    /// </summary>
    [SerializeField] internal int _collectionId;
    [SerializeField] internal int _eventId;
    [SerializeField] internal int _typeId;

    public override string Name => _gachaName;
}

/// <summary>
/// The value is stored as text, so a caller that needs a number must parse it.
/// </summary>
public sealed class GameConstantData : KeyBasedData
{
    [SerializeField] internal string _value = string.Empty;

    public string Value => _value;
}

/// <summary>A gateway row; no holder lists it and nothing reads it.</summary>
public sealed class MapGateWayData : NamedBaseData
{
    [SerializeField] internal string _gatewayName = string.Empty;
    [SerializeField] internal int _mapID;
    [SerializeField] internal int _pointID;
    [SerializeField] internal GameCacheEntity.MapZoneType _zoneType;

    public override string Name => _gatewayName;
}

/// <summary>A character card of the character list (run-time only).</summary>
public sealed class PCharacterData
{
    public string _characterName = string.Empty;
    public string _fileName = string.Empty;
    /// <summary>
    /// Holds the fallback text of ConstantManager when the level has no detail, so a card does not
    /// show which case applied.
    /// </summary>
    public string _detail = string.Empty;
    public bool _isNew;
}
