using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Zorvalide.Server.Catalogue;

/// <summary>
/// The catalogue folder's files as the server may serve them: only regular files whose real path,
/// with every symbolic link on the way resolved, stays inside the folder.
/// </summary>
internal sealed class CatalogueFiles : IFileProvider, IDisposable
{
    private const int MaxLinks = 40;

    private readonly PhysicalFileProvider files;
    private readonly string realRoot;

    public CatalogueFiles(string catalogueFolder)
    {
        files = new PhysicalFileProvider(catalogueFolder);
        realRoot = Path.TrimEndingDirectorySeparator(RealPath(Path.GetFullPath(catalogueFolder))
            ?? throw new IOException($"The catalogue folder {catalogueFolder} cannot be resolved."));
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        // "file.zip/" names no file; the operating system would refuse to open it half-way through an answer.
        if (subpath.EndsWith('/') || subpath.EndsWith('\\'))
        {
            return new NotFoundFileInfo(subpath);
        }
        // The target's own length and date, not the link's.
        return files.GetFileInfo(subpath) is { Exists: true, IsDirectory: false, PhysicalPath: { } path } && RealFile(path) is { } real
            ? new PhysicalFileInfo(new FileInfo(real))
            : new NotFoundFileInfo(subpath);
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    /// <summary>The real path of the file at <paramref name="path"/>; null unless it is a file that really lies inside the catalogue folder.</summary>
    public string? RealFile(string path) =>
        RealPath(Path.GetFullPath(path)) is { } real
        && real.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)
        && File.Exists(real)
            ? real
            : null;

    public void Dispose() => files.Dispose();

    /// <summary>
    /// The path with every link resolved component by component, as the operating system walks it: a
    /// ".." after a link goes up from the link's target. Null when the links loop or go too deep.
    /// </summary>
    private static string? RealPath(string fullPath)
    {
        var root = Path.GetPathRoot(fullPath)!;
        var pending = new LinkedList<string>(Components(fullPath[root.Length..]));
        var current = root;
        var links = 0;
        while (pending.First is { } first)
        {
            pending.RemoveFirst();
            var name = first.Value;
            if (name == ".")
            {
                continue;
            }
            if (name == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Join(current, name);
            if (new FileInfo(next).LinkTarget is not { } target)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks)
            {
                return null;
            }
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            foreach (var part in Components(target).Reverse())
            {
                pending.AddFirst(part);
            }
        }
        return current;
    }

    private static string[] Components(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
}
