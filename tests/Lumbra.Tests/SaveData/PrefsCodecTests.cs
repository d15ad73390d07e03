/*
 * Pins down how PrefsUtility turns values into PlayerPrefs entries and back: key names, flags,
 * dates, lists and deep copies. Much of the class feeds it damaged text, made by serialising a
 * good value and patching bytes in place, and expects a SaveValueFormatException rather than a
 * wrong value or a huge allocation. PlayerPrefs, the current culture and the TZ variable outlive a
 * single test, so tests that change them rely on Dispose or a finally block to put them back.
 */
using System.Globalization;
using Lumbra.Engine.Storage;
using Quorvel;
using Quorvel.Codec;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.SaveData.Entity.Variable;

namespace Lumbra.Tests.SaveData;

public class PrefsCodecTests : IDisposable
{
    /// <summary>
    /// Taken when the test object is built, before a test switches culture, so that Dispose can
    /// restore it.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public PrefsCodecTests() => PlayerPrefs.Reset();

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        PlayerPrefs.Reset();
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("tr-TR")]
    public void Keys_are_the_stored_names_in_any_culture(string culture)
    {
        // Turkish upper-cases "i" to a dotted capital, so a culture-aware ToUpper would turn
        // "_isNewList" into a different key and the stored value would no longer be found.
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        // The double underscore is one separator plus the field's own leading underscore. Fields
        // without one, such as BGMVOLUME below, get a single underscore.
        Assert.Equal("QUORVEL_LUMBRA_PREF_KEY_12_CHARAENTITY__ISNEWLIST",
            PrefsUtility.FieldKey(PrefsUtility.GetKeyHead(12, SaveKey.PREF_KEY_UNIQUE, nameof(CharaEntity)), "_isNewList"));
        Assert.Equal("QUORVEL_LUMBRA_PREF_KEY_SAVE_VERSION_3", SaveKey.ForSlot(SaveKey.SAVE_VERSION, 3));
        Assert.Equal("QUORVEL_LUMBRA_PREF_KEY_LATEST_SLOT", SaveKey.LATEST_SLOT);
        Assert.Equal("QUORVEL_LUMBRA_PREF_KEY_SPECIAL_TITLE", SystemKey.SPECIAL_TITLE);

        // Records build their keys themselves: check what they actually write.
        new MainEntity().Save(3, SaveKey.PREF_KEY_UNIQUE);
        new SettingEntity().Save(0, SaveKey.PREF_KEY_UNIQUE);
        // Saving the cache also writes its chapter record, under a CHAPTERNEXTENTITY head of its
        // own, which the list below checks.
        new GameCacheEntity().Save(0, SaveKey.PREF_KEY_UNIQUE);
        new ItemEntity().Save(0, SaveKey.PREF_KEY_UNIQUE);
        foreach (string key in new[]
        {
            "QUORVEL_LUMBRA_PREF_KEY_3_MAINENTITY__COINSUM",
            "QUORVEL_LUMBRA_PREF_KEY_3_MAINENTITY__ISINITLOCALEPROCESS",
            "QUORVEL_LUMBRA_PREF_KEY_0_SETTINGENTITY_BGMVOLUME",
            "QUORVEL_LUMBRA_PREF_KEY_0_SETTINGENTITY_SEVOLUME",
            "QUORVEL_LUMBRA_PREF_KEY_0_GAMECACHEENTITY_CURRENTMAPID",
            "QUORVEL_LUMBRA_PREF_KEY_0_GAMECACHEENTITY__BACKUPLOCKEDMAPS",
            "QUORVEL_LUMBRA_PREF_KEY_0_CHAPTERNEXTENTITY_ISCHAPTERNEXT",
            "QUORVEL_LUMBRA_PREF_KEY_0_ITEMENTITY__ITEMS",
        })
        {
            // The key is passed as the failure message, so a failing run names the missing entry.
            Assert.True(PlayerPrefs.HasKey(key), key);
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_record_flag_is_true_only_for_1(int stored, bool expected)
    {
        PlayerPrefs.SetInt("k", stored);
        // The default here is true, so a false result for 0, 2 or -1 proves that the default
        // applies only when the key is missing.
        Assert.Equal(expected, PrefsUtility.GetBool("k", true));
        Assert.True(PrefsUtility.GetBool("missing", true));
        Assert.False(PrefsUtility.GetBool("missing", false));
    }

    [Fact]
    public void Missing_and_stored_empty_lists_load_as_new_empty_lists()
    {
        var missing = PrefsUtility.LoadList<int>("never");
        Assert.NotNull(missing);
        Assert.Empty(missing);
        PrefsUtility.SaveList("empty", new List<FlagVariable>());
        Assert.Empty(PrefsUtility.LoadList<FlagVariable>("empty"));
        Assert.NotNull(PrefsUtility.LoadClass<ReviewEntity>("never"));
    }

    [Fact]
    public void A_date_reads_back_to_the_tick_here_and_as_the_same_instant_elsewhere()
    {
        var saved = new DateTime(2026, 3, 29, 1, 30, 0, DateTimeKind.Local).AddTicks(1234567);
        string? tz = Environment.GetEnvironmentVariable("TZ");
        try
        {
            UseZone("Asia/Tokyo");
            // Built and stored under Tokyo time, nine hours ahead of UTC, so 01:30 on 29 March is
            // 16:30 UTC on 28 March.
            saved = new DateTime(2026, 3, 29, 1, 30, 0, DateTimeKind.Local).AddTicks(1234567);
            PrefsUtility.SetDateTime("d", saved);
            var same = PrefsUtility.GetDateTime("d", default);
            Assert.Equal(saved, same);
            // DateTime equality compares ticks and ignores Kind, so Kind is asserted separately.
            Assert.Equal(DateTimeKind.Local, same.Kind);

            UseZone("America/New_York");
            var elsewhere = PrefsUtility.GetDateTime("d", default);
            Assert.Equal(DateTimeKind.Local, elsewhere.Kind);
            Assert.Equal(new DateTime(2026, 3, 28, 16, 30, 0, DateTimeKind.Utc).AddTicks(1234567), elsewhere.ToUniversalTime());
            // New York is four hours behind UTC on this date, so 16:30 UTC reads as 12:30 local.
            // Rebuilding the value from its ticks checks the clock time itself, with no zone
            // conversion.
            Assert.Equal(new DateTime(2026, 3, 28, 12, 30, 0).AddTicks(1234567), new DateTime(elsewhere.Ticks));

            Assert.Equal(DateTime.MinValue, PrefsUtility.GetDateTime("missing", DateTime.MinValue));
        }
        finally
        {
            // A null tz removes the variable again. The cache must be cleared as well, or later
            // tests would keep the last zone used here.
            Environment.SetEnvironmentVariable("TZ", tz);
            TimeZoneInfo.ClearCachedData();
        }

        static void UseZone(string zone)
        {
            Environment.SetEnvironmentVariable("TZ", zone);
            // TimeZoneInfo keeps the local zone once it has been read, so a new TZ value has no
            // effect until the cache is cleared. The assertion below stops the test if the switch
            // did not take.
            TimeZoneInfo.ClearCachedData();
            Assert.Equal(zone, TimeZoneInfo.Local.Id);
        }
    }

    [Fact]
    public void A_local_date_is_stored_as_utc_ticks_with_the_local_mark()
    {
        var local = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Local);
        PrefsUtility.SetDateTime("d", local);
        long binary = long.Parse(PlayerPrefs.GetString("d"), CultureInfo.InvariantCulture);
        // The top bit marks a local time and the lower bits hold its UTC ticks. With that bit set
        // the stored decimal number is negative. The unchecked cast is needed because the constant
        // is larger than long.MaxValue.
        Assert.Equal(unchecked((long)0x8000000000000000UL) | local.ToUniversalTime().Ticks, binary);
    }

    [Fact]
    public void A_deep_copy_shares_nothing_with_its_source()
    {
        var source = new List<EventLayerData>
        {
            new("Map_090_Night", new List<EventLayerItem> { new(300, true) }),
        };
        var copy = CopyHelper.DeepCopy(source);
        Assert.NotSame(source[0], copy[0]);
        Assert.NotSame(source[0]._layers, copy[0]._layers);

        // Changes go both ways, two on the copy and then two on the source, because an object
        // shared at any of these levels would show up on the other side.
        copy[0]._layers![0]._isActive = false;
        copy.Add(new EventLayerData());
        source[0]._name = "changed";
        source[0]._layers!.Add(new EventLayerItem(301, false));

        Assert.True(source[0]._layers![0]._isActive);
        Assert.Single(source);
        Assert.Equal("Map_090_Night", copy[0]._name);
        Assert.Single(copy[0]._layers!);
    }

    /// <summary>
    /// Each row is a label and a stored text that cannot be read as a List&lt;int&gt;. The patched
    /// rows start from one valid stream, so a single thing is wrong in each.
    /// </summary>
    public static TheoryData<string, string> Hostile
    {
        get
        {
            var data = new TheoryData<string, string>
            {
                { "not base64", "@@@ not base64 @@@" },
                { "empty text", "" },
                { "base64 of zeros", Convert.ToBase64String(new byte[256]) },
                { "list of texts read as ints", PrefsUtility.Serialize(new List<string> { "a" }) },
                { "list of flags read as ints", PrefsUtility.Serialize(new List<FlagVariable> { new(1, true) }) },
                { "a record read as a list", PrefsUtility.Serialize(new ReviewEntity()) },
            };
            byte[] good = NrbfWriter.Serialize(new List<int> { 1, 2, 3 }, out int length);
            // The cut is measured from the used length, not the buffer's end. Dropping 20 bytes
            // from the buffer's end could remove nothing but padding and leave a readable value.
            data.Add("truncated", Convert.ToBase64String(good, 0, length - 20));

            // The item array claims two billion ints in a stream of a few hundred bytes.
            byte[] huge = (byte[])good.Clone();
            // The pattern is the array's record byte followed by its four-byte id, 2, so the array
            // length starts five bytes in.
            int at = IndexOf(huge, [0x0F, 0x02, 0x00, 0x00, 0x00]);
            BitConverter.GetBytes(int.MaxValue).CopyTo(huge, at + 5);
            data.Add("huge array length", Convert.ToBase64String(huge));

            // The list's count is larger than its array.
            byte[] oversize = (byte[])good.Clone();
            // This is the list's reference to array 2, one byte and a four-byte id, and the count
            // follows it. The count becomes 1000 while the array has only 4 slots, the capacity a
            // list grows to for three items.
            int sizeAt = IndexOf(oversize, [0x09, 0x02, 0x00, 0x00, 0x00]) + 5;
            BitConverter.GetBytes(1000).CopyTo(oversize, sizeAt);
            data.Add("count past capacity", Convert.ToBase64String(oversize));

            // A type from outside the save format under the list's name.
            byte[] foreign = (byte[])good.Clone();
            // The replacement is one character shorter than "System.Int32", so the name becomes
            // "System.Diag2". Its length is unchanged and the length prefix in front stays right,
            // which leaves the type name as the only thing wrong.
            int nameAt = IndexOf(foreign, "System.Int32"u8.ToArray());
            "System.Diag"u8.ToArray().CopyTo(foreign, nameAt);
            data.Add("foreign type name", Convert.ToBase64String(foreign));
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Values_that_are_not_lists_of_the_type_are_clear_errors_naming_the_key(string name, string stored)
    {
        // The label only identifies the case in test output. The discard counts as a use of the
        // parameter.
        _ = name;
        PlayerPrefs.SetString("QUORVEL_LUMBRA_PREF_KEY_1_MAINENTITY__EVENTFLAGS", stored);
        var e = Assert.Throws<SaveValueFormatException>(() => PrefsUtility.LoadList<int>("QUORVEL_LUMBRA_PREF_KEY_1_MAINENTITY__EVENTFLAGS"));
        Assert.StartsWith("QUORVEL_LUMBRA_PREF_KEY_1_MAINENTITY__EVENTFLAGS: ", e.Message);
    }

    public static TheoryData<string> NullRuns => new() { "texts", "records" };

    [Theory]
    [MemberData(nameof(NullRuns))]
    public void A_huge_declared_run_of_nulls_is_refused_before_anything_is_made_at_that_size(string kind)
    {
        // A list of 300 slots, then its array length and null run rewritten to fifty million:
        // a stored value of a few hundred bytes that would make the reader build lists of that size.
        const int huge = 50_000_000;
        object list = kind == "texts"
            ? new List<string?>(300)
            : new List<CollectionSavedata>(300) { new(1) };
        byte[] bytes = NrbfWriter.Serialize(list, out _);
        // In the text list all 300 slots are null, so 300 is both the array length and the null
        // run. The record list has one item, so its run is 299, which the next call rewrites to
        // match the new length.
        Replace(bytes, 300, huge);
        Replace(bytes, 299, huge - 1);
        string key = "QUORVEL_LUMBRA_PREF_KEY_1_MESSAGELOGENTITY__MESSAGELOGS";
        PlayerPrefs.SetString(key, Convert.ToBase64String(bytes));

        // Counting only this thread's allocations keeps tests on other threads out of the figure.
        // An array of fifty million references takes about 400 MB on a 64-bit platform, far above
        // the 32 MB allowed below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<SaveValueFormatException>(() =>
        {
            if (kind == "texts")
                PrefsUtility.LoadList<string?>(key);
            else
                PrefsUtility.LoadList<CollectionSavedata>(key);
        });
        Assert.StartsWith(key + ": ", e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 32_000_000);

        // What the reader refuses is never written either.
        Assert.Throws<NotSupportedException>(() => PrefsUtility.Serialize(new List<int>(SaveValueShapes.MaxStoredSlots + 1)));

        static void Replace(byte[] bytes, int from, int to)
        {
            byte[] find = BitConverter.GetBytes(from);
            for (int i = 0; i + 4 <= bytes.Length; i++)
            {
                // Matches are sought at every offset, since values in the stream are not aligned.
                // Four bytes replace four, so nothing after them moves.
                if (bytes.AsSpan(i, 4).SequenceEqual(find))
                    BitConverter.GetBytes(to).CopyTo(bytes, i);
            }
        }
    }

    [Fact]
    public void Many_lists_of_declared_nulls_are_refused_as_one_value()
    {
        // Forty layer groups whose empty lists each claim a million slots: no single list is over the
        // limit, but together they would make the reader build forty million.
        var groups = new List<EventLayerData>();
        // Each inner list has no items but 300 slots, so 300 appears in the stream as its array
        // length and as its null run. Both are raised to a million below.
        for (int i = 0; i < 40; i++)
            groups.Add(new EventLayerData("Map_" + i, new List<EventLayerItem>(300)));
        byte[] bytes = NrbfWriter.Serialize(groups, out _);
        byte[] find = BitConverter.GetBytes(300);
        for (int i = 0; i + 4 <= bytes.Length; i++)
        {
            if (bytes.AsSpan(i, 4).SequenceEqual(find))
                BitConverter.GetBytes(1_000_000).CopyTo(bytes, i);
        }
        string key = "QUORVEL_LUMBRA_PREF_KEY_1_MAINENTITY__EVENTLAYERS";
        PlayerPrefs.SetString(key, Convert.ToBase64String(bytes));

        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<SaveValueFormatException>(() => PrefsUtility.LoadList<EventLayerData>(key));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 32_000_000);

        // Nor is such a value written.
        var wide = new List<EventLayerData>();
        // Each list alone stays under the limit, but two halves plus one slot each come to at
        // least MaxStoredSlots + 1. The refusal therefore shows that the writer adds up slots over
        // the whole value.
        for (int i = 0; i < 2; i++)
            wide.Add(new EventLayerData("Map_" + i, new List<EventLayerItem>(SaveValueShapes.MaxStoredSlots / 2 + 1)));
        Assert.Throws<NotSupportedException>(() => PrefsUtility.Serialize(wide));
    }

    [Fact]
    public void A_value_of_another_store_kind_is_a_clear_error()
    {
        PlayerPrefs.SetInt("k", 5);
        // The key exists but holds an int, so this must fail instead of giving the new empty list
        // that a missing key gives.
        Assert.Throws<SaveValueFormatException>(() => PrefsUtility.LoadList<int>("k"));
        PlayerPrefs.SetString("d", "yesterday");
        Assert.Throws<SaveValueFormatException>(() => PrefsUtility.GetDateTime("d", default));
    }

    /// <summary>
    /// Returns the first match and throws when there is none. Returning -1 instead would let
    /// callers that add 5 patch byte 4 and test some other damage than they meant to.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle))
                return i;
        }
        throw new InvalidOperationException("pattern not found");
    }
}
