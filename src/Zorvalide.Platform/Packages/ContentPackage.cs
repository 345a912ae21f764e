using System.IO.Compression;
using Zorvalide.Platform.Diagnostics;

namespace Zorvalide.Platform.Packages;

/// <summary>
/// One content package: a zip archive whose entry names are the asset names, compared exactly. Nothing
/// is extracted to disk; assets are read from the archive on demand and remembered until the package
/// is unloaded, which also frees every asset loaded from it. Assets are made by the asset loaders of the
/// services current when the package was opened (else of those current when an asset is loaded).
/// </summary>
public sealed class ContentPackage : IDisposable
{
    /// <summary>Most entries a package may hold.</summary>
    public const int MaxEntries = 100_000;

    /// <summary>Largest uncompressed size of one entry.</summary>
    public const long MaxEntryBytes = 1L << 30;

    /// <summary>Largest uncompressed size of all entries together.</summary>
    public const long MaxTotalBytes = 8L << 30;

    private const int MaxNameLength = 1024;

    /// <summary>What an entry's buffer holds before its data shows it needs more.</summary>
    private const int FirstReadBytes = 1 << 16;

    private readonly Lock gate = new();
    private readonly FileStream file;
    private readonly ZipArchive archive;
    private readonly Dictionary<string, ZipArchiveEntry> entries;
    private readonly List<string> names;
    private readonly Dictionary<(string Name, Type Type), object> loaded = [];
    private readonly EngineServices? owner;
    private bool unloaded;

    private ContentPackage(string path, FileStream file, ZipArchive archive, Dictionary<string, ZipArchiveEntry> entries, List<string> names)
    {
        owner = EngineServices.Current;
        FilePath = path;
        this.file = file;
        this.archive = archive;
        this.entries = entries;
        this.names = names;
    }

    public string FilePath { get; }

    /// <summary>False once the package is unloaded; nothing more can be read from it then.</summary>
    public bool IsLoaded => !unloaded;

