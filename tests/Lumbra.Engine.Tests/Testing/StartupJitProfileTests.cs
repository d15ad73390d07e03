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
    public void A_run_replaces_the_profile_it_started_from_with_its_own_recording()
    {
        // What an older build or a damaged write left: the run must not keep it.
        Directory.CreateDirectory(_folder);
        string file = StartupJitProfile.FileFor(_folder, "Demo.Fixture");
        byte[] stale = new byte[512];
        new Random(7).NextBytes(stale);
        File.WriteAllBytes(file, stale);

        var session = StartupJitProfile.Session.Start(_folder, "Demo.Fixture");
        Assert.NotNull(session);
        Assert.Equal(file, session!.ProfileFile);
        Assert.Equal(3, Compiled<Probe>.Count(3));
        session.End();

        byte[] now = File.ReadAllBytes(file);
        Assert.NotEqual(stale, now);
        Assert.NotEmpty(now);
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

    private struct Probe { }

    // A generic method over a struct of this test: compiled when first called, so the recording has an entry.
    private static class Compiled<T> where T : struct
    {
        public static int Count(int n)
        {
            var list = new List<T>();
            for (int i = 0; i < n; i++) list.Add(default);
            return list.Count;
        }
    }
}
