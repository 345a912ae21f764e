using System.IO.Compression;
using System.Text.Json;
using SharpGLTF.Schema2;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.Storage;

namespace Zorvalide.Tool.Content;

/// <summary>
/// Builds a content package from a source folder: every file becomes the asset named by its path
/// relative to the folder ("/" separated). Scenes are stored as glTF binaries under the ".fbx" name the
/// app looks up: "scene.gltf" (with the buffers and images it refers to) or "scene.glb" becomes
/// "scene.fbx". An ".fbx" file is taken only when it already holds a glTF binary.
/// </summary>
public static class PackageBuilder
{
    private static readonly DateTimeOffset PackedTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly HashSet<string> Stored = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg", ".mp3", ".zip" };
    private static readonly byte[] GlbMagic = "glTF"u8.ToArray();

    /// <summary>Writes the package (replacing any file there whole) and returns its asset names in package order.</summary>
    /// <exception cref="InvalidDataException">A source file cannot become an asset.</exception>
    public static IReadOnlyList<string> Build(string sourceFolder, string packagePath)
    {
        var root = Path.GetFullPath(sourceFolder);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"The source folder {root} does not exist.");
        }
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(root, path).Replace('\\', '/'))
            .Where(relative => !relative.Split('/').Any(part => part.StartsWith('.')))
            .Order(StringComparer.Ordinal)
            .ToList();
        var consumed = files.Where(file => file.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase))
            .SelectMany(file => ExternalResources(root, file))
            .ToHashSet(StringComparer.Ordinal);

        var assets = new SortedDictionary<string, (string Source, Func<byte[]> Content)>(StringComparer.Ordinal);
        foreach (var file in files.Where(file => !consumed.Contains(file)))
        {
            var (name, content) = Asset(root, file);
            if (!assets.TryAdd(name, (file, content)))
            {
                throw new InvalidDataException($"{file} and {assets[name].Source} would both become the asset {name}.");
            }
        }

        var temporary = AtomicFile.TemporaryPathFor(Path.GetFullPath(packagePath));
        Directory.CreateDirectory(Path.GetDirectoryName(temporary)!);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            using (var archive = new ZipArchive(stream, ZipArchiveMode.Create))
            {
                foreach (var (name, (_, content)) in assets)
                {
                    var level = Stored.Contains(Path.GetExtension(name)) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                    var entry = archive.CreateEntry(name, level);
                    // A fixed time: the same sources make the same package, byte for byte.
                    entry.LastWriteTime = PackedTime;
                    using var output = entry.Open();
                    output.Write(content());
                }
            }
            File.Move(temporary, packagePath, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
        return [.. assets.Keys];
    }

    private static (string Name, Func<byte[]> Content) Asset(string root, string file)
    {
        var path = Path.Combine(root, file);
        var extension = Path.GetExtension(file).ToLowerInvariant();
        var sceneName = file[..^extension.Length] + ".fbx";
        return extension switch
        {
            ".gltf" => (sceneName, () => CheckedScene(ConvertGltf(path, file), file)),
            ".glb" => (sceneName, () => CheckedScene(File.ReadAllBytes(path), file)),
            ".fbx" => (file, () => File.ReadAllBytes(path) is var bytes && bytes.AsSpan().StartsWith(GlbMagic)
                ? CheckedScene(bytes, file)
                : throw new InvalidDataException($"{file} is an FBX scene, which this tool cannot convert: export it as glTF (.gltf or .glb) instead.")),
            _ => (file, () => File.ReadAllBytes(path)),
        };
    }

    private static byte[] ConvertGltf(string path, string file)
    {
        try
        {
            return ModelRoot.Load(path).WriteGLB().ToArray();
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{file} is not a readable glTF scene: {exception.Message}", exception);
        }
    }

    /// <summary>The scene as the app will read it: a scene it cannot load is refused now, not on a child's device.</summary>
    private static byte[] CheckedScene(byte[] glb, string file)
    {
        SceneTemplate.FromGlb(glb, file);
        return glb;
    }

    /// <summary>The files a ".gltf" refers to (buffers, images), relative to the source folder.</summary>
    private static List<string> ExternalResources(string root, string gltfFile)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(root, gltfFile)));
        }
        catch (JsonException exception)
        {
            throw new InvalidDataException($"{gltfFile} is not a readable glTF scene: {exception.Message}", exception);
        }
        using var owned = document;
        var folder = Path.GetDirectoryName(gltfFile)!.Replace('\\', '/');
        var found = new List<string>();
        foreach (var kind in (string[])["buffers", "images"])
        {
            if (!document.RootElement.TryGetProperty(kind, out var list) || list.ValueKind != JsonValueKind.Array)
            {
                continue;
            }
            foreach (var item in list.EnumerateArray())
            {
                if (item.TryGetProperty("uri", out var uri) && uri.GetString() is { } text && !text.StartsWith("data:", StringComparison.Ordinal))
                {
                    found.Add(Path.GetRelativePath(root, Path.GetFullPath(Path.Combine(root, folder, Uri.UnescapeDataString(text)))).Replace('\\', '/'));
                }
            }
        }
        return found;
    }
}
