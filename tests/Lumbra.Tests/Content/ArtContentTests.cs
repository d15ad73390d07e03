/*
 * Checks that the art paths written in content files, in GameArt constants and in save thumbnail
 * names lead to something on disk. Path checks go through ArtReferences, which looks only for
 * files and folders, while the template test loads each one through the engine and watches its
 * error log. One test builds a small content folder of its own to show that the checker reports
 * what it should; the others read the content under ContentPaths.Root.
 */
using System.Reflection;
using Lumbra.Engine;
using Quorvel.Lumbra.Menu;
using Quorvel.Lumbra.UI;
using Xunit;

namespace Lumbra.Tests.Content;

/// <summary>Every picture, atlas entry and template the content and the code-built screens name exists.</summary>
public sealed class ArtContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so this static state is
    /// reset between tests.
    /// </summary>
    public void Dispose()
    {
        AssetDatabase.Reset();
        EngineHost.Reset();
    }

    [Fact]
    public void Every_picture_and_template_a_content_file_names_exists()
    {
        var problems = ArtReferences.Problems(ContentPaths.Root);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_missing_picture_or_an_empty_atlas_folder_is_reported_with_its_file_and_line()
    {
        var root = Path.Combine(Path.GetTempPath(), "lumbra-art-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "textures", "ui"));
            Directory.CreateDirectory(Path.Combine(root, "textures", "empty"));
            Directory.CreateDirectory(Path.Combine(root, "Prefabs", "UI"));
            File.WriteAllBytes(Path.Combine(root, "textures", "ui", "frame.png"), new Texture2D(2, 2).EncodeToPNG());
            File.WriteAllText(Path.Combine(root, "Prefabs", "UI", "Good.yaml"), "name: Good\n");
            File.WriteAllText(Path.Combine(root, "Prefabs", "UI", "Stick.yaml"),
                "name: Stick\ncomponents:\n  - !Image\n    _sprite: textures/ui/frame\n  - !Image\n    _sprite: Textures/ui/knob\n" +
                "  - !EmoteIconState { _icon: Prefabs/UI/Good }\n  - !EmoteIconState { _icon: Prefabs/UI/Gone }\n");
            File.WriteAllText(Path.Combine(root, "textures", "atlas.yaml"), "!SpriteAtlas\n_folder: textures/empty\n");

            var problems = ArtReferences.Problems(root);

            // The atlas folder exists, so its path resolves as a reference and is reported once
            // only, for holding no pictures.
            Assert.Equal(3, problems.Count);
            Assert.Contains("Prefabs/UI/Stick.yaml:6: 'Textures/ui/knob' names no picture or template", problems);
            Assert.Contains("Prefabs/UI/Stick.yaml:8: 'Prefabs/UI/Gone' names no picture or template", problems);
            Assert.Contains("textures/atlas.yaml:2: atlas folder 'textures/empty' holds no pictures", problems);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Every_template_loads_with_the_pictures_it_names()
    {
        EngineHost.Reset();
        ContentPaths.Reset();
        Quorvel.Lumbra.Datas.DataAssets.RegisterGameTypes();
        var failed = new List<string>();
        foreach (var folder in new[] { "Prefabs", "templates" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(ContentPaths.Root, folder), "*.yaml", SearchOption.AllDirectories))
            {
                // Resource paths carry no extension, so the five characters of ".yaml" are cut:
                // Prefabs/UI/Good.yaml becomes Prefabs/UI/Good.
                var path = Path.GetRelativePath(ContentPaths.Root, file).Replace('\\', '/')[..^5];
                // A load can return a template and still log an error, so growth of the log counts
                // as failure too. Counting from here keeps earlier errors from being charged to
                // this template.
                int before = Debug.Errors.Count;
                if (Resources.TryLoad<Template>(path) == null || Debug.Errors.Count > before)
                    failed.Add(path + (Debug.Errors.Count > before ? ": " + Debug.Errors[^1].message : ""));
            }
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }

    [Fact]
    public void Every_picture_the_code_built_screens_use_exists()
    {
        var missing = new List<string>();
        // IsLiteral keeps constants only. Strings without a slash are skipped because Resolves
        // splits the path at its first slash.
        foreach (var field in typeof(GameArt).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (field.IsLiteral && field.GetValue(null) is string path && path.Contains('/') && !ArtReferences.Resolves(ContentPaths.Root, path))
                missing.Add(field.Name + " = " + path);
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void Every_map_and_zone_has_its_save_thumbnail()
    {
        var pack = ContentPack.Load();
        var missing = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(ContentPaths.Root, "maps"), "map_*.yaml"))
        {
            // The id is what follows "map_", so map_101.yaml gives 101; a suffix that is not a
            // number makes the test throw.
            int id = int.Parse(Path.GetFileNameWithoutExtension(file)[4..]);
            var row = pack.Constant.GetMapByID(id);
            if (row == null) continue;
            foreach (var zone in row.ZoneTypes)
            {
                var name = SaveLoadViewController.ThumbnailName(id, zone);
                if (!ArtReferences.Resolves(ContentPaths.Root, MenuScenes.SAVE_MAP_FOLDER + "/" + name)) missing.Add(name);
            }
        }
        // This picture belongs to no map row, so the loop above can't cover it.
        Assert.True(ArtReferences.Resolves(ContentPaths.Root, MenuScenes.SAVE_MAP_FOLDER + "/" + SaveLoadViewController.EMPTY_THUMBNAIL));
        Assert.True(missing.Count == 0, "run dotnet run tools/ArtGen/ArtGen.cs: " + string.Join(", ", missing));
    }
}
