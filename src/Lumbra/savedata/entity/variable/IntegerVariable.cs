namespace Quorvel.Lumbra.SaveData.Entity.Variable;

/// <summary>The saved value of one integer scenario variable.</summary>
[Serializable]
public class IntegerVariable
{
    public int _id;
    public int _value;

    public IntegerVariable() { }

    public IntegerVariable(int id, int value)
    {
        _id = id;
        _value = value;
    }
}
