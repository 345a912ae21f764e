using System.Runtime.InteropServices;

namespace Zorvalide.Server.Catalogue;

/// <summary>
/// What a file's metadata says of its content: its identity (device and inode), size and change times,
/// read with one stat call that allocates nothing. A file written again or replaced by another has a new stamp.
/// Times are UTC ticks.
/// </summary>
internal readonly partial record struct FileStamp(ulong Device, ulong Inode, long Size, long Modified, long Changed)
{
    private const int AtCurrentFolder = -100;
    private const uint BasicStats = 0x7ff;
    private const ushort TypeMask = 0xF000;
    private const ushort RegularFile = 0x8000;

    /// <summary>The stamp of the regular file at <paramref name="path"/> (links followed); null when there is none.</summary>
    public static FileStamp? Read(NativePath path)
    {
        if (!OperatingSystem.IsLinux())
        {
            var info = new FileInfo(path.Text);
            return info.Exists ? new FileStamp(0, 0, info.Length, info.LastWriteTimeUtc.Ticks, info.CreationTimeUtc.Ticks) : null;
        }
        if (Statx(AtCurrentFolder, path.Bytes, 0, BasicStats, out var status) != 0 || (status.Mode & TypeMask) != RegularFile)
        {
            return null;
        }
        return new FileStamp(
            ((ulong)status.DeviceMajor << 32) | status.DeviceMinor,
            status.Inode,
            (long)status.Size,
            Ticks(status.ModifiedSeconds, status.ModifiedNanoseconds),
            Ticks(status.ChangedSeconds, status.ChangedNanoseconds));
    }

    private static long Ticks(long seconds, uint nanoseconds) =>
        DateTime.UnixEpoch.Ticks + (seconds * TimeSpan.TicksPerSecond) + (nanoseconds / TimeSpan.NanosecondsPerTick);

    [LibraryImport("libc", EntryPoint = "statx")]
    private static partial int Statx(int folder, byte[] path, int flags, uint mask, out StatxBuffer status);

    /// <summary>Linux's <c>struct statx</c>, the same on every architecture; only the fields read here are named.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(32)] public ulong Inode;
        [FieldOffset(40)] public ulong Size;
        [FieldOffset(96)] public long ChangedSeconds;
        [FieldOffset(104)] public uint ChangedNanoseconds;
        [FieldOffset(112)] public long ModifiedSeconds;
        [FieldOffset(120)] public uint ModifiedNanoseconds;
        [FieldOffset(136)] public uint DeviceMajor;
        [FieldOffset(140)] public uint DeviceMinor;
    }
}
