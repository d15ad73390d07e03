namespace Quorvel.Lumbra.SaveData.Entity.Variable;

/// <summary>A map that gateways refuse to open, with the talk shown instead.</summary>
[Serializable]
public class LockedMapData
{
    public int _mapID;
    public int _talkID;
    public string? _message;

    internal LockedMapData() { }

    public LockedMapData(int mapID, int talkID, string? message)
    {
        _mapID = mapID;
        _talkID = talkID;
        _message = message;
    }
}
