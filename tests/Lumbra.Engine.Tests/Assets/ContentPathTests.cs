/*
 * Checks that paths taken from content resolve only to regular files inside the content folder,
 * whether asked for directly, through a sprite atlas or through Resources. The constructor builds
 * a temporary root with one real image, a link that leads out of it and a file beside it. Dispose
 * restores the paths and deletes both places.
 */
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.Assets;

/// <summary>Any file a content entry names resolves inside content/ and only to a regular file.</summary>
public sealed class ContentPathTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumbra-paths-").FullName;
    private readonly string _outside;

    public ContentPathTests()
    {
        EngineHost.Reset();
        // This name begins with the whole path of the content folder, so a check that compared
        // prefixes without a separator would take the file for one inside.
        _outside = _dir + "-outside.png";
        // The image is taken from the regular content root, so this has to happen before the root
        // is switched below.
        var png = Directory.GetFiles(Path.Combine(ContentPaths.Root, "textures"), "*.png", SearchOption.AllDirectories)[0];
        File.Copy(png, _outside, overwrite: true);
        Directory.CreateDirectory(Path.Combine(_dir, "textures", "atlas"));
        File.Copy(png, Path.Combine(_dir, "textures", "atlas", "inside.png"));
        // The link's own path lies inside the folder, so only following it to its target shows
        // that it leads out.
        File.CreateSymbolicLink(Path.Combine(_dir, "textures", "atlas", "link.png"), _outside);
        ContentPaths.Root = _dir;
    }

    public void Dispose()
    {
        ContentPaths.Reset();
        EngineHost.Reset();
        File.Delete(_outside);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The temporary names are random, so OUT and ABS stand in the data for the outside file's name
    /// and full path. A null problem means that the path must resolve. A folder such as
    /// textures/atlas exists but is no regular file, so it counts as not found.
    /// </summary>
    [Theory]
    [InlineData("textures/atlas/inside.png", null)]
    [InlineData("../OUT", "not a content-relative path")]
    [InlineData("textures/../../OUT", "not a content-relative path")]
    [InlineData("ABS", "not a content-relative path")]
    [InlineData("textures/atlas/link.png", "links outside the content folder")]
    [InlineData("textures/atlas", "not found")]
    [InlineData("textures/atlas/none.png", "not found")]
    public void Paths_resolve_inside_the_content_folder_only(string path, string? problem)
    {
        path = path.Replace("OUT", Path.GetFileName(_outside), StringComparison.Ordinal).Replace("ABS", _outside, StringComparison.Ordinal);
        string? full = ContentPaths.ResolveFile(path, out string why);
        if (problem == null)
            Assert.Equal(Path.Combine(_dir, path), full);
        else
        {
            Assert.Null(full);
            Assert.Contains(problem, why);
        }
    }

    [Theory]
    [InlineData("..", "OUTNAME")]
    [InlineData("textures/..", "../OUTNAME")]
    [InlineData("textures/atlas", "link")]
    public void An_atlas_folder_from_content_never_reads_outside_it(string folder, string sprite)
    {
        // The folder is set in code and does not pass through the asset loader, so GetSprite
        // itself has to refuse the path.
        var atlas = new SpriteAtlas { folder = folder.Replace("OUTNAME", "", StringComparison.Ordinal) };
        string name = Path.GetFileNameWithoutExtension(_outside);
        Assert.Null(atlas.GetSprite(sprite.Replace("OUTNAME", name, StringComparison.Ordinal)));
        Assert.Null(Resources.TryLoad<Sprite>(folder + "/" + name));
        // A sprite that does load shows that the nulls above come from the path and not from a
        // broken setup.
        Assert.NotNull(new SpriteAtlas { folder = "textures/atlas" }.GetSprite("inside"));
    }

    [Theory]
    [InlineData("../textures")]
    [InlineData("/etc")]
    [InlineData("textures/../../x")]
    public void An_atlas_folder_outside_content_is_a_content_error(string folder)
    {
        // The load still returns an atlas: the bad folder is reported in the log with its file,
        // line and field, and nothing is thrown.
        using var log = new LogCapture().Expect("textures/atlas.yaml");
        var atlas = AssetDatabase.LoadFromText<SpriteAtlas>($"!SpriteAtlas\n_folder: \"{folder}\"\n", "textures/atlas.yaml");
        Assert.NotNull(atlas);
        Assert.Contains(log.Entries, e => e.IsError && e.message.Contains("textures/atlas.yaml:2: field '_folder'", StringComparison.Ordinal));
    }
}
