/*
 * Keeps the story state of a slot as lists of id and value entries that are searched from the
 * front, together with the player's pose, camera locks, coins, to-do and puzzles. Save first
 * samples the pose and the locks from the scene and then writes the fields; Load decodes the
 * lists, assigns everything and arms the flags that the next map start consumes. Seed fills in a
 * new game, Initialize resets what is already stored, and InitLocalValue clears map-local flags.
 * BackupChapter and RestoreChapter copy the story lists to and from their backup twins, so the two
 * sets never share entries.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.SaveData.Entity.Variable;

namespace Quorvel.Lumbra.SaveData.Entity;

/// <summary>
/// The story state of one slot: scenario variables, cleared events, event layers, the player's
/// place and the camera locks at saving, coins, to-do and puzzles, each story list with its chapter copy.
/// </summary>
[Serializable]
public partial class MainEntity : IEntity
{
    /// <summary>
    /// Flags with ids from 1000 to 1999, both ends included, are local to a map; InitLocalValue
    /// leaves 999 and 2000 alone.
    /// </summary>
    public const int LOCAL_FLAG_ID_MIN = 1000;
    public const int LOCAL_FLAG_ID_MAX = 1999;

    public List<IntegerVariable> _intList = new();
    public List<StringVariable> _stringList = new();
    public List<FlagVariable> _flagList = new();
    public List<int> _eventFlags = new();
    public List<EventLayerData> _eventLayers = new();
    /// <summary>
    /// These twins are replaced as a whole by BackupChapter, Load and CopyFrom, and the setters
    /// below change only the live lists.
    /// </summary>
    public List<IntegerVariable> _backupIntList = new();
    public List<StringVariable> _backupStringList = new();
    public List<FlagVariable> _backupFlagList = new();
    public List<int> _backupEventFlags = new();
    public List<EventLayerData> _backupEventLayers = new();
    public float _playerPosX;
    public float _playerPosY;
    public float _playerPosZ;
    public float _playerRotX;
    public float _playerRotY;
    public float _playerRotZ;
    public bool _hasPlayerTransform;
    public bool _hasCameraFixed;
    public bool _cameraFixedX;
    public bool _cameraFixedZ;
    public float _cameraFixedTargetPosX;
    public float _cameraFixedTargetPosZ;
    /// <summary>
    /// Coins and the to-do have no backup twin: with 5 coins at the backup and 8 now, a chapter
    /// restore leaves 8.
    /// </summary>
    public int _coinSum;
    public int _todo = -1;
    public bool _todoIsNew;
    /// <summary>
    /// The four puzzle lists are backed up and restored together; keep them in step when adding or
    /// removing a puzzle.
    /// </summary>
    public List<int> _quizList = new();
    public List<int> _quizLevelList = new();
    public List<bool> _quizResolveList = new();
    public List<bool> _quizNewList = new();
    public List<int> _backupQuizList = new();
    public List<int> _backupQuizLevelList = new();
    public List<bool> _backupQuizResolveList = new();
    public List<bool> _backupQuizNewList = new();
    /// <summary>
    /// True means the next InitLocalValue clears the local flags. Load sets it to false, which lets
    /// exactly one call pass without clearing.
    /// </summary>
    public bool _isInitLocaleProcess = true;

    public void Save(int slot, string uniqueKey)
    {
        // Sampling must come before the writes, or the save would hold the pose and locks of an
        // earlier call.
        SetPlayerTransform();
        SetCameraFixed();
        var w = new FieldWriter(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(MainEntity)));
        w.List(nameof(_intList), _intList);
        w.List(nameof(_stringList), _stringList);
        w.List(nameof(_flagList), _flagList);
        w.List(nameof(_eventFlags), _eventFlags);
        w.List(nameof(_eventLayers), _eventLayers);
        w.List(nameof(_backupIntList), _backupIntList);
        w.List(nameof(_backupStringList), _backupStringList);
        w.List(nameof(_backupFlagList), _backupFlagList);
        w.List(nameof(_backupEventFlags), _backupEventFlags);
        w.List(nameof(_backupEventLayers), _backupEventLayers);
        w.List(nameof(_backupQuizList), _backupQuizList);
        w.List(nameof(_backupQuizLevelList), _backupQuizLevelList);
        w.List(nameof(_backupQuizResolveList), _backupQuizResolveList);
        w.List(nameof(_backupQuizNewList), _backupQuizNewList);
        w.Float(nameof(_playerPosX), _playerPosX);
        w.Float(nameof(_playerPosY), _playerPosY);
        w.Float(nameof(_playerPosZ), _playerPosZ);
        w.Float(nameof(_playerRotX), _playerRotX);
        w.Float(nameof(_playerRotY), _playerRotY);
        w.Float(nameof(_playerRotZ), _playerRotZ);
        w.Bool(nameof(_hasPlayerTransform), _hasPlayerTransform);
        w.Bool(nameof(_hasCameraFixed), _hasCameraFixed);
        w.Bool(nameof(_cameraFixedX), _cameraFixedX);
        w.Bool(nameof(_cameraFixedZ), _cameraFixedZ);
        w.Float(nameof(_cameraFixedTargetPosX), _cameraFixedTargetPosX);
        w.Float(nameof(_cameraFixedTargetPosZ), _cameraFixedTargetPosZ);
        w.Int(nameof(_coinSum), _coinSum);
        w.Int(nameof(_todo), _todo);
        w.Bool(nameof(_todoIsNew), _todoIsNew);
        w.List(nameof(_quizList), _quizList);
        w.List(nameof(_quizLevelList), _quizLevelList);
        w.List(nameof(_quizResolveList), _quizResolveList);
        w.List(nameof(_quizNewList), _quizNewList);
        w.Bool(nameof(_isInitLocaleProcess), _isInitLocaleProcess);
    }

    public void Load(int slot, string uniqueKey)
    {
        var r = new FieldReader(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(MainEntity)));
        // Every list is decoded before any field changes, so a bad value leaves the record as it was.
        var intList = r.List<IntegerVariable>(nameof(_intList));
        var stringList = r.List<StringVariable>(nameof(_stringList));
        var flagList = r.List<FlagVariable>(nameof(_flagList));
        var eventFlags = r.List<int>(nameof(_eventFlags));
        var eventLayers = r.List<EventLayerData>(nameof(_eventLayers));
        var backupIntList = r.List<IntegerVariable>(nameof(_backupIntList));
        var backupStringList = r.List<StringVariable>(nameof(_backupStringList));
        var backupFlagList = r.List<FlagVariable>(nameof(_backupFlagList));
        var backupEventFlags = r.List<int>(nameof(_backupEventFlags));
        var backupEventLayers = r.List<EventLayerData>(nameof(_backupEventLayers));
        var backupQuizList = r.List<int>(nameof(_backupQuizList));
        var backupQuizLevelList = r.List<int>(nameof(_backupQuizLevelList));
        var backupQuizResolveList = r.List<bool>(nameof(_backupQuizResolveList));
        var backupQuizNewList = r.List<bool>(nameof(_backupQuizNewList));
        var quizList = r.List<int>(nameof(_quizList));
        var quizLevelList = r.List<int>(nameof(_quizLevelList));
        var quizResolveList = r.List<bool>(nameof(_quizResolveList));
        var quizNewList = r.List<bool>(nameof(_quizNewList));

        _intList = intList;
        _stringList = stringList;
        _flagList = flagList;
        _eventFlags = eventFlags;
        _eventLayers = eventLayers;
        _backupIntList = backupIntList;
        _backupStringList = backupStringList;
        _backupFlagList = backupFlagList;
        _backupEventFlags = backupEventFlags;
        _backupEventLayers = backupEventLayers;
        _backupQuizList = backupQuizList;
        _backupQuizLevelList = backupQuizLevelList;
        _backupQuizResolveList = backupQuizResolveList;
        _backupQuizNewList = backupQuizNewList;
        // Single values are read straight into their fields with the current value as the
        // fallback, after the lists have decoded.
        _playerPosX = r.Float(nameof(_playerPosX), _playerPosX);
        _playerPosY = r.Float(nameof(_playerPosY), _playerPosY);
        _playerPosZ = r.Float(nameof(_playerPosZ), _playerPosZ);
        _playerRotX = r.Float(nameof(_playerRotX), _playerRotX);
        _playerRotY = r.Float(nameof(_playerRotY), _playerRotY);
        _playerRotZ = r.Float(nameof(_playerRotZ), _playerRotZ);
        _cameraFixedX = r.Bool(nameof(_cameraFixedX), _cameraFixedX);
        _cameraFixedZ = r.Bool(nameof(_cameraFixedZ), _cameraFixedZ);
        _cameraFixedTargetPosX = r.Float(nameof(_cameraFixedTargetPosX), _cameraFixedTargetPosX);
        _cameraFixedTargetPosZ = r.Float(nameof(_cameraFixedTargetPosZ), _cameraFixedTargetPosZ);
        _coinSum = r.Int(nameof(_coinSum), _coinSum);
        _todo = r.Int(nameof(_todo), _todo);
        _todoIsNew = r.Bool(nameof(_todoIsNew), _todoIsNew);
        _quizList = quizList;
        _quizLevelList = quizLevelList;
        _quizResolveList = quizResolveList;
        _quizNewList = quizNewList;

        // After a load the next map start applies the stored transform and locks and keeps the local flags once.
        _hasPlayerTransform = true;
        _hasCameraFixed = true;
        _isInitLocaleProcess = false;
    }

    /// <summary>
    /// Takes over the loaded record's list objects without copying them, and also its one-time
    /// flags, so the next map start behaves as it would after a direct Load. A field left out here
    /// keeps the value from before the load.
    /// </summary>
    internal void CopyFrom(MainEntity loaded)
    {
        _intList = loaded._intList;
        _stringList = loaded._stringList;
        _flagList = loaded._flagList;
        _eventFlags = loaded._eventFlags;
        _eventLayers = loaded._eventLayers;
        _backupIntList = loaded._backupIntList;
        _backupStringList = loaded._backupStringList;
        _backupFlagList = loaded._backupFlagList;
        _backupEventFlags = loaded._backupEventFlags;
        _backupEventLayers = loaded._backupEventLayers;
        _playerPosX = loaded._playerPosX;
        _playerPosY = loaded._playerPosY;
        _playerPosZ = loaded._playerPosZ;
        _playerRotX = loaded._playerRotX;
        _playerRotY = loaded._playerRotY;
        _playerRotZ = loaded._playerRotZ;
        _hasPlayerTransform = loaded._hasPlayerTransform;
        _hasCameraFixed = loaded._hasCameraFixed;
        _cameraFixedX = loaded._cameraFixedX;
        _cameraFixedZ = loaded._cameraFixedZ;
        _cameraFixedTargetPosX = loaded._cameraFixedTargetPosX;
        _cameraFixedTargetPosZ = loaded._cameraFixedTargetPosZ;
        _coinSum = loaded._coinSum;
        _todo = loaded._todo;
        _todoIsNew = loaded._todoIsNew;
        _quizList = loaded._quizList;
        _quizLevelList = loaded._quizLevelList;
        _quizResolveList = loaded._quizResolveList;
        _quizNewList = loaded._quizNewList;
        _backupQuizList = loaded._backupQuizList;
        _backupQuizLevelList = loaded._backupQuizLevelList;
        _backupQuizResolveList = loaded._backupQuizResolveList;
        _backupQuizNewList = loaded._backupQuizNewList;
        _isInitLocaleProcess = loaded._isInitLocaleProcess;
    }

    /// <summary>
    /// A stored 0 is returned as 0; the default applies only when no entry has the id.
    /// </summary>
    public int GetIntegerByID(int id, int defaultValue)
    {
        foreach (var v in _intList)
        {
            if (v is not null && v._id == id)
                return v._value;
        }
        return defaultValue;
    }

    /// <summary>
    /// Updating a found entry instead of adding another keeps one entry per id, which the getter
    /// relies on because it stops at the first match.
    /// </summary>
    public void SetIntegerByID(int id, int value)
    {
        foreach (var v in _intList)
        {
            if (v is not null && v._id == id)
            {
                v._value = value;
                return;
            }
        }
        _intList.Add(new IntegerVariable(id, value));
    }

    /// <summary>
    /// An entry whose stored text is null returns null, not the default, because the id was found.
    /// </summary>
    public string? GetStringByID(int id, string? defaultValue)
    {
        foreach (var v in _stringList)
        {
            if (v is not null && v._id == id)
                return v._value;
        }
        return defaultValue;
    }

    public void SetStringByID(int id, string? value)
    {
        foreach (var v in _stringList)
        {
            if (v is not null && v._id == id)
            {
                v._value = value;
                return;
            }
        }
        _stringList.Add(new StringVariable(id, value));
    }

    /// <summary>
    /// A stored false wins over a default of true, since the default replaces only a missing entry.
    /// </summary>
    public bool GetFlag(int id, bool defaultValue) => GetFlagVariable(id)?._value ?? defaultValue;

    /// <summary>
    /// Returns the live entry, so a change to it changes the stored flag.
    /// </summary>
    public FlagVariable? GetFlagVariable(int id)
    {
        foreach (var v in _flagList)
        {
            if (v is not null && v._id == id)
                return v;
        }
        return null;
    }

    public void SetFlagByID(int id, bool value)
    {
        if (GetFlagVariable(id) is { } flag)
            flag._value = value;
        else
            _flagList.Add(new FlagVariable(id, value));
    }

    /// <summary>
    /// The list holds only ids of cleared events, so there is no stored false: for an id not in it,
    /// a default of true gives true.
    /// </summary>
    public bool GetEventFlag(int id, bool defaultValue) => _eventFlags.Contains(id) || defaultValue;

    /// <summary>
    /// The check keeps each id in the list once, so repeated calls do not make the save grow.
    /// </summary>
    public void SetEventFlag(int id)
    {
        if (!_eventFlags.Contains(id))
            _eventFlags.Add(id);
    }

    /// <summary>The live layer list of the first group whose name ends with <paramref name="name"/>, or a new list that is not stored.</summary>
    public List<EventLayerItem> GetEventLayer(string name) =>
        FindLayerGroup(name, suffix: true)?._layers ?? new List<EventLayerItem>();

    /// <summary>
    /// Without a match the caller gets a fresh group that is not in _eventLayers, so changes to it
    /// are not saved.
    /// </summary>
    public EventLayerData GetEventLayerData(string name) =>
        FindLayerGroup(name, suffix: true) ?? new EventLayerData();

    /// <summary>
    /// Needs the full group name, unlike the getters, which accept an ending. An existing group
    /// keeps the caller's list itself, so later changes to that list show up here.
    /// </summary>
    public void SetEventLayer(string name, List<EventLayerItem> items)
    {
        if (FindLayerGroup(name, suffix: false) is { } group)
            group._layers = items;
        else
            _eventLayers.Add(new EventLayerData(name, items));
    }

    /// <summary>
    /// Changes one layer of the group with exactly this name. If the group holds layer 3 as active,
    /// a call with 3 and false switches it off, and a call with 4 and true appends layer 4.
    /// </summary>
    public void SetEventLayerItem(string name, int layerId, bool isActive)
    {
        var group = FindLayerGroup(name, suffix: false);
        if (group is null)
        {
            _eventLayers.Add(new EventLayerData(name, new List<EventLayerItem> { new(layerId, isActive) }));
            return;
        }
        // A stored group may come without a list, so one is created before the search.
        group._layers ??= new List<EventLayerItem>();
        bool found = false;
        // The loop does not stop at the first match, so duplicate entries of a layer id all get
        // the same state.
        foreach (var item in group._layers)
        {
            if (item is not null && item._layerId == layerId)
            {
                item._isActive = isActive;
                found = true;
            }
        }
        if (!found)
            group._layers.Add(new EventLayerItem(layerId, isActive));
    }

    /// <summary>
    /// Empties the live list in place; the chapter copy is a separate list and keeps its groups.
    /// </summary>
    public void ResetEventLayer() => _eventLayers.Clear();

    /// <summary>
    /// Returns the first match in list order. With suffix set, a search for Door finds a group
    /// named Map01_Door; without it, only a group named Door matches.
    /// </summary>
    private EventLayerData? FindLayerGroup(string name, bool suffix)
    {
        foreach (var group in _eventLayers)
        {
            // Null groups and groups without a name are passed over, so the comparison below has a
            // string to work on.
            if (group?._name is not { } groupName)
                continue;
            // Ordinal comparison makes the match case-sensitive and independent of the player's
            // language settings.
            if (suffix ? groupName.EndsWith(name, StringComparison.Ordinal) : groupName == name)
                return group;
        }
        return null;
    }

    public Vector3 GetPlayerPos() => new(_playerPosX, _playerPosY, _playerPosZ);

    /// <summary>
    /// Rebuilds the rotation from the Euler angles that SetPlayerTransform stored, so both must
    /// keep the same X, Y, Z order.
    /// </summary>
    public Quaternion GetPlayerRot() => Quat.Euler(_playerRotX, _playerRotY, _playerRotZ);

    /// <summary>
    /// A negative amount takes coins away, and no limit is applied: 3 with -5 gives -2.
    /// </summary>
    public int AddCoin(int coin)
    {
        _coinSum += coin;
        return _coinSum;
    }

    /// <summary>Map-local flag reset: the first map set-up after a load keeps the local flags, every other one clears them.</summary>
    public void InitLocalValue()
    {
        // After a load the flags still belong to the map being resumed, so this call only re-arms
        // the reset. The next call, for another map set-up, does the clearing.
        if (!_isInitLocaleProcess)
        {
            _isInitLocaleProcess = true;
            return;
        }
        // Entries are set to false but stay in the list, so GetFlag then returns false even when
        // asked with a default of true.
        foreach (var flag in _flagList)
        {
            if (flag is not null && flag._id >= LOCAL_FLAG_ID_MIN && flag._id <= LOCAL_FLAG_ID_MAX)
                flag._value = false;
        }
    }

    public void SetIsInitLocaleProcess(bool value) => _isInitLocaleProcess = value;

    /// <summary>
    /// Developer tools: every stored flag, integer and text goes back to its declared initial value;
    /// cleared events and event layers are emptied. A variable the table no longer declares keeps its value.
    /// </summary>
    public void Initialize(VariableManager variables)
    {
        // Works through what is stored, not what is declared, so it adds no entries; declared
        // variables missing from the lists stay missing. Backups, coins and puzzles are untouched.
        foreach (var flag in _flagList)
        {
            if (flag is not null && variables.GetFlagById(flag._id) is { } declared)
                flag._value = declared.IsSet;
        }
        foreach (var integer in _intList)
        {
            if (integer is not null && variables.GetIntegerById(integer._id) is { } declared)
                integer._value = declared.Value;
        }
        foreach (var text in _stringList)
        {
            if (text is not null && variables.GetStringById(text._id) is { } declared)
                text._value = declared.Value;
        }
        _eventFlags.Clear();
        _eventLayers.Clear();
    }

    /// <summary>A new game's values: every declared flag, then integer, then text, at its initial value in table order.</summary>
    internal void Seed(VariableManager variables)
    {
        // Goes through the setters, so on an empty record the entries follow table order, while an
        // id already present is overwritten in its place. If the table declares an id twice, the
        // later value wins.
        foreach (var flag in variables.FlagList)
        {
            if (flag is not null)
                SetFlagByID(flag.Id, flag.IsSet);
        }
        foreach (var integer in variables.IntegerList)
        {
            if (integer is not null)
                SetIntegerByID(integer.Id, integer.Value);
        }
        foreach (var text in variables.StringList)
        {
            if (text is not null)
                SetStringByID(text.Id, text.Value);
        }
    }

    /// <summary>
    /// Only the flag copy is tested, so a backup counts as present once it holds at least one flag.
    /// </summary>
    public bool IsRestoreChapter() => _backupFlagList.Count > 0;

    public void BackupChapter()
    {
        // The entries are mutable objects that the setters change in place; copying just the list
        // would let those changes reach the backup.
        _backupIntList = CopyHelper.DeepCopy(_intList);
        _backupStringList = CopyHelper.DeepCopy(_stringList);
        _backupFlagList = CopyHelper.DeepCopy(_flagList);
        _backupEventFlags = CopyHelper.DeepCopy(_eventFlags);
        _backupEventLayers = CopyHelper.DeepCopy(_eventLayers);
        _backupQuizList = CopyHelper.DeepCopy(_quizList);
        _backupQuizLevelList = CopyHelper.DeepCopy(_quizLevelList);
        _backupQuizResolveList = CopyHelper.DeepCopy(_quizResolveList);
        _backupQuizNewList = CopyHelper.DeepCopy(_quizNewList);
    }

    public void RestoreChapter()
    {
        // Replaces the live lists with new copies, so entries and layer lists fetched before the
        // restore no longer belong to this record. The pose, camera locks, coins and to-do keep
        // their present values.
        _intList = CopyHelper.DeepCopy(_backupIntList);
        _stringList = CopyHelper.DeepCopy(_backupStringList);
        _flagList = CopyHelper.DeepCopy(_backupFlagList);
        _eventFlags = CopyHelper.DeepCopy(_backupEventFlags);
        _eventLayers = CopyHelper.DeepCopy(_backupEventLayers);
        _quizList = CopyHelper.DeepCopy(_backupQuizList);
        _quizLevelList = CopyHelper.DeepCopy(_backupQuizLevelList);
        _quizResolveList = CopyHelper.DeepCopy(_backupQuizResolveList);
        _quizNewList = CopyHelper.DeepCopy(_backupQuizNewList);
    }

    /// <summary>Keeps the world pose of the player's parent (the moving rig), when there is a player with a parent.</summary>
    public void SetPlayerTransform()
    {
        var player = GameObject.FindWithTag("Player");
        var rig = player is null ? null : player.transform.parent;
        // With no player in the scene, or a player without a parent, the pose kept earlier stays
        // and is what Save writes.
        if (rig is null)
            return;
        var position = rig.position;
        var euler = rig.eulerAngles;
        _playerPosX = position.X;
        _playerPosY = position.Y;
        _playerPosZ = position.Z;
        _playerRotX = euler.X;
        _playerRotY = euler.Y;
        _playerRotZ = euler.Z;
    }

    /// <summary>Keeps the camera rig's axis locks, when the main camera carries the rig.</summary>
    public void SetCameraFixed()
    {
        var camera = GameObject.FindWithTag("MainCamera");
        // The same rule holds for the camera: without the rig component the earlier locks remain.
        if (camera is null || camera.GetComponent<ICameraFixedState>() is not { } rig)
            return;
        _cameraFixedX = rig.IsFixedX;
        _cameraFixedZ = rig.IsFixedZ;
        _cameraFixedTargetPosX = rig.FixedTargetPosX;
        _cameraFixedTargetPosZ = rig.FixedTargetPosZ;
    }
}
