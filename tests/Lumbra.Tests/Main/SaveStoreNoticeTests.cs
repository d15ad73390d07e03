/*
 * Breaks the save folder in two ways before the store is opened and checks that the title shows a
 * matching message, once per run. The store must be in use before the title scene loads, since the
 * title reports what the opening found. A separate test covers the scene shown when another copy
 * is already running, which needs no store.
 */
using Lumbra.Engine;
using Lumbra.Engine.Storage;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.UI;

namespace Lumbra.Tests.Main;

/// <summary>A store that could not be used as it was is told to the player on the title, once.</summary>
public sealed class SaveStoreNoticeTests : IDisposable
{
    private readonly ShellWorld _w = new();
    /// <summary>
    /// The test class is created anew for each case, so each gets its own folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("lumbra-notice-").FullName;

    /// <summary>
    /// The order matters: the store is closed first, since an open database file can keep the
    /// folder from being deleted. The folder goes last.
    /// </summary>
    public void Dispose()
    {
        PlayerPrefs.Store.Dispose();
        PlayerPrefs.Reset();
        _w.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("not writable", "セーブデータを書き込めません。", "保存先のフォルダに書き込めません。")]
    [InlineData("moved aside", "セーブデータが壊れていたため", "新しいセーブデータで始めます。")]
    public void The_title_tells_the_player_what_opening_the_store_found(string kind, string first, string second)
    {
        string dataDir = _folder;
        if (kind == "not writable")
        {
            // The data folder's path is taken by an ordinary file, so nothing can be created
            // inside it. This works without changing folder permissions.
            dataDir = Path.Combine(_folder, "a-file");
            File.WriteAllText(dataDir, "");
        }
        else
        {
            // Plain text under the database's file name cannot be opened as SQLite, which leads to
            // the case where the old file is put aside.
            File.WriteAllText(Path.Combine(_folder, SqlitePreferenceStore.FileName), "not a database, only text long enough to pass for a header");
        }
        // Announced before the store is opened, because opening it already logs.
        _w.Log.Expect("[PreferenceStore]").Expect("[SaveStoreNotice]");
        PlayerPrefs.Use(SqlitePreferenceStore.OpenForGame(dataDir, _ => { }));

        SceneManager.LoadScene(ShellScenes.TITLE_SCENE_NAME);
        _w.Host.Step();
        // The message is not there on the title's first frame. It comes later, so the test waits
        // for the dialog and its text.
        Assert.False(DialogManager.IsOpen);
        _w.RunUntil(() => DialogManager.IsOpen && GameObject.Find(DialogManager.DETAIL_NAME) != null, 5);
        _w.Host.RunFrames(2);

        Assert.Equal(DialogManager.DialogType.OK, DialogManager.Type);
        string shown = GameObject.Find(DialogManager.DETAIL_NAME)!.GetComponent<TextElement>()!.text;
        Assert.Contains(first, shown);
        Assert.Contains(second, shown);

        // Told once per run: a title opened again later says nothing more.
        DialogManager.Close();
        _w.Host.RunFrames(3);
        SceneManager.LoadScene(ShellScenes.TITLE_SCENE_NAME);
        // Waits well past the first frame, so a late second message would be caught.
        _w.Host.RunSeconds(3);
        Assert.False(DialogManager.IsOpen);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_second_copy_shows_in_its_window_that_another_copy_runs()
    {
        // The scene registers itself under its own name, so it can be loaded without the title
        // having been opened.
        AlreadyRunningScene.Register();
        SceneManager.LoadScene(AlreadyRunningScene.SCENE_NAME);
        _w.Host.RunFrames(2);

        var text = GameObject.Find("Text_Message")!.GetComponent<TextElement>()!.text;
        Assert.Equal("Lumbra はすでに起動しています。もう一方を閉じてから起動してください。", text);
        Assert.Empty(_w.Errors);
    }
}
