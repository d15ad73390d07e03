/*
 * Keeps a slot's recent log lines in a live list plus a chapter copy, both stored under a key head
 * made from slot, unique key and class name. Load cuts each list to the limit, and adding a
 * message drops the oldest line once the live list passes it. BackupChapter and RestoreChapter
 * copy between the two lists in memory only, so a backup persists only after Save.
 */
namespace Quorvel.Lumbra.SaveData.Entity;

/// <summary>The last lines of the message log of one slot, oldest first.</summary>
[Serializable]
public class MessageLogEntity : IEntity
{
    public const int LOG_MAX_LIMIT = 50;

    public List<string> _messageLogs = new();
    public List<string> _backupMessageLogs = new();

    public void Save(int slot, string uniqueKey)
    {
        var w = new FieldWriter(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(MessageLogEntity)));
        w.List(nameof(_messageLogs), _messageLogs);
        w.List(nameof(_backupMessageLogs), _backupMessageLogs);
    }

    public void Load(int slot, string uniqueKey)
    {
        var r = new FieldReader(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(MessageLogEntity)));
        var logs = r.List<string>(nameof(_messageLogs));
        var backup = r.List<string>(nameof(_backupMessageLogs));
        // A stored log longer than the limit (an older or edited save) keeps only its newest lines.
        _messageLogs = LastLines(logs);
        _backupMessageLogs = LastLines(backup);
    }

    private static List<string> LastLines(List<string> lines)
    {
        // Cuts from the front, where the oldest lines sit: 53 stored lines lose the first 3, while
        // 50 or fewer stay untouched.
        if (lines.Count > LOG_MAX_LIMIT) lines.RemoveRange(0, lines.Count - LOG_MAX_LIMIT);
        return lines;
    }

    internal void CopyFrom(MessageLogEntity loaded)
    {
        // Takes over the list references, so both entities share the same lists afterwards.
        _messageLogs = loaded._messageLogs;
        _backupMessageLogs = loaded._backupMessageLogs;
    }

    public void AddMessage(string message)
    {
        _messageLogs.Add(message);
        // Dropping one line suffices only while the list held at most 50 before the add.
        if (_messageLogs.Count > LOG_MAX_LIMIT)
            _messageLogs.RemoveAt(0);
    }

    /// <summary>Puts the speaker's name before the last line.</summary>
    public void JoinTalkName(string talkName)
    {
        int last = _messageLogs.Count - 1;
        // An empty log has no line to prefix, so the name is dropped.
        if (last < 0)
            return;
        _messageLogs[last] = talkName + " :\n" + _messageLogs[last];
    }

    public void AddSelectMessage(string fixedFromMessage, string selectName) =>
        AddMessage(fixedFromMessage + " :\n" + selectName);

    public List<string> GetMessages() => _messageLogs;

    public void BackupChapter() => _backupMessageLogs = CopyHelper.DeepCopy(_messageLogs);

    public void RestoreChapter() => _messageLogs = CopyHelper.DeepCopy(_backupMessageLogs);
}
