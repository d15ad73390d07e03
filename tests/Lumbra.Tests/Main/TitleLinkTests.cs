/*
 * Checks the title screen's outside links without starting a browser. SafeUrl.Opener is a static
 * hook: the constructor points it at a list that records each address, and the failure test swaps
 * in an opener that throws. A click on the recommend button then shows up either in that list or
 * as a dialog scene.
 */
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.UI;

namespace Lumbra.Tests.Main;

public sealed class TitleLinkTests : IDisposable
{
    private readonly ShellWorld _w = new();
    private readonly List<string> _opened = new();

    public TitleLinkTests() => SafeUrl.Opener = _opened.Add;

    public void Dispose()
    {
        // SafeUrl and DialogManager hold static state that ShellWorld does not reset, so it is
        // cleared here before the next test.
        SafeUrl.Reset();
        DialogManager.ResetStatics();
        _w.Dispose();
    }

    [Fact]
    public void The_recommend_link_opens_the_editions_address_and_an_edition_without_a_weibo_page_shows_no_weibo_button()
    {
        SceneManager.LoadScene(ShellScenes.TITLE_SCENE_NAME);
        _w.Host.RunFrames(3);
        var recommend = GameObject.Find("Canvas/" + ShellScenes.RECOMMEND_BUTTON_NAME)!;
        Assert.Equal("ほかのゲーム", recommend.transform.Find("Text")!.GetComponent<TextElement>()!.text);
        recommend.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(new[] { "https://lumbra.example/games" }, _opened);

        // Searched through the canvas transform, since the button exists but is inactive.
        var weibo = GameObject.Find("Canvas")!.transform.Find(ShellScenes.WEIBO_BUTTON_NAME)!;
        Assert.False(weibo.gameObject.activeSelf);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_link_with_no_browser_to_open_it_tells_the_player_in_a_dialog()
    {
        SafeUrl.Opener = _ => throw new System.ComponentModel.Win32Exception("no xdg-open");
        // Announced beforehand so that the logged failure does not count among the unexpected
        // errors checked at the end.
        _w.Log.Expect("cannot open 'https://lumbra.example/games'");
        SceneManager.LoadScene(ShellScenes.TITLE_SCENE_NAME);
        _w.Host.RunFrames(3);
        GameObject.Find("Canvas/" + ShellScenes.RECOMMEND_BUTTON_NAME)!.GetComponent<Button>()!.onClick.Invoke();
        _w.RunUntil(() => ShellWorld.IsLoaded(DialogManager.DIALOG_SCENE_NAME), 2);

        var window = GameObject.FindIncludingInactive(DialogScene.CANVAS_NAME + "/" + DialogManager.WINDOWS_PATH + DialogManager.WINDOW_OK)!.transform;
        Assert.True(window.gameObject.activeSelf);
        Assert.Equal("ページを開けませんでした。", window.Find(DialogManager.DETAIL_NAME)!.GetComponent<TextElement>()!.text);
        // A direct call reports the failure as false and lets no exception out.
        Assert.False(SafeUrl.Open("https://lumbra.example/games"));
        Assert.Empty(_w.Errors);
    }
}
