using Quorvel.Codec;

namespace Quorvel;

/// <summary>Deep copies of stored lists and records, made by a trip through the stream format.</summary>
public static class CopyHelper
{
    /// <summary>An independent copy of <paramref name="source"/>: it shares no object with it.</summary>
    public static T DeepCopy<T>(T source) where T : class
    {
        ArgumentNullException.ThrowIfNull(source);
        byte[] bytes = NrbfWriter.Serialize(source, out _);
        return (T)NrbfReader.Deserialize(bytes, typeof(T));
    }
}
