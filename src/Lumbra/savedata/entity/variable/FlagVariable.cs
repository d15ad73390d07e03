namespace Quorvel.Lumbra.SaveData.Entity.Variable;

/// <summary>The saved value of one scenario flag.</summary>
[Serializable]
public class FlagVariable
{
    public int _id;
    public bool _value;

    public FlagVariable() { }

    public FlagVariable(int id, bool value)
    {
        _id = id;
        _value = value;
    }
}
