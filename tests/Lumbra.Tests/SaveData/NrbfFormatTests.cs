/*
 * Checks that NrbfWriter and NrbfReader speak the same binary stream as the platform's serialiser.
 * Named sample values feed two theories: one compares the written bytes with those of
 * ReferenceSerializer, the other lets each side read what the other wrote. The facts cover what
 * those comparisons miss: shared references, spare list capacity, the size of the stored text, and
 * traces of an earlier value in the writer's buffer.
 */
using Quorvel;
using Quorvel.Codec;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.SaveData.Entity.Variable;

namespace Lumbra.Tests.SaveData;

public class NrbfFormatTests
{
    public static TheoryData<string> Cases => new(Samples.Keys);

    /// <summary>
    /// The samples are factories, so each run builds its own object graph. Theories receive only
    /// the names and look the factory up here.
    /// </summary>
    private static readonly Dictionary<string, Func<object>> Samples = new()
    {
        ["empty ints"] = () => new List<int>(),
        ["ints"] = () => new List<int> { 1, -2, int.MaxValue },
        ["many ints"] = () => Enumerable.Range(0, 700).ToList(),
        ["bools"] = () => new List<bool> { true, false, true, true, false },
        ["texts with repeat and null"] = () =>
        {
            // The second use of this string must become a reference to the first. The
            // 300-character text needs a two-byte length prefix, since one byte holds lengths only
            // up to 127.
            string shared = "共有 line :\nnext";
            return new List<string?> { shared, "b", shared, null, null, new string('x', 300) };
        },
        ["empty texts"] = () => new List<string>(),
        ["flags with spare capacity"] = () => new List<FlagVariable>(10) { new(1, true), new(1000, false) },
        ["integers"] = () => new List<IntegerVariable> { new(1, 3), new(5, -1) },
        ["strings"] = () => new List<StringVariable> { new(1, "名前"), new(2, null) },
        ["layers sharing empties"] = () => new List<EventLayerData>
        {
            new("Map_001_Daytime", new List<EventLayerItem> { new(300, true), new(301, false) }),
            new("Map_002_Night", new List<EventLayerItem>()),
            new("Map_003_Night", new List<EventLayerItem>()),
            new(),
        },
        ["locked maps"] = () => new List<LockedMapData> { new(12, 40, "まだ行けない"), new(13, 41, null) },
        ["collections"] = () => new List<CollectionSavedata> { new(7), new() { CollectionId = 8 } },
        ["coins past 256 nulls"] = () =>
        {
            // One record in 600 slots leaves 599 nulls in the backing array. That count does not
            // fit in one byte, so the stream needs the wide form of its null run.
            var list = new List<CoinSavedata>(600);
            list.Add(new CoinSavedata(110001, 1, 2));
            return list;
        },
        ["capsule plays"] = () => new List<GachaCoindata> { new(0, 1), new(5, 2) },
        ["shared record"] = () =>
        {
            var item = new CollectionSavedata(3);
            return new List<CollectionSavedata> { item, item };
        },
        ["records repeated apart"] = () =>
        {
            // The second a and the second b must be written as references to records already seen,
            // with a new record between them.
            var a = new IntegerVariable(1, 1);
            var b = new IntegerVariable(2, 2);
            return new List<IntegerVariable> { a, b, a, new(3, 3), b };
        },
        ["layers sharing one list"] = () =>
        {
            var shared = new List<EventLayerItem> { new(1, true) };
            return new List<EventLayerData> { new("A", shared), new("B", new List<EventLayerItem> { new(2, false) }), new("A", shared) };
        },
        ["review record"] = () => new ReviewEntity { IsReview = false, ReviewCount = 4, IsReviewed = true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Our_bytes_equal_the_reference_serialisers_whole_buffer(string name)
    {
        var value = Samples[name]();
        byte[] ours = NrbfWriter.Serialize(value, out _);
        byte[] reference = ReferenceSerializer.SerializeBuffer(value);
        // The whole buffer is compared, unused tail included, so the used length is discarded
        // above.
        Assert.Equal(Convert.ToHexString(reference), Convert.ToHexString(ours));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_side_reads_the_others_bytes(string name)
    {
        var value = Samples[name]();
        string expected = ReferenceSerializer.Describe(value);

        var readByReference = ReferenceSerializer.Deserialize(NrbfWriter.Serialize(value, out _));
        Assert.Equal(expected, ReferenceSerializer.Describe(readByReference));

        var readByUs = NrbfReader.Deserialize(ReferenceSerializer.SerializeBuffer(value), value.GetType());
        // Describe prints no element type, so an empty List<int> and an empty List<string> both
        // give "[]". Only this check tells them apart.
        Assert.Equal(value.GetType(), readByUs.GetType());
        Assert.Equal(expected, ReferenceSerializer.Describe(readByUs));
    }

    [Fact]
    public void Shared_objects_stay_shared_and_capacity_is_kept()
    {
        var item = new CollectionSavedata(3);
        var source = new List<CollectionSavedata>(8) { item, item };
        var copy = (List<CollectionSavedata>)NrbfReader.Deserialize(NrbfWriter.Serialize(source, out _), source.GetType());
        // Describe would print two equal copies just like one shared record, so identity needs its
        // own assertion. The capacity of 8 for two items comes from the length of the stored
        // array.
        Assert.Same(copy[0], copy[1]);
        Assert.Equal(8, copy.Capacity);
    }

    [Fact]
    public void Empty_list_fills_a_whole_256_byte_buffer()
    {
        string text = PrefsUtility.Serialize(new List<int>());
        byte[] bytes = Convert.FromBase64String(text);
        // The bytes include the padding after the stream's end, because the whole buffer is
        // encoded and not just the used part.
        Assert.Equal(256, bytes.Length);
        Assert.DoesNotContain('\n', text);
        Assert.Empty(PrefsUtility.Deserialize<List<int>>(text));
    }

    [Fact]
    public void The_kept_writer_leaves_nothing_of_a_bigger_value_in_the_next_one()
    {
        // Every sample after every other: a reused buffer must give the same bytes as a fresh one.
        foreach (string big in new[] { "many ints", "coins past 256 nulls", "texts with repeat and null" })
        {
            foreach (string name in Samples.Keys)
            {
                // The big value is written just before each sample and its result dropped. The 700
                // ints alone take 2800 bytes, so leftovers would show in the tail of a small
                // sample such as the 256-byte empty list.
                NrbfWriter.Serialize(Samples[big](), out _);
                var value = Samples[name]();
                Assert.Equal(Convert.ToHexString(ReferenceSerializer.SerializeBuffer(value)), Convert.ToHexString(NrbfWriter.Serialize(value, out _)));
            }
        }
    }
}
