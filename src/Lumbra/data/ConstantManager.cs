/*
 * Holds the constant tables as serialized lists and answers lookups on them by id, name or key.
 * The simple getters pass their list to the scanning helpers of DataManager, which return the
 * first matching row or null, so authored order decides between duplicates. Map music has its own
 * two queries, which test each rule with MapBgmData.Matches; one collects the matches, the other
 * also checks flag conditions and stops at the first that holds. The character view joins the
 * save's lists with the character rows and builds new cards. Property setters replace a list with
 * a copy, while DestroyAll empties lists in place.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Datas.Constant;

/// <summary>The seventeen constant tables of the game, each in authored order.</summary>
public sealed class ConstantManager : DataManager
{
    /// <summary>Shown for a character level that has no profile text.</summary>
    public const string NoDetailText = "設定されて居ません。";

    /// <summary>
    /// The field names of these lists are part of the duplicate reports that
    /// DataManager.CheckContent writes, for example "_talkList[3]._id", so renaming a field changes
    /// what authors see there.
    /// </summary>
    [SerializeField] internal List<TalkData> _talkList = new();
    [SerializeField] internal List<CharacterData> _characterList = new();
    [SerializeField] internal List<EmoteData> _emoteList = new();
    [SerializeField] internal List<BGMData> _bgmList = new();
    [SerializeField] internal List<SEData> _seList = new();
    [SerializeField] internal List<CommandData> _commandList = new();
    [SerializeField] internal List<LabelData> _labelList = new();
    [SerializeField] internal List<CollectionData> _collectionList = new();
    [SerializeField] internal List<TodoData> _todoList = new();
    [SerializeField] internal List<QuizData> _quizList = new();
    [SerializeField] internal List<QuizTypeData> _quizTypeList = new();
    [SerializeField] internal List<MapData> _mapList = new();
    /// <summary>
    /// Order matters here: SelectMapBgm takes the first rule that fits, so a general rule placed
    /// before a specific one hides it.
    /// </summary>
    [SerializeField] internal List<MapBgmData> _mapBgmList = new();
    [SerializeField] internal List<ChapterData> _chapterList = new();
    [SerializeField] internal List<ColorData> _colorList = new();
    [SerializeField] internal List<GachaData> _gachaList = new();
    /// <summary>
    /// These rows have a text key and no integer id, so they are reached with GetByKey instead of
    /// GetById.
    /// </summary>
    [SerializeField] internal List<GameConstantData> _gameConstantList = new();

    /// <summary>
    /// The getter hands out the live list under a read-only type, so in-place changes such as
    /// DestroyAll show through it. The setter builds a new list, so a reference read earlier keeps
    /// the old rows; the row objects themselves are shared, not cloned. Assigning null throws,
    /// because the List constructor rejects it. The other list properties work the same way.
    /// </summary>
    public IReadOnlyList<TalkData> TalkList
    {
        get => _talkList;
        set => _talkList = new List<TalkData>(value);
    }

    public IReadOnlyList<CharacterData> CharacterList
    {
        get => _characterList;
        set => _characterList = new List<CharacterData>(value);
    }

    public IReadOnlyList<EmoteData> EmoteList
    {
        get => _emoteList;
        set => _emoteList = new List<EmoteData>(value);
    }

    public IReadOnlyList<BGMData> BgmList
    {
        get => _bgmList;
        set => _bgmList = new List<BGMData>(value);
    }

    public IReadOnlyList<SEData> SeList
    {
        get => _seList;
        set => _seList = new List<SEData>(value);
    }

    public IReadOnlyList<CommandData> CommandList
    {
        get => _commandList;
        set => _commandList = new List<CommandData>(value);
    }

    public IReadOnlyList<LabelData> LabelList
    {
        get => _labelList;
        set => _labelList = new List<LabelData>(value);
    }

    public IReadOnlyList<CollectionData> CollectionList
    {
        get => _collectionList;
        set => _collectionList = new List<CollectionData>(value);
    }

    public IReadOnlyList<TodoData> TodoList
    {
        get => _todoList;
        set => _todoList = new List<TodoData>(value);
    }

    public IReadOnlyList<QuizData> QuizList
    {
        get => _quizList;
        set => _quizList = new List<QuizData>(value);
    }

    public IReadOnlyList<QuizTypeData> QuizTypeList
    {
        get => _quizTypeList;
        set => _quizTypeList = new List<QuizTypeData>(value);
    }

    public IReadOnlyList<MapData> MapList
    {
        get => _mapList;
        set => _mapList = new List<MapData>(value);
    }

    public IReadOnlyList<MapBgmData> MapBgmList
    {
        get => _mapBgmList;
        set => _mapBgmList = new List<MapBgmData>(value);
    }

    public IReadOnlyList<ChapterData> ChapterList
    {
        get => _chapterList;
        set => _chapterList = new List<ChapterData>(value);
    }

    public IReadOnlyList<ColorData> ColorList
    {
        get => _colorList;
        set => _colorList = new List<ColorData>(value);
    }

    public IReadOnlyList<GachaData> GachaList
    {
        get => _gachaList;
        set => _gachaList = new List<GachaData>(value);
    }

    public IReadOnlyList<GameConstantData> GameConstantList
    {
        get => _gameConstantList;
        set => _gameConstantList = new List<GameConstantData>(value);
    }

    /// <summary>
    /// Scans from the start and skips null entries; an unknown id gives null, so callers must check
    /// the result. The cost grows with the length of the table, as it does for the other id and
    /// name getters.
    /// </summary>
    public TalkData? GetTalkByID(int id) => GetById(_talkList, id);

    /// <summary>
    /// Compares with the Name that the row class chooses, here _talkName, with case respected.
    /// Names are not checked for repeats by CheckContent, which looks at ids and keys, so a second
    /// row with the same name stays hidden without a report.
    /// </summary>
    public TalkData? GetTalkByName(string? name) => GetByName(_talkList, name);

    public CharacterData? GetCharacterByID(int id) => GetById(_characterList, id);

    public CharacterData? GetCharacterByName(string? name) => GetByName(_characterList, name);

    public EmoteData? GetEmoteByID(int id) => GetById(_emoteList, id);

    public EmoteData? GetEmoteByName(string? name) => GetByName(_emoteList, name);

    public BGMData? GetBGMByID(int id) => GetById(_bgmList, id);

    /// <summary>
    /// Matches the asset's own name, not the clip path in _file.
    /// </summary>
    public BGMData? GetBGMByName(string? name) => GetByName(_bgmList, name);

    public SEData? GetSEByID(int id) => GetById(_seList, id);

    public SEData? GetSEByName(string? name) => GetByName(_seList, name);

    public CommandData? GetCommandByID(int id) => GetById(_commandList, id);

    public CommandData? GetCommandByName(string? name) => GetByName(_commandList, name);

    public LabelData? GetLabelByID(int id) => GetById(_labelList, id);

    public LabelData? GetLabelByName(string? name) => GetByName(_labelList, name);

    public CollectionData? GetCollectionByID(int id) => GetById(_collectionList, id);

    public CollectionData? GetCollectionByName(string? name) => GetByName(_collectionList, name);

    public TodoData? GetTodoByID(int id) => GetById(_todoList, id);

    public TodoData? GetTodoByName(string? name) => GetByName(_todoList, name);

    public QuizData? GetQuizByID(int id) => GetById(_quizList, id);

    /// <summary>
    /// The name of a quiz row is its _title.
    /// </summary>
    public QuizData? GetQuizByName(string? name) => GetByName(_quizList, name);

    public QuizTypeData? GetQuizTypeByID(int id) => GetById(_quizTypeList, id);

    public QuizTypeData? GetQuizTypeByName(string? name) => GetByName(_quizTypeList, name);

    public MapData? GetMapByID(int id) => GetById(_mapList, id);

    public MapData? GetMapByName(string? name) => GetByName(_mapList, name);

    public ChapterData? GetChapterByID(int id) => GetById(_chapterList, id);

    public ChapterData? GetChapterByName(string? name) => GetByName(_chapterList, name);

    public ColorData? GetColorByID(int id) => GetById(_colorList, id);

    public ColorData? GetColorByName(string? name) => GetByName(_colorList, name);

    public GachaData? GetGachaByID(int id) => GetById(_gachaList, id);

    /// <summary>
    /// Counts list entries, including null ones that the lookups would skip.
    /// </summary>
    public int GetCollectionCount() => _collectionList.Count;

    /// <summary>
    /// Converts the zone to its number because Matches compares integers; the enum's values must
    /// therefore agree with those of MapBgmZoneType.
    /// </summary>
    public List<MapBgmData> GetMapBgmByID(int mapId, GameCacheEntity.MapZoneType zone) => GetMapBgmByID(mapId, (int)zone);

    /// <summary>The map music rules for a map and zone, in list order (specific rules are authored first).</summary>
    public List<MapBgmData> GetMapBgmByID(int mapId, int zone)
    {
        // A fresh list for each call, empty when nothing matches, so the caller may change it
        // without touching the table. Flag conditions are not tested here.
        var result = new List<MapBgmData>();
        for (var i = 0; i < _mapBgmList.Count; i++)
        {
            var rule = _mapBgmList[i];
            if (rule != null && rule.Matches(mapId, zone))
            {
                result.Add(rule);
            }
        }

        return result;
    }

    /// <summary>
    /// The map music rule that plays: the first matching rule whose conditions hold; null means the music
    /// stops. <paramref name="getFlag"/> is the main record's GetFlag(id, default).
    /// </summary>
    public MapBgmData? SelectMapBgm(int mapId, int zone, Func<int, bool, bool> getFlag)
    {
        for (var i = 0; i < _mapBgmList.Count; i++)
        {
            var rule = _mapBgmList[i];
            // The flag conditions come last, so they are evaluated only for rules that fit the map
            // and zone. For map 3 and zone 2, take the rules (3, Night, with a condition), (3,
            // All) and (-1, All) in that order: if the condition fails, the second rule is
            // returned and the third is never reached.
            if (rule != null && rule.Matches(mapId, zone) && FlagCondition.AllHold(rule._flagIdList, getFlag))
            {
                return rule;
            }
        }

        return null;
    }

    /// <summary>The value of a named game constant; a missing key is an authoring fault, logged, giving "".</summary>
    public string GetGameConstant(string key)
    {
        var row = GetByKey(_gameConstantList, key);
        if (row == null)
        {
            // The asset name in the message tells which holder lacks the key. The caller gets an
            // empty string instead of null, so it cannot tell a missing key from a row whose value
            // is empty, except through the log.
            DataLog.Error($"[ConstantManager] missing game constant '{key}' in {name}");
            return string.Empty;
        }

        return row._value;
    }

    /// <summary>The character list view of the current slot's character record.</summary>
    public List<PCharacterData> GetVisibleCharactes(ISaveManager saveManager)
    {
        // Passes the record's three lists on as they are; they must be parallel, with index i
        // describing the same character in each.
        var chara = saveManager.CharaData;
        return GetVisibleCharactes(chara._canShowIds, chara._levels, chara._isNewList);
    }

    /// <summary>
    /// The character list view from the save's three parallel lists (shown ids, levels, new marks), in
    /// their order. Ids without a row or not meant for the library are skipped; a level without profile
    /// text (beyond the details, or below 1) shows <see cref="NoDetailText"/>.
    /// </summary>
    public List<PCharacterData> GetVisibleCharactes(IReadOnlyList<int> ids, IReadOnlyList<int> levels, IReadOnlyList<bool> isNew)
    {
        var result = new List<PCharacterData>();
        for (var i = 0; i < ids.Count; i++)
        {
            // Skipping a row leaves i in step with the levels and new marks, but the position of a
            // card in the result may then differ from its index in the save. An id listed twice
            // gives two cards.
            var row = GetCharacterByID(ids[i]);
            if (row == null || !row._libraryFlag)
            {
                continue;
            }

            // A levels list shorter than the ids counts as level 0 for the rest, which ends in
            // NoDetailText instead of an index error.
            var level = i < levels.Count ? levels[i] : 0;
            // Levels start at 1 and the details at index 0. With three details, level 3 reads
            // _details[2], while levels 0 and 4 fall outside the test and get NoDetailText. A
            // missing new mark counts as false.
            result.Add(new PCharacterData
            {
                _characterName = row._characterName,
                _fileName = row._fileName,
                _detail = level >= 1 && level <= row._details.Count ? row._details[level - 1]._detail : NoDetailText,
                _isNew = i < isNew.Count && isNew[i],
            });
        }

        return result;
    }

    /// <summary>Authoring tools only: empties the imported lists; quiz types, map music, chapters, colours and prizes stay.</summary>
    public void DestroyAll()
    {
        // The nested details must be emptied before the character and quiz lists below, since the
        // rows are reached through those lists. Anyone still holding such a row sees its details
        // vanish too.
        foreach (var character in _characterList)
        {
            character._details.Clear();
        }

        foreach (var quiz in _quizList)
        {
            quiz._details.Clear();
        }

        // Clear works in place, so lists obtained earlier from the properties become empty as
        // well, unlike after a setter.
        _bgmList.Clear();
        _characterList.Clear();
        _collectionList.Clear();
        _commandList.Clear();
        _emoteList.Clear();
        _labelList.Clear();
        _mapList.Clear();
        _quizList.Clear();
        _seList.Clear();
        _talkList.Clear();
        _todoList.Clear();
        _gameConstantList.Clear();
    }
}
