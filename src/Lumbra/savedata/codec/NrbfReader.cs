using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Quorvel.Codec;

/// <summary>
/// Reads one list or record of the save format from an MS-NRBF stream with the safe decoder,
/// checking every class against the closed set of <see cref="SaveValueShapes"/>. Types are
/// compared by name only; nothing named in a stream is ever loaded.
/// </summary>
internal sealed class NrbfReader
{
    private readonly Dictionary<SerializationRecordId, object> _built = new();
    private long _slots;

    /// <summary>Reads the object graph that starts at the first byte; bytes after its end record are ignored.</summary>
    /// <exception cref="SaveValueFormatException">The bytes are not a stream of <paramref name="type"/>.</exception>
    public static object Deserialize(byte[] bytes, Type type) => Deserialize(bytes, bytes.Length, type);

    /// <summary>Reads the object graph in the first <paramref name="count"/> bytes of <paramref name="bytes"/>.</summary>
    public static object Deserialize(byte[] bytes, int count, Type type)
    {
        var shape = SaveValueShapes.ShapeOf(type);
        SerializationRecord root;
        try
        {
            using var stream = new MemoryStream(bytes, 0, count, writable: false);
            root = NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new SaveValueFormatException($"not a readable binary stream ({e.Message})", e);
        }
        try
        {
            return new NrbfReader().Read(root, shape)
                ?? throw new SaveValueFormatException($"the stream holds null, not {type.Name}");
        }
        catch (SaveValueFormatException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder's typed getters throw when a member has another type than the class declares.
            throw new SaveValueFormatException($"the stream does not hold {type.Name} ({e.Message})", e);
        }
    }

    private object? Read(SerializationRecord? record, object shape) => shape switch
    {
        ListShape list => ReadList(record, list),
        RecordShape rec => ReadRecord(record, rec),
        _ => throw new InvalidOperationException(),
    };

    private object? ReadList(SerializationRecord? record, ListShape shape)
    {
        if (record is null || record.RecordType == SerializationRecordType.ObjectNull)
            return null;
        if (_built.TryGetValue(record.Id, out var done))
            return done.GetType() == shape.ListType ? done : throw Mismatch(record, shape.TypeName);
        if (record is not ClassRecord cls || !IsList(cls.TypeName, shape.ElementTypeName))
            throw Mismatch(record, shape.TypeName);

        int size = cls.GetInt32("_size");
        var items = cls.GetArrayRecord("_items") ?? throw new SaveValueFormatException("a list has no item array");
        if (items.Rank != 1)
            throw new SaveValueFormatException("a list's item array is not one-dimensional");
        int capacity = items.Lengths[0];
        if (size < 0 || size > capacity)
            throw new SaveValueFormatException($"a list claims {size} items in an array of {capacity}");
        // A run of nulls costs five bytes whatever its length, so the declared lengths of all the
        // value's lists are counted before anything is made at that size.
        _slots += capacity;
        if (_slots > SaveValueShapes.MaxStoredSlots)
            throw new SaveValueFormatException($"the lists claim {_slots} slots; at most {SaveValueShapes.MaxStoredSlots} are stored in one value");

        Array values;
        switch (shape.Element)
        {
            case ElementKind.Int32:
                values = items is SZArrayRecord<int> ints ? ints.GetArray() : throw Mismatch(items, "System.Int32[]");
                break;
            case ElementKind.Boolean:
                values = items is SZArrayRecord<bool> bools ? bools.GetArray() : throw Mismatch(items, "System.Boolean[]");
                break;
            case ElementKind.String:
                values = items is SZArrayRecord<string?> texts ? texts.GetArray() : throw Mismatch(items, "System.String[]");
                break;
            default:
            {
                if (items is not SZArrayRecord<SerializationRecord> objects)
                    throw Mismatch(items, shape.ElementTypeName + "[]");
                var elements = objects.GetArray();
                var typed = Array.CreateInstance(shape.Record!.Type, elements.Length);
                for (int i = 0; i < size; i++)
                    typed.SetValue(ReadRecord(elements[i], shape.Record), i);
                values = typed;
                break;
            }
        }
        var list = shape.Create(values, size, capacity);
        _built[record.Id] = list;
        return list;
    }

    private object? ReadRecord(SerializationRecord? record, RecordShape shape)
    {
        if (record is null || record.RecordType == SerializationRecordType.ObjectNull)
            return null;
        if (_built.TryGetValue(record.Id, out var done))
            return done.GetType() == shape.Type ? done : throw Mismatch(record, shape.FullName);
        if (record is not ClassRecord cls || cls.TypeName.FullName != shape.FullName)
            throw Mismatch(record, shape.FullName);

        var value = shape.Create();
        _built[record.Id] = value;
        foreach (var member in shape.Members)
        {
            if (!cls.HasMember(member.Name))
                throw new SaveValueFormatException($"{shape.FullName} has no member {member.Name}");
            switch (member.Kind)
            {
                case MemberKind.Int32:
                    member.Set(value, cls.GetInt32(member.Name));
                    break;
                case MemberKind.Boolean:
                    member.Set(value, cls.GetBoolean(member.Name));
                    break;
                case MemberKind.String:
                    member.Set(value, cls.GetString(member.Name));
                    break;
                case MemberKind.List:
                    member.Set(value, ReadList(cls.GetClassRecord(member.Name), member.List!));
                    break;
            }
        }
        return value;
    }

    private static bool IsList(TypeName name, string elementTypeName)
    {
        if (!name.IsConstructedGenericType)
            return false;
        if (name.GetGenericTypeDefinition().FullName != SaveValueShapes.ListTypeName)
            return false;
        var arguments = name.GetGenericArguments();
        return arguments.Length == 1 && arguments[0].FullName == elementTypeName;
    }

    private static SaveValueFormatException Mismatch(SerializationRecord found, string expected)
    {
        string what = found is ClassRecord cls ? cls.TypeName.FullName : found.RecordType.ToString();
        return new SaveValueFormatException($"found {what} where {expected} was expected");
    }
}

/// <summary>A stored list or record that cannot be read back as the requested type.</summary>
public sealed class SaveValueFormatException : Exception
{
    public SaveValueFormatException(string message) : base(message) { }
    public SaveValueFormatException(string message, Exception inner) : base(message, inner) { }
}
