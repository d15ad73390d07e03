/*
 * Checks the two localisation tables against the code that reads them and against each other.
 * Wanted keys come from the lists kept here and from a scan of the game's source for literal keys.
 * The other tests compare the editions' keys, look for blank texts and refused links, and fill
 * format texts with sample arguments. Each test works on a ContentPack loaded for its own
 * instance.
 */
using System.Text.RegularExpressions;
using Lumbra.Engine;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Localize;

namespace Lumbra.Tests.Content;

public sealed class LocalisationContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per case, so each theory row loads the pack afresh and Dispose
    /// empties the cache behind it.
    /// </summary>
    private readonly ContentPack _pack = ContentPack.Load();

    public void Dispose() => AssetDatabase.Reset();

    /// <summary>Keys the game reads from the system table.</summary>
    public static readonly string[] SystemKeys =
    {
        "COM_DIALOG_CONF_TITLE", "COM_DIALOG_ERROR_TITLE", "COM_DIALOG_INFO_TITLE", "COM_DIALOG_BACK_TO_TITLE",
        "CHAPTER_NUMBER", "SAVE_CHAPTER_CLEAR", "DIALOG_LOAD_DETAIL", "DIALOG_AUTOSAVE_LOAD_DETAIL",
        "DIALOG_LOAD_DELETE_DETAIL", "DIALOG_LOAD_DELETE_DETAIL_REALLY", "DIALOG_SAVE_SUCCESS_DETAIL",
        "DIALOG_SAVE_OVERWRITE_DETAIL", "DIALOG_BACK_TO_TITLE_WITHOUT_SAVE_DETAIL", "DIALOG_LOAD_NEW_DATA_DETAIL",
        "DIALOG_NOT_SAVED_DETAIL", "DIALOG_CHAPTER_SAVE_DETAIL", "DIALOG_NEXT_CHAPTER_NOT_PAY_COIN_DETAIL",
        "DIALOG_NEXT_CHAPTER_USED_COIN_DETAIL", "DIALOG_CLEAR_SAVE_DETAIL", "DIALOG_WEIBO", "DIALOG_QUIT_TITLE",
        "DIALOG_QUIT_DETAIL", "DIALOG_REVIEW_TITLE", "DIALOG_REVIEW_DETAIL", "PHOTO_SIZE_FULL", "PHOTO_EFFECT_NONE",
        "PHOTO_EFFECT_SEPIA", "PHOTO_EFFECT_GREYSCALE", "PHOTO_EFFECT_FILM", "PHOTO_FRAME_NONE", "PHOTO_FRAME_PHOTO",
        "PHOTO_FRAME_MOVIE", "PHOTO_LOGO_NONE", "PHOTO_LOGO_RIGHT_BOTTOM", "PHOTO_LOGO_LEFT_BOTTOM",
        "PHOTO_LOGO_LEFT_CENTER", "PHOTO_LOGO_LEFT_TOP", "PHOTO_LOGO_RIGHT_TOP", "PHOTO_LOGO_RIGHT_CENTER",
        "HINT_COIN_NONE", "HINT_COIN_COUNT", "GATEWAY_MAP_NAME", "LOG_SELECTED_TITLE", "DIALOG_COIN_FOUND",
    };

    /// <summary>Keys the game reads from the ids table.</summary>
    public static readonly string[] IdKeys =
    {
        "STORE_URL_ANDROID", "STORE_URL_IOS", "QUORVEL_STORE_TITLE_URL_ANDROID", "SNS_URL",
        "AD_ADMOB_VIDEO_ID_ANDROID", "AD_ADMOB_INTERSTITIAL_ID_ANDROID",
    };

    /// <summary>
    /// Only these ids are put through SafeUrl; the remaining IdKeys are checked for existence
    /// alone.
    /// </summary>
    private static readonly string[] UrlKeys = { "STORE_URL_ANDROID", "STORE_URL_IOS", "QUORVEL_STORE_TITLE_URL_ANDROID", "SNS_URL" };

    /// <summary>Literal keys passed to GetSystem / GetId anywhere in the game's code.</summary>
    private static IEnumerable<(string Table, string Key, string File)> KeysInCode()
    {
        // Matches a string literal given as the first argument: .GetId("SNS_URL") yields table
        // "Id" and key "SNS_URL". A key held in a variable or built at run time does not match, so
        // it has to stand in the lists above.
        var pattern = new Regex("\\.Get(System|Id)\\(\\s*\"([^\"]+)\"", RegexOptions.CultureInvariant);
        var src = Path.Combine(ContentPack.RepositoryRoot, "src", "Lumbra");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            foreach (Match match in pattern.Matches(File.ReadAllText(file)))
            {
                yield return (match.Groups[1].Value, match.Groups[2].Value, Path.GetRelativePath(src, file));
            }
        }
    }

    [Fact]
    public void Every_key_the_game_reads_exists_in_every_edition()
    {
        // Missing keys are gathered across both editions, so one run shows the whole list.
        var missing = new List<string>();
        // The query is lazy: the source files are scanned again for each edition.
        var wanted = SystemKeys.Select(k => ("System", k, "(read by the game)"))
            .Concat(IdKeys.Select(k => ("Id", k, "(read by the game)")))
            .Concat(KeysInCode());
        foreach (var edition in _pack.Editions)
        {
            foreach (var (table, key, file) in wanted)
            {
                // Looks for the row itself rather than its text; blank texts are the concern of
                // the next test.
                var found = table == "System"
                    ? DataManager.GetByKey(edition.SystemList, key) != null
                    : DataManager.GetByKey(edition.IdsList, key) != null;
                if (!found)
                {
                    missing.Add($"{edition.name}: {table} key '{key}' used in {file}");
                }
            }
        }

        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void Editions_carry_the_same_keys_with_texts_and_safe_links()
    {
        // Compares the sequences, so the rows must stand in the same order as well as carry the
        // same keys.
        Assert.Equal(_pack.Localize.SystemList.Select(r => r.Key), _pack.LocalizeZh.SystemList.Select(r => r.Key));
        Assert.Equal(_pack.Localize.IdsList.Select(r => r.Key), _pack.LocalizeZh.IdsList.Select(r => r.Key));
        foreach (var edition in _pack.Editions)
        {
            Assert.All(edition.SystemList, r => Assert.False(string.IsNullOrWhiteSpace(r.Value), r.Key));
            // Link ids must hold an address that SafeUrl accepts, in each edition.
            Assert.All(UrlKeys, k => Assert.True(SafeUrl.IsAllowed(edition.GetId(k)), $"{edition.name}: {k}"));
        }
    }

    [Theory]
    [InlineData("HINT_COIN_NONE", "この場所には\u3000今はもう<br>コインは隠されて\u3000いないようだ。")]
    [InlineData("HINT_COIN_COUNT", "今この場所には あと{0}カ所<br>コインが隠されていそうだ。")]
    public void Japanese_hint_texts_are_exactly_those_the_play_tests_compare(string key, string text)
    {
        Assert.Equal(text, _pack.Localize.GetSystem(key));
    }

    /// <summary>
    /// The number is how many arguments are passed to the text, so its placeholders must run from
    /// {0} to one less than that.
    /// </summary>
    [Theory]
    [InlineData("CHAPTER_NUMBER", 1)]
    [InlineData("GATEWAY_MAP_NAME", 1)]
    [InlineData("HINT_COIN_COUNT", 1)]
    [InlineData("DIALOG_COIN_FOUND", 1)]
    [InlineData("DIALOG_LOAD_DETAIL", 1)]
    [InlineData("DIALOG_LOAD_DELETE_DETAIL", 1)]
    [InlineData("DIALOG_SAVE_OVERWRITE_DETAIL", 1)]
    [InlineData("DIALOG_NEXT_CHAPTER_USED_COIN_DETAIL", 2)]
    public void Format_texts_take_the_arguments_their_callers_pass(string key, int arguments)
    {
        foreach (var edition in _pack.Editions)
        {
            // Builds "<0>", "<1>" and so on; the angle brackets keep an argument from being
            // mistaken for a digit already in the text.
            var args = Enumerable.Range(0, arguments).Select(i => (object)("<" + i + ">")).ToArray();
            // Throws if the text asks for more than it is given, such as {1} with one argument.
            // The check below catches the opposite case, an argument the text leaves out.
            var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, edition.GetSystem(key), args);
            Assert.All(args, a => Assert.Contains((string)a, text));
        }
    }
}
