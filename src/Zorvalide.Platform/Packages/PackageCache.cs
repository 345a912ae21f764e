using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zorvalide.Platform.Packages;

/// <summary>
/// The packages held on the device, each under its relative location (the package entry's "url", without
/// the base URL that preceded it) and its version, so that a held package is found again whatever base
/// URL it was fetched from. Locations never become file names themselves: each is hashed.
/// </summary>
public sealed class PackageCache(string folder)
{
    public string Folder { get; } = Path.GetFullPath(folder);

    /// <summary>The cache of the running app, in the engine's cache folder.</summary>
    public static PackageCache ForEngine() => new(Path.Combine(Engine.Folders.CachePath, "packages"));

    public string PathFor(string location, int version) =>
        Path.Combine(Folder, Key(location) + "-v" + version.ToString(CultureInfo.InvariantCulture) + ".zip");

    public bool IsHeld(string location, int version) => File.Exists(PathFor(location, version));

    /// <summary>Drops a held package, as when its file turned out not to be a package.</summary>
    public void Forget(string location, int version) => File.Delete(PathFor(location, version));

    private static string Key(string location) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(location)).AsSpan(0, 16));
}
