/*
 * Wraps the platform's BinaryFormatter so that tests can compare the save format with it.
 * SerializeBuffer and Deserialize give its bytes and read bytes back, while Describe turns any
 * value into text so that two object graphs can be compared without relying on Equals.
 */
#pragma warning disable SYSLIB0011 // the reference serialiser is used only to check our stream format
using System.Collections;
using System.Reflection;
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;

namespace Lumbra.Tests.SaveData;

/// <summary>The platform's binary serialiser, as the reference the save format is checked against.</summary>
internal static class ReferenceSerializer
{
    /// <summary>
    /// A static constructor runs before the class is first used, so the switch is on before any
    /// formatter is asked to work.
    /// </summary>
    static ReferenceSerializer() =>
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);

    /// <summary>The serialiser's whole memory buffer, as the stored text encodes it.</summary>
    public static byte[] SerializeBuffer(object value)
    {
        var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, value);
        // GetBuffer also returns the unused bytes after the stream's end, which ToArray would cut
        // off.
        return stream.GetBuffer();
    }

    public static object Deserialize(byte[] bytes) => new BinaryFormatter().Deserialize(new MemoryStream(bytes));

    /// <summary>A text picture of a value's public fields, lists expanded, for structural comparison.</summary>
    public static string Describe(object? value)
    {
        var sb = new StringBuilder();
        Describe(value, sb);
        return sb.ToString();
    }

    private static void Describe(object? value, StringBuilder sb)
    {
        switch (value)
        {
            case null:
                sb.Append("null");
                return;
            case string s:
                sb.Append('"').Append(s).Append('"');
                return;
            case int or bool:
                sb.Append(value);
                return;
            // Lists need their own case because List<T> has no public fields and would print the
            // same whatever it held. A list of 1 and -2 gives "[1,-2,]".
            case IList list:
                sb.Append('[');
                foreach (var item in list)
                {
                    Describe(item, sb);
                    sb.Append(',');
                }
                sb.Append(']');
                return;
        }
        sb.Append(value.GetType().Name).Append('{');
        // Only public instance fields are printed, so a difference in a private field does not
        // show.
        foreach (var field in value.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            sb.Append(field.Name).Append('=');
            Describe(field.GetValue(value), sb);
            sb.Append(';');
        }
        sb.Append('}');
    }
}
