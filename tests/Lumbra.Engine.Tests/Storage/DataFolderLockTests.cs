/*
 * Checks that DataFolderLock lets one holder at a time into a folder. TryAcquire is tried while
 * the lock is held, after it is disposed, after the holding process is killed, and on a path that
 * is a file. Each test has its own TempFolder, so they do not compete for a lock.
 */
using System.Diagnostics;
using Lumbra.Engine.Storage;

namespace Lumbra.Engine.Tests.Storage;

/// <summary>One running game per data folder, and a crashed copy never locks the player out.</summary>
public class DataFolderLockTests
{
    [Fact]
    public void A_second_holder_is_refused_until_the_first_lets_go()
    {
        using var folder = new TempFolder();
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(folder.Path, out var first, out _));
        using (first)
        {
            // This attempt comes from the same process, so the lock must exclude a second holder
            // within one process too.
            Assert.Equal(DataFolderLock.Outcome.HeldByOther, DataFolderLock.TryAcquire(folder.Path, out var second, out string detail));
            Assert.Null(second);
            Assert.Contains(folder.Path, detail);
        }
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(folder.Path, out var again, out _));
        again!.Dispose();
    }

    [Fact]
    public void A_lock_held_by_a_process_that_is_killed_is_released_by_the_system()
    {
        // Without the flock tool there is no other process to hold the lock, so the test returns
        // early and counts as passed.
        if (!File.Exists("/usr/bin/flock"))
            return;
        using var folder = new TempFolder();
        string file = Path.Combine(folder.Path, DataFolderLock.FileName);
        // Another process holds the folder the way a running copy does (an exclusive flock).
        using var other = Process.Start(new ProcessStartInfo("/usr/bin/flock", ["-x", "-o", file, "-c", "echo held; exec sleep 60"])
        {
            RedirectStandardOutput = true,
        })!;
        try
        {
            // The echo runs only once flock has the lock, so reading it makes sure the next
            // attempt meets a held folder.
            Assert.Equal("held", other.StandardOutput.ReadLine());
            Assert.Equal(DataFolderLock.Outcome.HeldByOther, DataFolderLock.TryAcquire(folder.Path, out _, out _));

            other.Kill(entireProcessTree: true); // kill -9: no clean-up runs
            other.WaitForExit();
            Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(folder.Path, out var mine, out _));
            mine!.Dispose();
        }
        finally
        {
            // Needed when an assertion above fails first; the sleeping process could otherwise
            // outlive the test by up to 60 seconds.
            if (!other.HasExited)
                other.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void A_folder_that_cannot_hold_a_lock_file_guards_nothing_and_says_why()
    {
        using var folder = new TempFolder();
        string notAFolder = Path.Combine(folder.Path, "file");
        File.WriteAllText(notAFolder, "");
        Assert.Equal(DataFolderLock.Outcome.Unavailable, DataFolderLock.TryAcquire(notAFolder, out var held, out string detail));
        Assert.Null(held);
        Assert.NotEmpty(detail);
    }
}
