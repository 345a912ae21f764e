/*
 * Builds zip archives in memory, alters the sizes they declare, and creates the uniquely named
 * temporary folders that the package tests write to and must delete themselves.
 */
using System.IO.Compression;

namespace Zorvalide.Platform.Tests.Packages;

/// <summary>Real zip archives for the package tests.</summary>
public static class PackageFiles
{
    public static byte[] Zip(params (string Name, byte[] Content)[] entries)
    {
        using var buffer = new MemoryStream();
        // The archive writes its central directory only when disposed, so this block has to end
        // before ToArray; leaveOpen keeps the buffer usable after that. Names are not checked for
        // duplicates, which one test relies on.
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in entries)
            {
                using var stream = archive.CreateEntry(name, CompressionLevel.Optimal).Open();
                stream.Write(content);
            }
        }
        return buffer.ToArray();
    }

    public static string TemporaryFolder(string purpose)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"zv-{purpose}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Overwrites the uncompressed size that the local and central headers of every entry declare.</summary>
    public static byte[] WithDeclaredSize(byte[] zip, uint size)
    {
        // Works on a copy, so the caller's archive stays as it was.
        var patched = (byte[])zip.Clone();
        for (var i = 0; i + 30 <= patched.Length; i++)
        {
            var signature = BitConverter.ToUInt32(patched, i);
            if (signature == 0x04034b50)
            {
                BitConverter.TryWriteBytes(patched.AsSpan(i + 22, 4), size);
            }
            else if (signature == 0x02014b50)
            {
                // The size sits two bytes further in than in a local header, because a central
                // header has an extra two-byte version field near its start.
                BitConverter.TryWriteBytes(patched.AsSpan(i + 24, 4), size);
            }
        }
        return patched;
    }
}
