namespace Lumbra.Engine;

/// <summary>Marks a non-public field that the asset loader fills (and template cloning copies).</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializeFieldAttribute : Attribute
{
}
