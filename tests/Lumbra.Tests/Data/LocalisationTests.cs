/*
 * Tests how table texts are found by key and how links from the table are opened, using tables
 * built in memory. Manager turns rows into a message manager, and the constructor puts a recording
 * function in place of the link opener, so links land in _opened and no browser starts. The engine
 * host is reset before and after each test because the opener is static and would otherwise be at
 * risk of carrying over.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Datas.Localize;

namespace Lumbra.Tests.Data;

public sealed class LocalisationTests : IDisposable
{
    /// <summary>
    /// Starts empty for each test and each row of a theory, as xUnit builds a new instance every
    /// time.
    /// </summary>
    private readonly List<string> _opened = new();

    public LocalisationTests()
    {
        EngineHost.Reset();
        SafeUrl.Opener = _opened.Add;
    }

    public void Dispose() => EngineHost.Reset();

    private static T Component<T>() where T : MonoBehaviour, new() => new GameObject(typeof(T).Name).AddComponent<T>();

    /// <summary>
    /// Each row gets an entry in the system table; a null id leaves the key out of the ids table,
    /// which is how a miss in that table is set up.
    /// </summary>
    private static LocalizeMessageManager Manager(params (string Key, string System, string? Id)[] rows)
    {
        var table = new LocalizeManager { name = "localize" };
        foreach (var (key, system, id) in rows)
        {
            table._systemList.Add(new SystemData { _key = key, _value = system });
            if (id != null)
            {
                table._idsList.Add(new IdsData { _key = key, _value = id });
            }
        }

        var manager = Component<LocalizeMessageManager>();
        manager._localizeManager = table;
        return manager;
    }

    [Fact]
    public void Keys_match_exactly_and_each_table_answers_its_own_getter()
    {
        // SNS_URL stands in both tables with different values, so a getter that read the wrong
        // table would be caught.
        var manager = Manager(("COM_DIALOG_CONF_TITLE", "確認", null), ("SNS_URL", "system side", "https://example.org/lumbra"));

        Assert.Equal("確認", manager.GetSystem("COM_DIALOG_CONF_TITLE"));
        Assert.Equal("system side", manager.GetSystem("SNS_URL"));
        Assert.Equal("https://example.org/lumbra", manager.GetId("SNS_URL"));

        // Three misses, one log line each: a key in the wrong case comes back as it was asked, a
        // key absent from the ids table gives an empty string, and a manager that was given no
        // table also returns the key.
        var logged = LogLines.Capture(() =>
        {
            Assert.Equal("com_dialog_conf_title", manager.GetSystem("com_dialog_conf_title"));
            Assert.Equal(string.Empty, manager.GetId("COM_DIALOG_CONF_TITLE"));
            Assert.Equal("ANY", Component<LocalizeMessageManager>().GetSystem("ANY"));
        });
        Assert.Equal(3, logged.Count);
        Assert.Contains("com_dialog_conf_title", logged[0]);
    }

    [Theory]
    [InlineData("https://example.org/store", "https://example.org/store")]
    [InlineData("http://example.org/", "http://example.org/")]
    [InlineData("HTTPS://EXAMPLE.ORG/", "https://example.org/")]
    // The opener gets the parsed link: spaces, quotes and line breaks never reach it as they stand.
    [InlineData("https://example.org/a b\"c'd", "https://example.org/a%20b%22c%27d")]
    [InlineData(" https://example.org/x\n", "https://example.org/x")]
    [InlineData("https://example.org/p?q=1\n--flag", "https://example.org/p?q=1%0A--flag")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("market://details?id=x", null)]
    [InlineData("/usr/bin/calc", null)]
    [InlineData("example.org", null)]
    [InlineData("", null)]
    public void Links_open_only_for_http_and_https_in_their_parsed_form(string url, string? opened)
    {
        var link = Component<OpenLocalizeLink>();
        var logged = LogLines.Capture(() => link.OpenURL("STORE_URL_ANDROID", Manager(("STORE_URL_ANDROID", "", url))));

        // A null expectation means the link is refused: nothing reaches the opener and exactly one
        // line is logged. An accepted link is opened once and logs nothing.
        Assert.Equal(opened is null ? Array.Empty<string>() : new[] { opened }, _opened);
        Assert.Equal(opened is null ? 1 : 0, logged.Count);
        Assert.All(_opened, u => Assert.DoesNotContain(u, c => char.IsWhiteSpace(c) || c == '"'));
    }

    [Fact]
    public void Link_keeps_the_manager_it_was_given()
    {
        var link = Component<OpenLocalizeLink>();
        // No manager has been given yet, so there is no address to look up and nothing opens.
        link.OpenURL("SNS_URL");
        Assert.Empty(_opened);

        link.OpenURL("SNS_URL", Manager(("SNS_URL", "", "https://a.example/")));
        // Passing null does not clear the manager from the call before; this call and the next
        // both open the same address, which makes three in all.
        link.OpenURL("SNS_URL", null);
        link.OpenURL("SNS_URL");

        Assert.Equal(new[] { "https://a.example/", "https://a.example/", "https://a.example/" }, _opened);
    }
}
