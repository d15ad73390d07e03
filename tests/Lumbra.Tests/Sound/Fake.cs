using System.Reflection;

namespace Lumbra.Tests.Sound;

/// <summary>
/// A stand-in for a wide service interface: answers the property getters it is given and keeps what
/// setters write; any other member throws, so a test sees what it touched.
/// </summary>
public class Fake<T> : DispatchProxy where T : class
{
    private readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);

    public static T Create(params (string name, object? value)[] values)
    {
        var proxy = DispatchProxy.Create<T, Fake<T>>();
        var fake = (Fake<T>)(object)proxy;
        foreach (var (name, value) in values) fake._values[name] = value;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        var name = targetMethod!.Name;
        if (name.StartsWith("get_", StringComparison.Ordinal) && _values.TryGetValue(name[4..], out var value))
            return value;
        if (name.StartsWith("set_", StringComparison.Ordinal))
        {
            _values[name[4..]] = args![0];
            return null;
        }
        throw new NotSupportedException($"{typeof(T).Name}.{name} is not faked");
    }
}
