/*
 * Serialises a save list or record by draining a queue. Write finds the value's shape, clears the
 * state of the last write and queues the root, then each body written queues the lists, arrays and
 * records it refers to, so the graph goes out breadth first while strings are written in place.
 * Object ids, class metadata ids and the library id are shared by all the methods and hold for one
 * write. Every byte goes through Reserve, which tracks a simulated capacity beside the real
 * buffer, because the zero tail up to that capacity is part of the result.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quorvel.Codec;

/// <summary>
/// Writes lists and records of the save format as an MS-NRBF stream, record for record as the
/// platform's binary serialiser lays them out (object ids in order of first reach, class metadata
/// reused by id, runs of null elements folded), into a buffer that grows as a memory stream does.
/// </summary>
internal sealed class NrbfWriter
{
    /// <summary>
    /// Record type bytes of MS-NRBF; each one opens a record and tells the reader which layout
    /// follows, so the values are fixed by the format.
    /// </summary>
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithId = 1;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ObjectNullMultiple256 = 13;
    private const byte ObjectNullMultiple = 14;
    private const byte ArraySinglePrimitive = 15;
    private const byte ArraySingleString = 17;

    /// <summary>
    /// Member type bytes, written in class metadata and for record arrays. A class, system class or
    /// primitive kind is followed later by extra type information, while the string kinds have
    /// none.
    /// </summary>
    private const byte TypePrimitive = 0;
    private const byte TypeString = 1;
    private const byte TypeSystemClass = 3;
    private const byte TypeClass = 4;
    private const byte TypeStringArray = 6;
    private const byte TypePrimitiveArray = 7;

    private const byte PrimitiveBoolean = 1;
    private const byte PrimitiveInt32 = 8;

    // The serialiser copies primitive arrays out in chunks of this many bytes.
    private const int ArrayChunk = 4096;

    /// <summary>
    /// With this constructor an unpaired surrogate is encoded as the replacement character instead
    /// of throwing, so such text does not survive a round trip unchanged.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Keyed by reference, not by equality: two strings with the same text but different instances
    /// get two ids and are both written out.
    /// </summary>
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Objects that have an id and have been referred to, but whose bodies are still to be written.
    /// Strings do not pass through here.
    /// </summary>
    private readonly Queue<(object Value, object Shape, int Id)> _pending = new();
    /// <summary>
    /// Class name to the id of the first object written with that class; list and record names
    /// share the table.
    /// </summary>
    private readonly Dictionary<string, int> _classIds = new(StringComparer.Ordinal);
    private byte[] _buffer = [];
    // The stream's capacity as a memory stream would have grown it; the stored text covers it all.
    // The real buffer is kept from one value to the next and may be larger.
    private int _capacity;
    /// <summary>
    /// Bytes written so far. It stays at or below _capacity, which stays at or below
    /// _buffer.Length.
    /// </summary>
    private int _length;
    private int _nextId = 1;
    private object? _previous;
    private int _previousId;
    private int _libraryId;
    /// <summary>
    /// A long, so that adding up array lengths cannot wrap round before the limit is checked.
    /// </summary>
    private long _slots;

    /// <summary>
    /// Serialises a list or record of the save format. The result is the writer's whole buffer:
    /// <paramref name="length"/> bytes of stream followed by zeros up to the buffer's capacity.
    /// </summary>
    public static byte[] Serialize(object root, out int length)
    {
        var writer = Rent();
        writer.Write(root);
        length = writer._length;
        // The copy is needed because the rented writer overwrites its buffer on the next write of
        // this thread.
        return writer.Stream.ToArray();
    }

    [ThreadStatic] private static NrbfWriter? t_shared;

    /// <summary>The writer kept for this thread: its buffer and tables are reused by every value.</summary>
    public static NrbfWriter Rent() => t_shared ??= new NrbfWriter();

    /// <summary>Serialises a list or record; <see cref="Stream"/> then holds it until the next write.</summary>
    public void Write(object root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // The lookup comes before Reset, so a null or a type outside the save format throws while
        // the previous stream is still intact.
        var shape = SaveValueShapes.ShapeOf(root.GetType());
        Reset();
        try
        {
            WriteGraph(root, shape);
        }
        finally
        {
            // Nothing of the value is held past the write.
            _ids.Clear();
            _pending.Clear();
            _previous = null;
        }
    }

    /// <summary>The last value's stream followed by zeros up to its capacity, as it is stored.</summary>
    public ReadOnlySpan<byte> Stream => _buffer.AsSpan(0, _capacity);

    private void Reset()
    {
        // Must run before _capacity is set to zero. Clearing up to the old capacity is enough:
        // nothing beyond it has been written, so the whole buffer is zero afterwards and the tail
        // of the next stream holds no old bytes.
        Array.Clear(_buffer, 0, _capacity);
        _capacity = 0;
        _length = 0;
        _ids.Clear();
        _pending.Clear();
        _classIds.Clear();
        _nextId = 1;
        _previous = null;
        _previousId = 0;
        _libraryId = 0;
        _slots = 0;
    }

    private void WriteGraph(object root, object rootShape)
    {
        // Scheduled before anything else so that the root takes id 1, which the header then
        // carries. The header is 17 bytes: the record type, the root id, the header id and format
        // version 1.0.
        int rootId = Schedule(root, rootShape);
        WriteByte(SerializedStreamHeader);
        WriteInt32(rootId);
        WriteInt32(-1);
        WriteInt32(1);
        WriteInt32(0);
        // The loop ends when no body has queued anything new. An object is queued once, when it
        // gets its id, so shared objects and cycles do not repeat or loop.
        while (_pending.TryDequeue(out var next))
        {
            switch (next.Shape)
            {
                case ListShape list:
                    WriteList(next.Value, list, next.Id);
                    break;
                case RecordShape record:
                    WriteRecord(next.Value, record, next.Id);
                    break;
                case ArrayOf array:
                    WriteArray((Array)next.Value, array.List, next.Id);
                    break;
            }
        }
        WriteByte(MessageEnd);
    }

    /// <summary>Marks an array as the items of a list, so it is written with the list's element type.</summary>
    private sealed record ArrayOf(ListShape List);

    /// <summary>
    /// Caches one wrapper per list shape. It is not cleared by Reset, since it holds shapes and no
    /// part of a value.
    /// </summary>
    private readonly Dictionary<ListShape, ArrayOf> _arrayShapes = new();

    /// <summary>
    /// Returns the id to write in a reference at once; the body follows later in the stream, so
    /// references to lists, arrays and records may point forward.
    /// </summary>
    private int Schedule(object value, object shape)
    {
        int id = GetId(value, out bool isNew);
        if (isNew)
            _pending.Enqueue((value, shape, id));
        return id;
    }

    /// <summary>
    /// Object ids as the serialiser hands them out: a new object takes the current count, and every
    /// lookup except a repeat of the one just before moves the count on, even when it finds an old id.
    /// </summary>
    private int GetId(object value, out bool isNew)
    {
        if (ReferenceEquals(value, _previous))
        {
            isNew = false;
            return _previousId;
        }
        // The candidate is used up even if the object turns out to be known. Looking up A, B, A,
        // A, C gives 1, 2, 1, 1, 4: the first repeat of A burns 3, the second is caught by the
        // check above and burns nothing.
        int candidate = _nextId++;
        isNew = !_ids.TryGetValue(value, out int id);
        if (isNew)
        {
            id = candidate;
            _ids.Add(value, id);
        }
        // Set for old and new objects alike, since the repeat check compares with the last lookup,
        // not with the last new object.
        _previous = value;
        _previousId = id;
        return id;
    }

    // Stands for the library record in the id table, which is cleared after every write.
    private static readonly object LibraryToken = new();

    private void EnsureLibrary()
    {
        // Ids start at 1, so 0 means that the library record has not been written in this stream.
        // It must precede the class metadata that names its id, and it takes its id from the
        // common count: a list of one coin gives list 1, library 2, array 3, coin 4.
        if (_libraryId != 0)
            return;
        _libraryId = GetId(LibraryToken, out _);
        WriteByte(BinaryLibrary);
        WriteInt32(_libraryId);
        WriteString(SaveValueShapes.RecordLibrary);
    }

    /// <summary>
    /// On true the record header is complete and the caller goes straight to the member values. On
    /// false the id is already registered as the metadata's owner, so the caller must write the
    /// full class description under that same id.
    /// </summary>
    private bool ReuseClass(string typeName, int id)
    {
        if (_classIds.TryGetValue(typeName, out int metadataId))
        {
            WriteByte(ClassWithId);
            WriteInt32(id);
            WriteInt32(metadataId);
            return true;
        }
        _classIds.Add(typeName, id);
        return false;
    }

    private void WriteList(object list, ListShape shape, int id)
    {
        var items = shape.Items(list);
        // Counts the length of the backing array, not the list's Count, because spare slots are
        // stored too. The check comes before any byte of this list is written.
        _slots += items.Length;
        if (_slots > SaveValueShapes.MaxStoredSlots)
            throw new NotSupportedException($"the lists hold {_slots} slots, more than the save format reads back in one value ({SaveValueShapes.MaxStoredSlots}).");
        // Record lists name the library in their metadata, so it has to be in the stream first.
        // Lists of primitives and strings do without it.
        if (shape.Element == ElementKind.Record)
            EnsureLibrary();
        if (!ReuseClass(shape.TypeName, id))
        {
            WriteByte(SystemClassWithMembersAndTypes);
            WriteInt32(id);
            WriteString(shape.TypeName);
            WriteInt32(3);
            WriteString("_items");
            WriteString("_size");
            WriteString("_version");
            // The metadata gives all three type bytes first, then the extra information for each
            // member that needs it, in the same order. A string array adds nothing, so the second
            // switch has no case for it.
            switch (shape.Element)
            {
                case ElementKind.Int32:
                case ElementKind.Boolean:
                    WriteByte(TypePrimitiveArray);
                    break;
                case ElementKind.String:
                    WriteByte(TypeStringArray);
                    break;
                default:
                    WriteByte(TypeClass);
                    break;
            }
            WriteByte(TypePrimitive);
            WriteByte(TypePrimitive);
            switch (shape.Element)
            {
                case ElementKind.Int32:
                    WriteByte(PrimitiveInt32);
                    break;
                case ElementKind.Boolean:
                    WriteByte(PrimitiveBoolean);
                    break;
                case ElementKind.Record:
                    WriteString(shape.Record!.ArrayName);
                    WriteInt32(_libraryId);
                    break;
            }
            WriteByte(PrimitiveInt32);
            WriteByte(PrimitiveInt32);
        }
        if (!_arrayShapes.TryGetValue(shape, out var arrayShape))
            _arrayShapes.Add(shape, arrayShape = new ArrayOf(shape));
        // The values follow the order of the names above: _items as a reference, then _size and
        // _version.
        WriteByte(MemberReference);
        WriteInt32(Schedule(items, arrayShape));
        WriteInt32(shape.Size(list));
        WriteInt32(shape.Version(list));
    }

    /// <summary>
    /// Writes every slot of the backing array, including those past the list's Count, which for
    /// numbers and flags may hold leftover values.
    /// </summary>
    private void WriteArray(Array items, ListShape shape, int id)
    {
        int length = items.Length;
        switch (shape.Element)
        {
            case ElementKind.Int32:
            {
                WriteByte(ArraySinglePrimitive);
                WriteInt32(id);
                WriteInt32(length);
                WriteByte(PrimitiveInt32);
                var values = (int[])items;
                // One Reserve per chunk of 1024 numbers: 3000 of them go out as 1024, 1024 and
                // 952. Merging the chunks would keep the data but could change how the capacity
                // grows. An empty array reserves nothing.
                for (int start = 0; start < length; start += ArrayChunk / 4)
                {
                    int count = Math.Min(ArrayChunk / 4, length - start);
                    var span = Reserve(count * 4);
                    for (int i = 0; i < count; i++)
                        BinaryPrimitives.WriteInt32LittleEndian(span[(i * 4)..], values[start + i]);
                }
                break;
            }
            case ElementKind.Boolean:
            {
                WriteByte(ArraySinglePrimitive);
                WriteInt32(id);
                WriteInt32(length);
                WriteByte(PrimitiveBoolean);
                var values = (bool[])items;
                for (int start = 0; start < length; start += ArrayChunk)
                {
                    int count = Math.Min(ArrayChunk, length - start);
                    var span = Reserve(count);
                    for (int i = 0; i < count; i++)
                        span[i] = values[start + i] ? (byte)1 : (byte)0;
                }
                break;
            }
            case ElementKind.String:
            {
                WriteByte(ArraySingleString);
                WriteInt32(id);
                WriteInt32(length);
                var values = (string?[])items;
                // Nulls are counted and written as one run before the next real element. Slots a,
                // null, null, b, null become a, a run of 2, b and a single null.
                int nulls = 0;
                for (int i = 0; i < length; i++)
                {
                    if (values[i] is null)
                    {
                        nulls++;
                        continue;
                    }
                    FlushNulls(ref nulls);
                    WriteStringValue(values[i]!);
                }
                // Writes the run that reaches the end of the array, the usual case when a list has
                // spare capacity; without it the reader would find too few elements.
                FlushNulls(ref nulls);
                break;
            }
            default:
            {
                var record = shape.Record!;
                WriteByte(BinaryArray);
                WriteInt32(id);
                WriteByte(0); // single-dimensional, zero-based
                WriteInt32(1);
                WriteInt32(length);
                WriteByte(TypeClass);
                WriteString(record.FullName);
                WriteInt32(_libraryId);
                int nulls = 0;
                for (int i = 0; i < length; i++)
                {
                    object? value = items.GetValue(i);
                    if (value is null)
                    {
                        nulls++;
                        continue;
                    }
                    FlushNulls(ref nulls);
                    // The type must match exactly. A subclass is refused too, because the shape
                    // describes the members of the declared class alone.
                    if (value.GetType() != record.Type)
                        throw new NotSupportedException($"{value.GetType()} is not a list element of the save format.");
                    WriteByte(MemberReference);
                    // Elements are written as references and their bodies come after the array, in
                    // the order they were first reached.
                    WriteInt32(Schedule(value, record));
                }
                FlushNulls(ref nulls);
                break;
            }
        }
    }

    /// <summary>
    /// Picks the shortest form: one null takes 1 byte, 2 to 255 take 2 bytes, and 256 or more take
    /// 5 because the count no longer fits in a byte. Resets the caller's counter, so a second call
    /// writes nothing.
    /// </summary>
    private void FlushNulls(ref int nulls)
    {
        if (nulls == 0)
            return;
        if (nulls == 1)
        {
            WriteByte(ObjectNull);
        }
        else if (nulls < 256)
        {
            WriteByte(ObjectNullMultiple256);
            WriteByte((byte)nulls);
        }
        else
        {
            WriteByte(ObjectNullMultiple);
            WriteInt32(nulls);
        }
        nulls = 0;
    }

    private void WriteRecord(object value, RecordShape shape, int id)
    {
        EnsureLibrary();
        if (!ReuseClass(shape.FullName, id))
        {
            WriteByte(ClassWithMembersAndTypes);
            WriteInt32(id);
            WriteString(shape.FullName);
            WriteInt32(shape.Members.Length);
            // Names, type bytes and extra type information are three passes over the same array,
            // and the values below are a fourth. A reader matches them by position, so all must
            // keep the order of Members.
            foreach (var member in shape.Members)
                WriteString(member.Name);
            foreach (var member in shape.Members)
            {
                WriteByte(member.Kind switch
                {
                    MemberKind.String => TypeString,
                    MemberKind.List => TypeSystemClass,
                    _ => TypePrimitive,
                });
            }
            foreach (var member in shape.Members)
            {
                switch (member.Kind)
                {
                    case MemberKind.Int32:
                        WriteByte(PrimitiveInt32);
                        break;
                    case MemberKind.Boolean:
                        WriteByte(PrimitiveBoolean);
                        break;
                    case MemberKind.List:
                        WriteString(member.List!.TypeName);
                        break;
                }
            }
            WriteInt32(_libraryId);
        }
        foreach (var member in shape.Members)
        {
            // Numbers and flags skip Get, which would box them, and use the typed getters below.
            object? memberValue = member.Kind is MemberKind.String or MemberKind.List ? member.Get(value) : null;
            switch (member.Kind)
            {
                case MemberKind.Int32:
                    WriteInt32(member.GetInt32!(value));
                    break;
                case MemberKind.Boolean:
                    WriteByte(member.GetBoolean!(value) ? (byte)1 : (byte)0);
                    break;
                case MemberKind.String:
                    if (memberValue is null)
                        WriteByte(ObjectNull);
                    else
                        WriteStringValue((string)memberValue);
                    break;
                case MemberKind.List:
                    if (memberValue is null)
                    {
                        WriteByte(ObjectNull);
                    }
                    else
                    {
                        WriteByte(MemberReference);
                        WriteInt32(Schedule(memberValue, member.List!));
                    }
                    break;
            }
        }
    }

    /// <summary>A text object: written in place the first time, referenced by id after that.</summary>
    private void WriteStringValue(string value)
    {
        // A string takes its id at the point where it is written, not through the queue, so its
        // text stands inside the record or array that first holds it.
        int id = GetId(value, out bool isNew);
        if (!isNew)
        {
            WriteByte(MemberReference);
            WriteInt32(id);
            return;
        }
        WriteByte(BinaryObjectString);
        WriteInt32(id);
        WriteString(value);
    }

    // Writes are sized as the serialiser's binary writer sizes them, because the buffer's growth
    // (and so the stored text) depends on the size of each single write.

    private void WriteByte(byte value) => Reserve(1)[0] = value;

    private void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    private void WriteString(string value)
    {
        // A UTF-16 unit needs at most 3 bytes of UTF-8, so 42 of them give at most 126 bytes. The
        // length then fits in a single prefix byte, and prefix and text are reserved together as
        // one write.
        if (value.Length <= 127 / 3)
        {
            Span<byte> scratch = stackalloc byte[128];
            int count = Utf8.GetBytes(value, scratch[1..]);
            scratch[0] = (byte)count;
            scratch[..(count + 1)].CopyTo(Reserve(count + 1));
            return;
        }
        int byteCount = Utf8.GetByteCount(value);
        uint rest = (uint)byteCount;
        // Longer text has its length in groups of 7 bits, lowest first, with the high bit set on
        // all but the last byte: 300 becomes 0xAC, 0x02. Each prefix byte is a write of its own.
        while (rest > 0x7F)
        {
            WriteByte((byte)(rest | 0x80));
            rest >>= 7;
        }
        WriteByte((byte)rest);
        Utf8.GetBytes(value, Reserve(byteCount));
    }

    /// <summary>
    /// Hands out the next count bytes and moves the length on. Fill the span before reserving
    /// again, since a later call may replace the buffer and leave the old span pointing at the
    /// discarded array.
    /// </summary>
    private Span<byte> Reserve(int count)
    {
        int end = _length + count;
        if (end > _capacity)
        {
            // The capacity becomes the largest of the needed end, 256 and twice the old capacity.
            // The first byte gives 256 and byte 257 gives 512, but a write from 256 to an end of
            // 5010 gives exactly 5010.
            int capacity = Math.Max(end, 256);
            if (capacity < _capacity * 2)
                capacity = _capacity * 2;
            // The real array grows separately and at least doubles. Its size does not show in the
            // result, because Stream is cut at _capacity.
            if (capacity > _buffer.Length)
                Array.Resize(ref _buffer, Math.Max(capacity, _buffer.Length * 2));
            _capacity = capacity;
        }
        var span = _buffer.AsSpan(_length, count);
        _length = end;
        return span;
    }
}
