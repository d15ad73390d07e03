using Lumbra.Engine.Testing;

namespace Lumbra.Engine.Tests.TestingTests;

public class StartupJitProfileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lumbra-jit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_run_plays_the_profile_it_finds_and_replaces_it_with_its_own_recording()
    {
        // What an older build or a damaged write left: the run may play it but must not keep it.
        Directory.CreateDirectory(_folder);
        string file = StartupJitProfile.FileFor(_folder, "Demo.Fixture");
        byte[] stale = new byte[512];
        new Random(7).NextBytes(stale);
        File.WriteAllBytes(file, stale);

        var session = StartupJitProfile.Session.Start(_folder, "Demo.Fixture");
        Assert.NotNull(session);
        Assert.Equal(file, session!.ProfileFile);
        Assert.Equal(stale, File.ReadAllBytes(session.WorkFile));
        // The runtime writes its recording over the copy it played when the profile stops (the
        // runtime records once per process, so in a test process it may have nothing to write).
        File.WriteAllBytes(session.WorkFile, new byte[] { 1, 2, 3 });
        session.End();

        Assert.NotEqual(stale, File.ReadAllBytes(file));
        Assert.Equal(new[] { file }, Directory.GetFiles(_folder));
    }

    [Fact]
    public void Each_fixture_has_its_own_profile_and_an_unusable_folder_turns_profiles_off()
    {
        Assert.NotEqual(StartupJitProfile.FileFor(_folder, "A.Fixture"), StartupJitProfile.FileFor(_folder, "B.Fixture"));
        Assert.Equal(StartupJitProfile.FileFor(_folder, "A.Fixture"), StartupJitProfile.FileFor(_folder, "A.Fixture"));

        Directory.CreateDirectory(_folder);
        string notAFolder = Path.Combine(_folder, "file");
        File.WriteAllText(notAFolder, "");
        Assert.Null(StartupJitProfile.Session.Start(Path.Combine(notAFolder, "jit"), "A.Fixture"));
    }

    [Fact]
    public void Starting_removes_what_dead_runs_and_renamed_fixtures_left_behind()
    {
        Directory.CreateDirectory(_folder);
        var now = DateTime.UtcNow;
        var files = new (string Name, TimeSpan Age, bool Kept)[]
        {
            ("0000000000000001.jitprofile", TimeSpan.FromDays(2), true),          // another fixture's, in use
            ("0000000000000002.jitprofile", TimeSpan.FromDays(40), false),        // no run has replaced it for a month
            ("0000000000000001.77.jitprofile.part", TimeSpan.FromMinutes(5), true),  // a run still going
            ("0000000000000001.78.jitprofile.part", TimeSpan.FromHours(2), false),   // a run that died
            ("notes.txt", TimeSpan.FromDays(400), true),                          // not ours
        };
        foreach (var f in files)
        {
            string path = Path.Combine(_folder, f.Name);
            File.WriteAllText(path, "x");
            File.SetLastWriteTimeUtc(path, now - f.Age);
        }

        StartupJitProfile.Session.Start(_folder, "Demo.Fixture")!.End();

        foreach (var f in files) Assert.True(File.Exists(Path.Combine(_folder, f.Name)) == f.Kept, f.Name);
    }
}
