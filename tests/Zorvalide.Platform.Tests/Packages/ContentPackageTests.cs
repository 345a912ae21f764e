/*
 * Exercises ContentPackage against real zip files: finding and reading entries, turning them into
 * assets, unloading, and refusing damaged or lying archives. xUnit builds a new instance for each
 * test, so every test has its own temporary folder and headless host, and Dispose deletes the
 * folder afterwards. Most tests build bytes with PackageFiles and pass them through the Open
 * helper, which writes them to disk first. Refusal happens at two moments: a bad archive structure
 * fails when the package is opened, while an entry whose content disagrees with its declared size
 * fails only when it is read.
 */
using System.Text;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Packages;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.Tests.Packages;

public sealed class ContentPackageTests : IDisposable
{
    private readonly string folder = PackageFiles.TemporaryFolder("package");

    /// <summary>
    /// Packages are opened without being handed this host, yet LoadAsset uses the loaders
    /// registered on it, so the host must exist before any asset is loaded.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void AssetsAreFoundByTheirExactNameInArchiveOrder()
    {
        using var package = Open(PackageFiles.Zip(
            ("assets/books/dinos/infos.json", "{\"face_photo\":[]}"u8.ToArray()),
            ("assets/books/dinos/", []),
            ("assets/books/dinos/page1/scene.fbx", [1, 2, 3])));

        // The archive has three entries, but the explicit folder entry ending in a slash is not
        // listed, which leaves two names.
        Assert.Equal(["assets/books/dinos/infos.json", "assets/books/dinos/page1/scene.fbx"], package.GetAllAssetNames());
        Assert.True(package.Contains("assets/books/dinos/page1/scene.fbx"));
        Assert.False(package.Contains("assets/books/Dinos/page1/scene.fbx"));
        Assert.False(package.Contains("assets/books/dinos/page1/scene.FBX"));
        // A folder path is not an asset: it gives null, just like an absent name, rather than an
        // exception.
        Assert.Null(package.ReadBytes("assets/books/dinos/page1"));
        Assert.Equal([1, 2, 3], package.ReadBytes("assets/books/dinos/page1/scene.fbx"));
        Assert.Equal("{\"face_photo\":[]}", package.LoadAsset<string>("assets/books/dinos/infos.json"));
    }

