using System.Runtime.CompilerServices;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.SaveData.Entity.Variable;

namespace Quorvel.Codec;

internal enum MemberKind { Int32, Boolean, String, List }

/// <summary>One stored member of a record class, in declaration order.</summary>
internal sealed class MemberShape
{
    public required string Name { get; init; }
    public required MemberKind Kind { get; init; }
    public ListShape? List { get; init; }
    public required Func<object, object?> Get { get; init; }
    /// <summary>Unboxed reads for the writer (set for Int32 and Boolean members).</summary>
    public Func<object, int>? GetInt32 { get; init; }
    public Func<object, bool>? GetBoolean { get; init; }
    public required Action<object, object?> Set { get; init; }
}

/// <summary>A record class of the save format: its stream name, how to make one, its members.</summary>
internal sealed class RecordShape
{
    public required Type Type { get; init; }
    public required string FullName { get; init; }
    public required Func<object> Create { get; init; }
    public required MemberShape[] Members { get; init; }

    /// <summary>The name of an array of this record, made once: every save writes it for each list of records.</summary>
    public string ArrayName => _arrayName ??= FullName + "[]";
    private string? _arrayName;
}

internal enum ElementKind { Int32, Boolean, String, Record }

/// <summary>A generic list of the save format: the serialiser's List`1 wrapper around an array.</summary>
internal abstract class ListShape
{
    public required Type ListType { get; init; }
    public required ElementKind Element { get; init; }
    public RecordShape? Record { get; init; }
    /// <summary>"System.Collections.Generic.List`1[[element, library]]" as streams carry it.</summary>
    public required string TypeName { get; init; }
    /// <summary>Full name of the element type ("System.Int32", a record's full name).</summary>
    public required string ElementTypeName { get; init; }

    /// <summary>The list's backing array (its length is the capacity); shared by all empty lists of a type.</summary>
    public abstract Array Items(object list);
    public abstract int Size(object list);
    public abstract int Version(object list);
    /// <summary>A new list with the given capacity holding the first <paramref name="count"/> values.</summary>
    public abstract object Create(Array values, int count, int capacity);
}

internal sealed class ListShape<T> : ListShape
{
    // The stream carries the list's own fields; these read them without copying.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_items")]
    private static extern ref T[] ItemsField(List<T> list);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    private static extern ref int VersionField(List<T> list);

    public override Array Items(object list) => ItemsField((List<T>)list);
    public override int Size(object list) => ((List<T>)list).Count;
    public override int Version(object list) => VersionField((List<T>)list);

    public override object Create(Array values, int count, int capacity)
    {
        var typed = (T[])values;
        var list = new List<T>(capacity);
        for (int i = 0; i < count; i++)
            list.Add(typed[i]);
        return list;
    }
}

