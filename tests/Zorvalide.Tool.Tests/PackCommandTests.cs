/*
 * Runs the pack command against a fresh source tree and checks what reaches the package, the
 * output and the exit code. The build tests first change the scene files of the one colouring,
 * since the rules under test concern how .glb, .gltf and .fbx files become .fbx assets. Exit code
 * 1 marks content that cannot be processed, 2 a command line that cannot be understood.
 */
using System.IO.Compression;

namespace Zorvalide.Tool.Tests;

public sealed class PackCommandTests : IDisposable
{
    private readonly ContentSources sources = new();

    /// <summary>
    /// The "out" folder is not part of the fixture, so a successful build has to create it.
    /// </summary>
    private string PackagePath => Path.Combine(sources.Root, "out", "dinos.zip");

    public void Dispose() => sources.Dispose();

    [Fact]
    public void BuildNamesAssetsByTheirPathsAndStoresScenesAsGlbUnderTheFbxName()
    {
        // The fixture's scene.glb would also become scene.fbx, so it makes way for a file already
        // named .fbx that holds glTF binary data.
        File.Delete(sources.PagePath("scene.glb"));
        File.WriteAllBytes(sources.PagePath("scene.fbx"), ContentSources.Scene());
        ContentSources.WriteGltf(sources.PagePath("scene_1.gltf"));

        var (exit, output, error) = ToolRun.Run("pack", "build", sources.Source, "-o", PackagePath);

        Assert.True(exit == 0, error);
        // Seven assets come from the fixture; one scene is removed and two are added, which makes
        // 8.
        Assert.Contains("8 assets", output);
        var listed = ToolRun.Run("pack", "list", PackagePath);
        Assert.Equal(0, listed.Exit);
        Assert.Equal(
            [
                "assets/books/dinos/infos.json",
                "assets/books/dinos/page1/image.png",
                "assets/books/dinos/page1/scene.fbx",
                "assets/books/dinos/page1/scene.fbx.json",
                "assets/books/dinos/page1/scene_1.fbx",
                "assets/books/dinos/page1/sounds/en.mp3",
                "assets/books/dinos/page1/sounds/fr.mp3",
                "assets/books/dinos/static_texture/sky.png",
            ],
            ToolRun.Lines(listed.Output));
        // The asset name says .fbx whatever the source was, so the first four bytes have to prove
        // that glTF binary is stored.
        using var archive = ZipFile.OpenRead(PackagePath);
        foreach (var scene in (string[])["assets/books/dinos/page1/scene.fbx", "assets/books/dinos/page1/scene_1.fbx"])
        {
            using var stream = archive.GetEntry(scene)!.Open();
            var magic = new byte[4];
            stream.ReadExactly(magic);
            Assert.Equal("glTF"u8.ToArray(), magic);
        }
    }

    [Theory]
    [InlineData("scene.fbx", "Kaydara FBX Binary  \0", "cannot convert")]
    [InlineData("scene.glb", "glTF but not really", "not a readable glTF binary")]
    [InlineData("scene.gltf", "{ not json", "not a readable glTF scene")]
    public void SceneThatCannotBecomeAGlbFailsTheBuild(string file, string content, string message)
    {
        // Without this, the .fbx and .gltf cases would clash with the fixture's scene over one
        // asset name and fail for another reason.
        File.Delete(sources.PagePath("scene.glb"));
        File.WriteAllText(sources.PagePath(file), content);

        var (exit, _, error) = ToolRun.Run("pack", "build", sources.Source, "-o", PackagePath);

        Assert.Equal(1, exit);
        Assert.Contains(message, error);
        // A failed build must leave no package behind.
        Assert.False(File.Exists(PackagePath));
    }

    [Fact]
    public void TwoScenesForOneAssetNameFailTheBuild()
    {
        // The fixture's scene.glb is still there, and both files map to scene.fbx.
        ContentSources.WriteGltf(sources.PagePath("scene.gltf"));

        var (exit, _, error) = ToolRun.Run("pack", "build", sources.Source, "-o", PackagePath);

        Assert.Equal(1, exit);
        Assert.Contains("would both become the asset assets/books/dinos/page1/scene.fbx", error);
    }

    [Fact]
    public void ListOfAFileThatIsNoPackageFails()
    {
        // No build runs in this test, so the folder has to be made by hand.
        Directory.CreateDirectory(Path.GetDirectoryName(PackagePath)!);
        File.WriteAllText(PackagePath, "not a zip");

        var (exit, _, error) = ToolRun.Run("pack", "list", PackagePath);

        Assert.Equal(1, exit);
        Assert.Contains("not a valid zip archive", error);
    }

    /// <summary>
    /// In turn: no subcommand, a build without -o, an unknown subcommand, and a list with one
    /// argument too many.
    /// </summary>
    [Theory]
    [InlineData("pack")]
    [InlineData("pack", "build", "SRC")]
    [InlineData("pack", "unpack", "X")]
    [InlineData("pack", "list", "A", "B")]
    public void IncompleteCommandLineIsAUsageError(params string[] args)
    {
        var (exit, _, error) = ToolRun.Run(args);

        Assert.Equal(2, exit);
        Assert.Contains("usage: zorvalide-tool pack build SOURCE_DIR -o PACKAGE", error);
    }
}
