/// <summary>Shows a field in the authoring tools without letting it be edited; nothing at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ReadOnlyAttribute : Attribute
{
}