    /// <summary>Opens the package file and checks its directory against the package bounds.</summary>
    /// <exception cref="InvalidPackageException">The file is not a zip archive, is damaged or breaks a bound.</exception>
    public static ContentPackage Open(string path)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096, FileOptions.RandomAccess);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new InvalidPackageException($"Cannot read the package {path}: {exception.Message}", exception);
        }
        try
        {
            var archive = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: true);
            var (entries, names) = Index(archive);
            return new ContentPackage(path, file, archive, entries, names);
        }
        catch (Exception exception) when (exception is InvalidDataException or InvalidPackageException or IOException or ArgumentException)
        {
            file.Dispose();
            throw exception as InvalidPackageException ?? new InvalidPackageException($"The package {path} is not a valid zip archive: {exception.Message}", exception);
        }
    }

    /// <summary>Every asset name, in the order of the archive (folder entries left out).</summary>
    public IReadOnlyList<string> GetAllAssetNames()
    {
        RequireLoaded();
        return names;
    }

    public bool Contains(string name) => !unloaded && entries.ContainsKey(name);

    /// <summary>The uncompressed bytes of an asset; none when the package holds no such name.</summary>
    /// <exception cref="InvalidPackageException">The entry's data is damaged or larger than it claims.</exception>
    public byte[]? ReadBytes(string name)
    {
        lock (gate)
        {
            RequireLoaded();
            return entries.TryGetValue(name, out var entry) ? Read(entry) : null;
        }
    }

    /// <summary>
    /// The asset <paramref name="name"/> as a <typeparamref name="T"/>, loaded once and kept until the
    /// package is unloaded; none when the package holds no such name or its bytes make no such asset.
    /// </summary>
    public T? LoadAsset<T>(string name) where T : class
    {
        lock (gate)
        {
            RequireLoaded();
            if (loaded.TryGetValue((name, typeof(T)), out var known))
            {
                return (T)known;
            }
            if (!entries.TryGetValue(name, out var entry))
            {
                return null;
            }
            object? asset;
            try
            {
                asset = Loaders.Load(typeof(T), Read(entry), name);
            }
            catch (InvalidPackageException exception)
            {
                Log.Warning(exception.Message);
                return null;
            }
            if (asset != null)
            {
                loaded[(name, typeof(T))] = asset;
            }
            return (T?)asset;
        }
    }

    /// <summary>Closes the package; with <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is freed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (gate)
        {
            if (unloaded)
            {
                return;
            }
            unloaded = true;
            if (unloadAllLoadedObjects && loaded.Count > 0)
            {
                var loaders = Loaders;
                foreach (var ((_, type), asset) in loaded)
                {
                    loaders.Unload(type, asset);
                }
            }
            loaded.Clear();
            archive.Dispose();
            file.Dispose();
        }
    }

    public void Dispose() => Unload(true);

    private AssetLoaders Loaders => (owner ?? Engine.Services).AssetLoaders;

    private static (Dictionary<string, ZipArchiveEntry>, List<string>) Index(ZipArchive archive)
    {
        var all = archive.Entries;
        if (all.Count > MaxEntries)
        {
            throw new InvalidPackageException($"The package holds {all.Count} entries, more than {MaxEntries}.");
        }
        var entries = new Dictionary<string, ZipArchiveEntry>(all.Count, StringComparer.Ordinal);
        var names = new List<string>(all.Count);
        long total = 0;
        foreach (var entry in all)
        {
            var name = entry.FullName;
            if (name.Length == 0 || name.Length > MaxNameLength)
            {
                throw new InvalidPackageException($"The package holds an entry name of {name.Length} characters.");
            }
            if (name.EndsWith('/'))
            {
                continue;
            }
            if (entry.IsEncrypted)
            {
                throw new InvalidPackageException($"The entry {name} is encrypted.");
            }
            if (entry.Length > MaxEntryBytes)
            {
                throw new InvalidPackageException($"The entry {name} holds {entry.Length} bytes, more than {MaxEntryBytes}.");
            }
            total += entry.Length;
            if (total > MaxTotalBytes)
            {
                throw new InvalidPackageException($"The package's entries hold more than {MaxTotalBytes} bytes.");
            }
            if (!entries.TryAdd(name, entry))
            {
                throw new InvalidPackageException($"The entry name {name} appears twice.");
            }
            names.Add(name);
        }
        return (entries, names);
    }

    /// <summary>
    /// The entry's bytes, read as they arrive: the declared size is only the archive's word, so the buffer
    /// starts small and grows with the data, never past the declared size (itself within the entry bound).
    /// </summary>
    private static byte[] Read(ZipArchiveEntry entry)
    {
        var declared = (int)entry.Length;
        var bytes = new byte[Math.Min(declared, FirstReadBytes)];
        var count = 0;
        try
        {
            using var stream = entry.Open();
            // The runtime stops the stream at the declared size, so the bound on it bounds what is read.
            while (count < declared)
            {
                if (count == bytes.Length)
                {
                    Array.Resize(ref bytes, (int)Math.Min(declared, 2L * count));
                }
                var read = stream.Read(bytes, count, bytes.Length - count);
                if (read == 0)
                {
                    break;
                }
                count += read;
            }
        }
        catch (Exception exception) when (exception is InvalidDataException or IOException or NotSupportedException)
        {
            throw new InvalidPackageException($"The entry {entry.FullName} is damaged: {exception.Message}", exception);
        }
        if (count != declared)
        {
            throw new InvalidPackageException($"The entry {entry.FullName} is damaged: it holds {count} bytes, not the {declared} it declares.");
        }
        return bytes;
    }

    private void RequireLoaded()
    {
        if (unloaded)
        {
            throw new ObjectDisposedException(nameof(ContentPackage), "The package was unloaded.");
        }
    }
}
