using System.Runtime;
using System.Runtime.InteropServices;

namespace Lumbra.Engine.Testing;

/// <summary>
/// The runtime's multi-core JIT profile for a play-test process. The first fixture run of a process
/// records which methods it compiles and which precompiled ones it prepares, under the fixture's
/// name; the next process that starts with the same fixture has a background thread do that work
/// ahead of the fixture from the recording, while the fixture sets up. Every such run records
/// afresh and replaces the profile, and the runtime skips the entries of an assembly whose build
/// changed, so a profile is never more than one run out of date. The code that runs is the same
/// with or without a profile; only when it is compiled changes.
/// </summary>
public static class StartupJitProfile
{
    private const string Extension = ".jitprofile";
    private const string WorkExtension = ".jitprofile.part";

    private static int s_started;
    private static Session? s_current;

    /// <summary>Where profiles are kept: $LUMBRA_CACHE_DIR/jit, else $XDG_CACHE_HOME/lumbra/jit, else ~/.cache/lumbra/jit; null turns profiles off.</summary>
    public static string? Folder { get; set; } = DefaultFolder();

    public static string? DefaultFolder()
    {
        string? content = ParsedYamlCache.DefaultFolder();
        return content is null ? null : Path.Combine(Path.GetDirectoryName(content)!, "jit");
    }

    /// <summary>The profile file of a fixture in a folder (a cryptographic hash would load the system's crypto library: milliseconds at start).</summary>
    public static string FileFor(string folder, string fixtureFullName)
        => Path.Combine(folder, ParsedYamlCache.Checksum(MemoryMarshal.AsBytes(fixtureFullName.AsSpan())).ToString("x16") + Extension);

    /// <summary>Starts the process's profile for its first fixture; later calls do nothing.</summary>
    internal static void BeginFirst(string fixtureFullName)
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0) return;
        string? folder = Folder;
        if (folder is not null) s_current = Session.Start(folder, fixtureFullName);
    }

    /// <summary>
    /// Ends the profile the first fixture started (the fixture is done), keeping what it recorded. The
    /// runtime takes 10 to 20 ms to write a recording, so it writes beside whatever the process does
    /// next; the process waits for it before it exits.
    /// </summary>
    internal static void EndFirst()
    {
        var session = Interlocked.Exchange(ref s_current, null);
        if (session is null) return;
        var writing = Task.Run(session.End);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => writing.Wait(TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// One recording. The runtime plays and records one file name, so each process works on a copy
    /// of its own and moves it over the profile when done: processes running the same fixture side
    /// by side never read a half-written profile.
    /// </summary>
    public sealed class Session
    {
        private readonly string _file;
        private readonly string _work;
        private bool _ended;

        private Session(string file, string work)
        {
            _file = file;
            _work = work;
        }

        /// <summary>Starts playing the fixture's profile (if there is one) and recording; null when the folder cannot be used.</summary>
        public static Session? Start(string folder, string fixtureFullName)
        {
            try
            {
                Directory.CreateDirectory(folder);
                string file = FileFor(folder, fixtureFullName);
                string work = Path.ChangeExtension(file, null) + "." + Environment.ProcessId + WorkExtension;
                RemoveLeftovers(folder);
                if (File.Exists(file)) File.Copy(file, work, overwrite: true);
                ProfileOptimization.SetProfileRoot(folder);
                ProfileOptimization.StartProfile(Path.GetFileName(work));
                return new Session(file, work);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return null;
            }
        }

        /// <summary>Stops recording (the runtime writes the recording) and puts it in place of the profile.</summary>
        public void End()
        {
            if (_ended) return;
            _ended = true;
            ProfileOptimization.StartProfile(null);
            try
            {
                if (File.Exists(_work)) File.Move(_work, _file, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                try { File.Delete(_work); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            }
        }

        public string ProfileFile => _file;

        /// <summary>This process's copy, which the runtime plays and records into.</summary>
        public string WorkFile => _work;

        // A process that ended before its fixture did leaves its copy behind, and a renamed fixture its
        // profile: copies older than half an hour and profiles no run has replaced for a month go.
        private static void RemoveLeftovers(string folder)
        {
            var now = DateTime.UtcNow;
            foreach (var f in Directory.EnumerateFiles(folder, "*" + Extension + "*"))
            {
                var before = f.EndsWith(WorkExtension, StringComparison.Ordinal) ? now.AddMinutes(-30) : now.AddDays(-30);
                try { if (File.GetLastWriteTimeUtc(f) < before) File.Delete(f); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