    [Fact]
    public void TextureAssetsDecodeAndLoadOnce()
    {
        var image = new Texture2D(3, 2);
        // The marked pixel is in the last column and last row of a 3 by 2 image, so a flip or
        // swapped axes while decoding would move it and fail the check below.
        image.SetPixel(2, 1, new Color32(10, 20, 30, 255));
        using var package = Open(PackageFiles.Zip(
            ("static_texture/sky.png", image.EncodeToPng()),
            ("static_texture/broken.png", "not an image"u8.ToArray())));

        var texture = package.LoadAsset<Texture2D>("static_texture/sky.png");

        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color32(10, 20, 30, 255), texture.GetPixel(2, 1));
        Assert.Same(texture, package.LoadAsset<Texture2D>("static_texture/sky.png"));
        // Bytes that do not decode and a name that does not exist both end in null, so a caller of
        // LoadAsset has to check for null in either case.
        Assert.Null(package.LoadAsset<Texture2D>("static_texture/broken.png"));
        Assert.Null(package.LoadAsset<Texture2D>("static_texture/absent.png"));
    }

    [Fact]
    public void UnloadFreesEveryAssetLoadedFromThePackage()
    {
        host.Services.AssetLoaders.Register((bytes, name) => new Probe(name));
        // Entry "c" is never loaded; it is there to show that reading raw bytes also stops after
        // the unload. There is no using here because Unload itself ends the package's life.
        var package = Open(PackageFiles.Zip(("a", [1]), ("b", [2]), ("c", [3])));
        var first = package.LoadAsset<Probe>("a")!;
        var second = package.LoadAsset<Probe>("b")!;

        package.Unload(unloadAllLoadedObjects: true);

        Assert.True(first.Disposed);
        Assert.True(second.Disposed);
        Assert.False(package.IsLoaded);
        // After unloading, Contains quietly answers false, whereas ReadBytes throws.
        Assert.False(package.Contains("a"));
        Assert.Throws<ObjectDisposedException>(() => package.ReadBytes("c"));
    }

    [Fact]
    public void UnloadWithoutObjectsKeepsTheLoadedAssets()
    {
        host.Services.AssetLoaders.Register((bytes, name) => new Probe(name));
        var package = Open(PackageFiles.Zip(("a", [1])));
        var asset = package.LoadAsset<Probe>("a")!;

        package.Unload(unloadAllLoadedObjects: false);

        // With false, only the package closes; whoever loaded the asset still holds it undisposed
        // and becomes responsible for it.
        Assert.False(asset.Disposed);
        Assert.False(package.IsLoaded);
    }

    public static TheoryData<string, byte[]> BrokenPackages()
    {
        // The valid archive supplies the two cut cases: half of it, and all but its last ten
        // bytes, which breaks the 22-byte end record that a zip reader needs to find the entries.
        // The oversized case declares one less than uint.MaxValue because the maximum itself is
        // the ZIP64 marker and not a size.
        var valid = PackageFiles.Zip(("assets/a.png", new byte[5000]), ("assets/b.json", "{}"u8.ToArray()));
        return new TheoryData<string, byte[]>
        {
            { "empty file", [] },
            { "not a zip", Encoding.UTF8.GetBytes("<html>502 Bad Gateway</html>") },
            { "truncated", valid[..(valid.Length / 2)] },
            { "cut before the end record", valid[..^10] },
            { "duplicate names", PackageFiles.Zip(("assets/a", [1]), ("assets/a", [2])) },
            { "entry larger than the bound", PackageFiles.WithDeclaredSize(PackageFiles.Zip(("assets/a", new byte[100])), uint.MaxValue - 1) },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenPackages))]
    public void BrokenArchiveIsAnInvalidPackage(string what, byte[] bytes)
    {
        var path = Path.Combine(folder, what + ".zip");
        File.WriteAllBytes(path, bytes);

        Assert.Throws<InvalidPackageException>(() => ContentPackage.Open(path));
    }

    [Fact]
    public void MissingFileIsAnInvalidPackage() =>
        Assert.Throws<InvalidPackageException>(() => ContentPackage.Open(Path.Combine(folder, "absent.zip")));

    [Fact]
    public void EntryHoldingLessThanItDeclaresIsRefusedWhenRead()
    {
        // A claim of 5000 is small enough for Open to accept, so the mismatch with the 100 real
        // bytes shows only on reading. ReadBytes reports it as an exception, LoadAsset as null.
        using var package = Open(PackageFiles.WithDeclaredSize(PackageFiles.Zip(("assets/a.json", new byte[100])), 5000));

        Assert.Throws<InvalidPackageException>(() => package.ReadBytes("assets/a.json"));
        Assert.Null(package.LoadAsset<string>("assets/a.json"));
    }

    [Theory]
    [InlineData(100, ContentPackage.MaxEntryBytes)]
    [InlineData(100, ContentPackage.MaxEntryBytes / 2 + 1)]
    [InlineData(200_000, ContentPackage.MaxEntryBytes)]
    public void EntryClaimingMoreThanItHoldsIsRefusedWithoutAllocatingTheClaim(int holds, long claims)
    {
        // Both entries get the false size, so ReadBytes and LoadAsset can each be tried on an
        // entry that has not been read yet. Open must succeed here, which means a claim of exactly
        // MaxEntryBytes is still within the bound.
        var zip = PackageFiles.WithDeclaredSize(PackageFiles.Zip(("assets/a.bin", new byte[holds]), ("assets/b.bin", new byte[holds])), (uint)claims);
        using var package = Open(zip);

        // This counter only grows and covers the current thread alone, so garbage collection and
        // parallel tests do not disturb the difference. Opening the package is left out of the
        // measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidPackageException>(() => package.ReadBytes("assets/a.bin"));
        Assert.Null(package.LoadAsset<byte[]>("assets/b.bin"));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The limit follows the real content, not the claim: for 200,000 bytes it is 800,000 plus
        // 4 MiB, or 4,994,304 bytes for both reads together.
        Assert.True(allocated < 4 * holds + (4 << 20), $"{allocated} bytes allocated");
    }

    [Fact]
    public void EntryLargerThanTheFirstBufferIsReadWhole()
    {
        // The pattern repeats every 253 bytes, which does not line up with power-of-two buffer
        // sizes, so a chunk that is lost, repeated or misplaced changes the result.
        var content = Enumerable.Range(0, 300_001).Select(i => (byte)(i * 7 % 253)).ToArray();
        using var package = Open(PackageFiles.Zip(("assets/big.bin", content)));

        Assert.Equal(content, package.ReadBytes("assets/big.bin"));
    }

    /// <summary>
    /// A fresh GUID as file name lets one test open several packages without overwriting. The
    /// caller owns the returned package; the file stays until Dispose removes the folder.
    /// </summary>
    private ContentPackage Open(byte[] zip)
    {
        var path = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".zip");
        File.WriteAllBytes(path, zip);
        return ContentPackage.Open(path);
    }

    /// <summary>
    /// Stands in for a loaded asset that owns something, recording whether the package disposed it.
    /// </summary>
    private sealed class Probe(string name) : IDisposable
    {
        public string Name { get; } = name;

        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}
