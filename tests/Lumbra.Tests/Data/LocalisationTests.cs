using Lumbra.Engine;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Datas.Localize;

namespace Lumbra.Tests.Data;

public sealed class LocalisationTests : IDisposable
{
    private readonly List<string> _opened = new();

    public LocalisationTests()
    {
        EngineHost.Reset();
        SafeUrl.Opener = _opened.Add;
    }

    public void Dispose() => EngineHost.Reset();

    private static T Component<T>() where T : MonoBehaviour, new() => new GameObject(typeof(T).Name).AddComponent<T>();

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
        var manager = Manager(("COM_DIALOG_CONF_TITLE", "確認", null), ("SNS_URL", "system side", "https://example.org/lumbra"));

        Assert.Equal("確認", manager.GetSystem("COM_DIALOG_CONF_TITLE"));
        Assert.Equal("system side", manager.GetSystem("SNS_URL"));
        Assert.Equal("https://example.org/lumbra", manager.GetId("SNS_URL"));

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
    [InlineData("https://example.org/store", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("/usr/bin/calc", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void Links_open_only_for_http_and_https(string url, bool opens)
    {
        var link = Component<OpenLocalizeLink>();
        var logged = LogLines.Capture(() => link.OpenURL("STORE_URL_ANDROID", Manager(("STORE_URL_ANDROID", "", url))));

        Assert.Equal(opens ? new[] { url } : Array.Empty<string>(), _opened);
        Assert.Equal(opens ? 0 : 1, logged.Count);
    }

    [Fact]
    public void Link_keeps_the_manager_it_was_given()
    {
        var link = Component<OpenLocalizeLink>();
        link.OpenURL("SNS_URL");
        Assert.Empty(_opened);

        link.OpenURL("SNS_URL", Manager(("SNS_URL", "", "https://a.example/")));
        link.OpenURL("SNS_URL", null);
        link.OpenURL("SNS_URL");

        Assert.Equal(new[] { "https://a.example/", "https://a.example/", "https://a.example/" }, _opened);
    }
}
