using System.Runtime.InteropServices;
using System.Text;

namespace Lumbra.Engine;

internal enum FileStampKind { Missing, Regular, Other }

/// <summary>
/// What the file system says of one path without opening it or following a link: its kind, size,
/// identity and change times, read with one statx call. <see cref="Probe"/> gives null where that
/// call is not available or fails for another reason than a missing file; callers then check the
/// file the long way. Two equal stamps of a settled file mean the same content: any write, rename
/// over it, or change of its times sets its change time (which no program can set back).
/// </summary>
internal readonly record struct FileStamp(FileStampKind Kind, long Size, ulong Device, ulong Inode, long ModifiedNs, long ChangedNs)
{
    /// <summary>
    /// How long a file must have stood unchanged before a fact learnt from it is trusted while its
    /// stamp stays the same: file times are coarse (a few milliseconds), so a second write just
    /// after a read can leave the stamp as it was; a file changed since then is checked every time.
    /// </summary>
    internal static TimeSpan SettleTime { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Whether the file had stood unchanged for <see cref="SettleTime"/> at the moment given.</summary>
    public bool SettledAt(DateTime utcNow)
    {
        long now = (utcNow - DateTime.UnixEpoch).Ticks * 100;
        return Kind == FileStampKind.Regular && now - Math.Max(ModifiedNs, ChangedNs) > SettleTime.Ticks * 100;
    }

    private static bool s_unavailable = !OperatingSystem.IsLinux();

    public static unsafe FileStamp? Probe(string fullPath)
    {
        if (s_unavailable) return null;
        int max = Encoding.UTF8.GetMaxByteCount(fullPath.Length) + 1;
        Span<byte> path = max <= 1024 ? stackalloc byte[max] : new byte[max];
        int n = Encoding.UTF8.GetBytes(fullPath, path);
        path[n] = 0;
        byte* buffer = stackalloc byte[256];
        int result;
        try
        {
            fixed (byte* p = path) result = Statx(AtFdCwd, p, AtSymlinkNoFollow, Wanted, buffer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
            return null;
        }
        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno is ENoEnt or ENotDir ? new FileStamp(FileStampKind.Missing, 0, 0, 0, 0, 0) : null;
        }
        uint mask = *(uint*)buffer;
        if ((mask & Wanted) != Wanted) return null;
        int mode = *(ushort*)(buffer + 28) & 0xF000;
        long size = *(long*)(buffer + 40);
        ulong inode = *(ulong*)(buffer + 32);
        ulong device = ((ulong)*(uint*)(buffer + 136) << 32) | *(uint*)(buffer + 140);
        return new FileStamp(mode == 0x8000 ? FileStampKind.Regular : FileStampKind.Other, size, device, inode,
            Nanoseconds(buffer + 112), Nanoseconds(buffer + 96));
    }

    private static unsafe long Nanoseconds(byte* timestamp) => *(long*)timestamp * 1_000_000_000L + *(uint*)(timestamp + 8);

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    // Type and mode, inode, size, modification and change times.
    private const uint Wanted = 0x1 | 0x2 | 0x100 | 0x200 | 0x40 | 0x80;
    private const int ENoEnt = 2, ENotDir = 20;

    [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
    private static extern unsafe int Statx(int dirfd, byte* path, int flags, uint mask, byte* buffer);
}