/// <summary>
/// The closed set of classes that stored lists and records may hold. Nothing outside this table is
/// written or read, and no type is ever resolved from a stream's text.
/// </summary>
internal static class SaveValueShapes
{
    /// <summary>The library name written for the record classes (the game assembly as the serialiser names it).</summary>
    public const string RecordLibrary = "Lumbra, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    public const string ListTypeName = "System.Collections.Generic.List`1";

    /// <summary>
    /// Most list slots (capacities, not counts, summed over every list of the value) one stored value
    /// may hold. The game's values stay far below it; a stream that declares more is refused, and a
    /// value that has more is not written.
    /// </summary>
    public const int MaxStoredSlots = 1 << 20;

    private static readonly Dictionary<Type, RecordShape> Records = new();
    private static readonly Dictionary<Type, ListShape> Lists = new();

    static SaveValueShapes()
    {
        Record<IntegerVariable>("Quorvel.Lumbra.SaveData.Entity.Variable.IntegerVariable", () => new IntegerVariable(),
            Int32<IntegerVariable>("_id", r => r._id, (r, v) => r._id = v),
            Int32<IntegerVariable>("_value", r => r._value, (r, v) => r._value = v));
        Record<StringVariable>("Quorvel.Lumbra.SaveData.Entity.Variable.StringVariable", () => new StringVariable(),
            Int32<StringVariable>("_id", r => r._id, (r, v) => r._id = v),
            Text<StringVariable>("_value", r => r._value, (r, v) => r._value = v));
        Record<FlagVariable>("Quorvel.Lumbra.SaveData.Entity.Variable.FlagVariable", () => new FlagVariable(),
            Int32<FlagVariable>("_id", r => r._id, (r, v) => r._id = v),
            Bool<FlagVariable>("_value", r => r._value, (r, v) => r._value = v));
        Record<EventLayerItem>("Quorvel.Lumbra.SaveData.Entity.Variable.EventLayerItem", () => new EventLayerItem(),
            Int32<EventLayerItem>("_layerId", r => r._layerId, (r, v) => r._layerId = v),
            Bool<EventLayerItem>("_isActive", r => r._isActive, (r, v) => r._isActive = v));
        Record<EventLayerData>("Quorvel.Lumbra.SaveData.Entity.Variable.EventLayerData", () => new EventLayerData(),
            Text<EventLayerData>("_name", r => r._name, (r, v) => r._name = v),
            ListOf<EventLayerData, EventLayerItem>("_layers", r => r._layers, (r, v) => r._layers = v));
        Record<LockedMapData>("Quorvel.Lumbra.SaveData.Entity.Variable.LockedMapData", () => new LockedMapData(),
            Int32<LockedMapData>("_mapID", r => r._mapID, (r, v) => r._mapID = v),
            Int32<LockedMapData>("_talkID", r => r._talkID, (r, v) => r._talkID = v),
            Text<LockedMapData>("_message", r => r._message, (r, v) => r._message = v));
        Record<CollectionSavedata>("Quorvel.Lumbra.SaveData.Entity.CollectionSavedata", () => new CollectionSavedata(),
            Int32<CollectionSavedata>("CollectionId", r => r.CollectionId, (r, v) => r.CollectionId = v),
            Bool<CollectionSavedata>("IsNew", r => r.IsNew, (r, v) => r.IsNew = v));
        Record<CoinSavedata>("Quorvel.Lumbra.SaveData.Entity.CoinSavedata", () => new CoinSavedata(),
            Int32<CoinSavedata>("CoinId", r => r.CoinId, (r, v) => r.CoinId = v),
            Int32<CoinSavedata>("Coin", r => r.Coin, (r, v) => r.Coin = v),
            Int32<CoinSavedata>("Chapter", r => r.Chapter, (r, v) => r.Chapter = v));
        Record<GachaCoindata>("Quorvel.Lumbra.SaveData.Entity.GachaCoindata", () => new GachaCoindata(),
            Int32<GachaCoindata>("Coin", r => r.Coin, (r, v) => r.Coin = v),
            Int32<GachaCoindata>("Chapter", r => r.Chapter, (r, v) => r.Chapter = v));
        Record<ReviewEntity>("Quorvel.Lumbra.SaveData.Entity.ReviewEntity", () => new ReviewEntity(),
            Bool<ReviewEntity>("IsReview", r => r.IsReview, (r, v) => r.IsReview = v),
            Int32<ReviewEntity>("ReviewCount", r => r.ReviewCount, (r, v) => r.ReviewCount = v),
            Bool<ReviewEntity>("IsReviewed", r => r.IsReviewed, (r, v) => r.IsReviewed = v));

        PrimitiveList<int>(ElementKind.Int32, "System.Int32");
        PrimitiveList<bool>(ElementKind.Boolean, "System.Boolean");
        PrimitiveList<string?>(ElementKind.String, "System.String");
        RecordList<IntegerVariable>();
        RecordList<StringVariable>();
        RecordList<FlagVariable>();
        RecordList<EventLayerItem>();
        RecordList<EventLayerData>();
        RecordList<LockedMapData>();
        RecordList<CollectionSavedata>();
        RecordList<CoinSavedata>();
        RecordList<GachaCoindata>();
    }

    public static RecordShape? FindRecord(Type type) => Records.GetValueOrDefault(type);

    public static ListShape? FindList(Type type) => Lists.GetValueOrDefault(type);

    /// <summary>The shape of a list or record type, or a clear error for a type outside the save format.</summary>
    public static object ShapeOf(Type type) =>
        (object?)FindList(type) ?? FindRecord(type)
        ?? throw new NotSupportedException($"{type} is not a list or record of the save format.");

    private static void Record<T>(string fullName, Func<T> create, params MemberShape[] members) where T : class =>
        Records[typeof(T)] = new RecordShape { Type = typeof(T), FullName = fullName, Create = create, Members = members };

    private static void PrimitiveList<T>(ElementKind kind, string elementName) =>
        Lists[typeof(List<T>)] = new ListShape<T>
        {
            ListType = typeof(List<T>),
            Element = kind,
            ElementTypeName = elementName,
            TypeName = $"{ListTypeName}[[{elementName}, {CoreLibrary}]]",
        };

    private static ListShape RecordList<T>() where T : class
    {
        if (Lists.TryGetValue(typeof(List<T>), out var existing))
            return existing;
        var record = Records[typeof(T)];
        var shape = new ListShape<T>
        {
            ListType = typeof(List<T>),
            Element = ElementKind.Record,
            Record = record,
            ElementTypeName = record.FullName,
            TypeName = $"{ListTypeName}[[{record.FullName}, {RecordLibrary}]]",
        };
        Lists[typeof(List<T>)] = shape;
        return shape;
    }

    private static MemberShape Int32<T>(string name, Func<T, int> get, Action<T, int> set) => new()
    {
        Name = name, Kind = MemberKind.Int32,
        Get = o => get((T)o), GetInt32 = o => get((T)o), Set = (o, v) => set((T)o, (int)v!),
    };

    private static MemberShape Bool<T>(string name, Func<T, bool> get, Action<T, bool> set) => new()
    {
        Name = name, Kind = MemberKind.Boolean,
        Get = o => get((T)o), GetBoolean = o => get((T)o), Set = (o, v) => set((T)o, (bool)v!),
    };

    private static MemberShape Text<T>(string name, Func<T, string?> get, Action<T, string?> set) => new()
    {
        Name = name, Kind = MemberKind.String,
        Get = o => get((T)o), Set = (o, v) => set((T)o, (string?)v),
    };

    private static MemberShape ListOf<T, TItem>(string name, Func<T, List<TItem>?> get, Action<T, List<TItem>?> set)
        where TItem : class => new()
    {
        Name = name, Kind = MemberKind.List,
        List = RecordList<TItem>(),
        Get = o => get((T)o), Set = (o, v) => set((T)o, (List<TItem>?)v),
    };
}
