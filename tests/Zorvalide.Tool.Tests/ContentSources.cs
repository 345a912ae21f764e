/*
 * Lays out on disk a small publisher project for the tool tests, under a fresh temporary folder
 * that Dispose removes. The constructor writes the source tree alone; the catalogue folder appears
 * when WriteCatalogue packs that tree and puts the covers, the logo and the document around the
 * package. A test that wants a fault inside the package therefore changes the source before that
 * call, and one that wants a catalogue file missing deletes it afterwards. The static helpers make
 * the picture, scene and document contents, and tests also call them directly.
 */
using System.Numerics;
using Zorvalide.Authoring;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Tool.Tests;

/// <summary>The files of a small publisher's project: a book "dinos" with one colouring "page1", and a catalogue folder around its package.</summary>
public sealed class ContentSources : IDisposable
{
    public ContentSources()
    {
        // Each instance gets a uniquely named folder, so tests that run at the same time do not
        // share files.
        Root = Directory.CreateTempSubdirectory("zorvalide-tool-").FullName;
        Source = Path.Combine(Root, "source");
        Catalogue = Path.Combine(Root, "catalogue");
        var page = Path.Combine(Source, "assets", "books", "dinos", "page1");
        Directory.CreateDirectory(Path.Combine(page, "sounds"));
        Directory.CreateDirectory(Path.Combine(Source, "assets", "books", "dinos", "static_texture"));
        File.WriteAllBytes(Path.Combine(page, "image.png"), Png());
        File.WriteAllBytes(Path.Combine(page, "scene.glb"), Scene());
        // Both languages get a sound because the document has an edition in each; without en.mp3
        // the validation reports a missing soundtrack.
        File.WriteAllBytes(Path.Combine(page, "sounds", "fr.mp3"), [0xFF, 0xFB, 0x90, 0x00]);
        File.WriteAllBytes(Path.Combine(page, "sounds", "en.mp3"), [0xFF, 0xFB, 0x90, 0x00]);
        File.WriteAllText(Path.Combine(page, "scene.fbx.json"), """{"extra_prefab":[]}""");
        File.WriteAllBytes(Path.Combine(Source, "assets", "books", "dinos", "static_texture", "sky.png"), Png());
        File.WriteAllText(Path.Combine(Source, "assets", "books", "dinos", "infos.json"), """{"face_photo":[{"name":"hero"}]}""");
        // The package must leave this file out: the source holds eight files, of which seven
        // become assets.
        File.WriteAllText(Path.Combine(Source, ".DS_Store"), "editor file");
    }

    public string Root { get; }

    public string Source { get; }

    public string Catalogue { get; }

    public string PagePath(string file) => Path.Combine(Source, "assets", "books", "dinos", "page1", file);

    /// <summary>A catalogue folder holding the document below and the package built from <see cref="Source"/>.</summary>
    public void WriteCatalogue(string? document = null)
    {
        // The names written below must match the addresses in Document, which start at the
        // catalogue folder: /covers/dinos/cover_fr.png is covers/dinos/cover_fr.png here.
        Directory.CreateDirectory(Path.Combine(Catalogue, "bundles"));
        Directory.CreateDirectory(Path.Combine(Catalogue, "covers", "dinos"));
        Directory.CreateDirectory(Path.Combine(Catalogue, "publishers"));
        // The package is built from the source as it stands now, so later changes to the source do
        // not reach it.
        Content.PackageBuilder.Build(Source, Path.Combine(Catalogue, "bundles", "dinos_v1.zip"));
        File.WriteAllBytes(Path.Combine(Catalogue, "covers", "dinos", "cover_fr.png"), Png());
        File.WriteAllBytes(Path.Combine(Catalogue, "covers", "dinos", "cover_en.png"), Png());
        File.WriteAllBytes(Path.Combine(Catalogue, "publishers", "zv.png"), Png());
        File.WriteAllText(Path.Combine(Catalogue, "app_data_v3.json"), document ?? Document());
    }

    /// <summary>
    /// The raw string is not interpolated, so its braces stay literal JSON and the page list goes
    /// in by replacing PAGES. The ordinal match is case-sensitive and leaves the "pages" key alone.
    /// The argument is the inside of the array: two pages are passed as two objects joined by a
    /// comma.
    /// </summary>
    public static string Document(string pages = """{"path":"page1","name":"Dino","versions":{"fr":{"title":"Le dino","export":true,"record":true}}}""") => """
        {"last_modification":"2026-12-01","faq":{"fr":"?"},"translations":{},"book_list":{"dinos":{"path":"dinos","index":0,
        "bundles":{"android":[{"unity_version":"2021.3.0","version":1,"url":"/bundles/dinos_v1.zip"}]},
        "book_versions":{
          "fr":{"language":"fr","title":"Les dinos","description":"d","state":1,"hidden":false,"isbn":"1","id":101,"cover":"/covers/dinos/cover_fr.png",
                "links":[],"publishers":[{"logo":"/publishers/zv.png","link":"https://example.invalid"}]},
          "en":{"language":"en","title":"Dinos","description":"d","state":1,"hidden":false,"isbn":"2","id":102,"cover":"/covers/dinos/cover_en.png",
                "links":[],"publishers":[{"logo":"/publishers/zv.png","link":"https://example.invalid"}]}},
        "stories":[{"versions":{"fr":{"id":10,"title":"","record":true,"export":true}},"pages":[PAGES]}]}}}
        """.Replace("PAGES", pages, StringComparison.Ordinal);

    public static byte[] Png()
    {
        var texture = new Texture2D(4, 4);
        texture.SetPixel(1, 1, new Color32(200, 30, 30, 255));
        return texture.EncodeToPng();
    }

    /// <summary>A scene with one triangle, a camera node and a short clip, as a glTF binary.</summary>
    public static byte[] Scene()
    {
        var triangle = new Mesh("triangle",
            [new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0)],
            [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            [Vector2.Zero, Vector2.UnitX, Vector2.One],
            [0, 1, 2],
            [new SubMesh(0, 3)]);
        List<SceneNodeTemplate> nodes =
        [
            new() { Name = "Body", MeshIndex = 0, MaterialIndices = [-1] },
            new() { Name = "camera", Position = new Vector3(0, 1, 6) },
        ];
        // The curve finds its node by name, so "Body" must stay equal to the first node's name.
        // Its two keys, at 0 and 2, move that node from the origin to one unit along X.
        List<AnimationClip> clips = [new AnimationClip("Take 1", [new TransformCurve("Body", TransformProperty.Translation, CurveInterpolation.Linear, [0f, 2f], [Vector4.Zero, Vector4.UnitX])])];
        return GlbWriter.Write(new SceneTemplate("scene", nodes, [triangle], [], [], clips));
    }

    /// <summary>The same scene as a ".gltf" text with its buffer beside it in a ".bin" file.</summary>
    public static void WriteGltf(string path) => SharpGLTF.Schema2.ModelRoot.ParseGLB(new ArraySegment<byte>(Scene())).SaveGLTF(path);

    /// <summary>
    /// Whatever a test puts under Root, such as packages, server storage or caches, goes with it.
    /// </summary>
    public void Dispose() => Directory.Delete(Root, recursive: true);
}
