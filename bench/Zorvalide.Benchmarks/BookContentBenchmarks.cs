/*
 * Measures rebuilding a book's content list on the running app. Setup writes a package with a
 * picture and a scene for each page, describes the same pages in the catalogue JSON, attaches the
 * package to the book and opens the book screen. Build then asks that screen for a rebuild and
 * steps the host one frame. The page paths tie the two halves together: the JSON and the package
 * entries have to use the same ones.
 */
using System.IO.Compression;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvalide.Authoring;
using Zorvalide.Catalogue;
using Zorvalide.Platform;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Packages;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Benchmarks;

/// <summary>The frame in which the book screen builds the content list of a book of 60 pages in 6 stories, each page with a scene.</summary>
[MemoryDiagnoser]
public class BookContentBenchmarks
{
    private const int Stories = 6;
    private const int PagesPerStory = 10;

    private BenchApp app = null!;

    [GlobalSetup]
    public void Setup()
    {
        app = new BenchApp("fr");
        var stories = new List<string>();
        var package = Path.Combine(app.DataPath(""), "big.zip");
        var page = new Texture2D(320, 200);
        page.Pixels.Fill(new Color32(250, 250, 250, 255));
        var picture = page.EncodeToPng();
        // The picture and the scene are encoded once, and the same bytes are stored for all 60
        // pages.
        var scene = Scene();
        // The archive's directory is written when it is disposed, so this block has to end before
        // the package is opened for reading.
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
        {
            for (var s = 0; s < Stories; s++)
            {
                var pages = new List<string>();
                for (var p = 0; p < PagesPerStory; p++)
                {
                    // Numbered through the whole book, so no two stories share a page path: story
                    // 2, page 3 gives 2 * 10 + 3 = 23, hence "p023".
                    var path = "p" + BenchApp.Number(s * PagesPerStory + p);
                    pages.Add("{\"path\":\"" + path + "\",\"name\":\"" + path + "\",\"versions\":{\"fr\":{\"title\":\"Page " + path + "\",\"export\":true,\"record\":true}}}");
                    Add(zip, "assets/books/big/" + path + "/image.png", picture);
                    // The entry is called .fbx, but its bytes are the binary glTF that GlbWriter
                    // produces.
                    Add(zip, "assets/books/big/" + path + "/scene.fbx", scene);
                }
                stories.Add("{\"versions\":{\"fr\":{\"id\":" + s + ",\"title\":\"Histoire " + s + "\",\"record\":true,\"export\":true}},\"pages\":[" + string.Join(",", pages) + "]}");
            }
            Add(zip, "assets/books/big/infos.json", BenchApp.Utf8("""{"face_photo":[{"name":"hero"}]}"""));
        }
        var library = Engine.Scene.FindComponent<Library>()!;
        library.availableBooks = JsonValue.Parse("{" + BenchApp.BookEntry("big", "fr", "[" + string.Join(",", stories) + "]") + "}");
        library.ReGenerate();
        var book = library.books.Single();
        // The app is offline, so the package is attached by hand and marked as downloaded. This
        // has to follow ReGenerate, which makes the book from the JSON, and precede the opening of
        // the book screen.
        book.bundle = ContentPackage.Open(package);
        book.hasBundleDownloaded = true;
        app.LibraryScreen.GoToBookCanvas(library.bookVersions.Single());
        app.Host.RunUntil(() => app.BookScreen.Group.Interactable, 5);
        // One rebuild outside the timing, so that the first measured call also replaces an
        // existing list.
        Build();
    }

    [GlobalCleanup]
    public void Cleanup() => app.Dispose();

    /// <summary>Rebuilding the list, as a change of profile does, and the frame that builds it.</summary>
    [Benchmark]
    public int Build()
    {
        app.BookScreen.RebuildBookContent();
        app.Host.Step();
        return app.BookScreen.bookContent.materials.Count;
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        // A zip archive in Create mode allows one open entry at a time; the stream is closed on
        // return, before the next Add.
        using var stream = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
        stream.Write(bytes);
    }

    private static byte[] Scene()
    {
        var triangle = new Mesh("triangle", [Vector3.Zero, Vector3.UnitX, Vector3.One], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            [Vector2.Zero, Vector2.UnitX, Vector2.One], [0, 1, 2], [new SubMesh(0, 3)]);
        return GlbWriter.Write(new SceneTemplate("scene", [new() { Name = "Body", MeshIndex = 0, MaterialIndices = [-1] }], [triangle], [], [], []));
    }
}
