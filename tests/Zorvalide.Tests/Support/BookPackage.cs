using System.IO.Compression;
using System.Numerics;
using System.Text;
using Zorvalide.Authoring;
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Packages;
using Zorvalide.Platform.Scene3D;

namespace Zorvalide.Tests.Support;

/// <summary>A content package written as a real zip for one book "b1", with the book, its French edition and a colouring "c3".</summary>
public sealed class BookPackage : IDisposable
{
    public const string PagePath = "assets/books/b1/c3/";

    private readonly Dictionary<string, byte[]> entries = new(StringComparer.Ordinal);
    private readonly TestApp app;

    public BookPackage(TestApp app)
    {
        this.app = app;
        Book = new Book(JsonValue.Parse(Documents.Book("b1", "")), JsonValue.NewObject());
        BookVersion = new BookVersion(Book, JsonValue.Parse(Documents.Edition("fr")), "fr");
    }

    public Book Book { get; }

    public BookVersion BookVersion { get; }

    public BookPackage Add(string name, byte[] bytes)
    {
        entries[name] = bytes;
        return this;
    }

    public BookPackage Add(string name, string text) => Add(name, Encoding.UTF8.GetBytes(text));

    /// <summary>Writes the zip, opens it as the book's package and returns a colouring "c3" of that book.</summary>
    public Coloring Open()
    {
        var file = Path.Combine(app.Root, "package-" + Guid.NewGuid().ToString("N") + ".zip");
        using (var zip = ZipFile.Open(file, ZipArchiveMode.Create))
        {
            foreach (var (name, bytes) in entries)
            {
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(bytes);
            }
        }
        Book.bundle?.Unload(true);
        Book.bundle = ContentPackage.Open(file);
        var coloring = new Coloring();
        coloring.path = "c3";
        coloring.nameId = "C3";
        coloring.book = Book;
        coloring.bookVersion = BookVersion;
        return coloring;
    }

    public void Dispose() => Book.bundle?.Unload(true);

    /// <summary>A scene with a "Body" mesh, a "leaf_1" mesh under a "tree" node, a "camera" node and a 10 s clip (or none).</summary>
    public static byte[] Scene(bool withClip = true, bool withCamera = true, string clipName = "Take 1")
    {
        var quad = new Mesh("quad",
            [new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0)],
            [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            [Vector2.Zero, Vector2.UnitX, Vector2.One],
            [0, 1, 2],
            [new SubMesh(0, 3)]);
        List<SceneNodeTemplate> nodes =
        [
            new() { Name = "Body", MeshIndex = 0, MaterialIndices = [-1] },
            new() { Name = "tree", Children = [new() { Name = "leaf_1", MeshIndex = 0, MaterialIndices = [-1] }] },
        ];
        if (withCamera)
        {
            nodes.Add(new() { Name = "rig", Children = [new() { Name = "camera", Position = new Vector3(0, 1, 6) }] });
        }
        List<AnimationClip> clips = withClip
            ? [new AnimationClip(clipName, [new TransformCurve("tree", TransformProperty.Translation, CurveInterpolation.Linear, [0f, 10f], [Vector4.Zero, Vector4.UnitX])])]
            : [];
        return GlbWriter.Write(new SceneTemplate("scene", nodes, [quad], [], [], clips));
    }
}
