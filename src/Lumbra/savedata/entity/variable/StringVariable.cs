namespace Quorvel.Lumbra.SaveData.Entity.Variable;

/// <summary>The saved value of one text scenario variable.</summary>
[Serializable]
public class StringVariable
{
    public int _id;
    public string? _value;

    public StringVariable() { }

    public StringVariable(int id, string? value)
    {
        _id = id;
        _value = value;
    }
}
