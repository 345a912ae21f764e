/*
 * Runs the built preview tool as a separate process on demo packages and judges the screenshot it
 * saves. Colouring turns a page's reference image magenta, RunTool starts the tool with it, and
 * the tests look for that magenta in the shot. One test checks exact points, which ScreenPosition
 * works out by posing the same scene in a headless host; the other checks the magenta share of
 * each listed page.
 */
using System.Diagnostics;
using System.Numerics;
using Zorvalide.Desktop.Rendering3D;
using Zorvalide.Platform.Packages;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.Textures;
using Zorvalide.Tests.Support;
using Camera3D = Zorvalide.Platform.Scene3D.Camera3D;

namespace Zorvalide.Tests.Demo;

/// <summary>The preview window under a virtual display: a demo scene wearing a known colouring.</summary>
[Collection(DemoCatalogueCollection.Name)]
public sealed class ScenePreviewTests(DemoCatalogueFixture demo)
{
    /// <summary>
    /// Must stay clear of the limits the tests use, red and blue above 180 and green below 70, with
    /// room for shading.
    /// </summary>
    private static readonly Color32 Magenta = new(220, 0, 220, 255);

    [Fact]
    public void TheCharactersPixelsCarryTheColouringsColours()
    {
        using var app = new TestApp();
        var package = demo.PackagePath("dinos");
        var colouring = Path.Combine(app.Root, "photo.png");
        File.WriteAllBytes(colouring, Colouring(package, "assets/books/dinos/page1/image.png"));
        var screenshot = Path.Combine(app.Root, "shot.png");

        var (exit, log) = RunTool(["preview", package, "dinos/page1", "--photo", colouring, "--hold-at", "3", "--screenshot", screenshot, "--after", "0.3"]);

        Assert.True(exit == 0, log);
        var shot = new Texture2D(2, 2);
        Assert.True(shot.LoadImage(File.ReadAllBytes(screenshot)));
        // The time has to equal the --hold-at value passed above, or the computed point and the
        // screenshot show different poses.
        var body = ScreenPosition(package, "dino_body", 3f, shot.Width, shot.Height);
        AssertMagenta(shot.GetPixel((int)body.X, (int)body.Y));
        var head = ScreenPosition(package, "dino_head", 3f, shot.Width, shot.Height);
        AssertMagenta(shot.GetPixel((int)head.X - 8, (int)head.Y));
        // Rows count from the bottom, so this samples near the top of the window.
        var sky = shot.GetPixel(shot.Width / 2, shot.Height - 40);
        // Green is what tells the sky from the colouring here: magenta's blue of 220 would pass
        // the first condition, but its green of 0 fails the second.
        Assert.True(sky.B > 200 && sky.G > 150, $"The backdrop shows the sky texture, not {sky}.");
    }

    /// <summary>
    /// The list is kept by hand, so a new demo page is only covered once it is added here.
    /// </summary>
    public static TheoryData<string, string> Pages() => new()
    {
        { "dinos", "page1" }, { "dinos", "page2" }, { "dinos", "page3" }, { "dinos", "page4" }, { "dinos", "page5" },
        { "ocean", "page1" }, { "ocean", "page2" }, { "ocean", "page3" }, { "ocean", "page4" },
        { "farm", "page1" }, { "farm", "page2" }, { "farm", "page3" }, { "farm", "page4" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void EveryDemoPagePlaysWearingItsColouring(string book, string page)
    {
        using var app = new TestApp();
        var package = demo.PackagePath(book);
        var colouring = Path.Combine(app.Root, "photo.png");
        File.WriteAllBytes(colouring, Colouring(package, $"assets/books/{book}/{page}/image.png"));
        var screenshot = Path.Combine(app.Root, "shot.png");

        var (exit, log) = RunTool(["preview", package, $"{book}/{page}", "--photo", colouring, "--hold-at", "2", "--screenshot", screenshot, "--after", "0.2"]);

        Assert.True(exit == 0, log);
        var shot = new Texture2D(2, 2);
        Assert.True(shot.LoadImage(File.ReadAllBytes(screenshot)));
        var painted = 0;
        foreach (var pixel in shot.GetPixels32())
        {
            painted += pixel.R > 180 && pixel.G < 70 && pixel.B > 180 ? 1 : 0;
        }
        // In a shot of 1,000,000 pixels, between 30,000 and 800,000 must be magenta. Too few means
        // the characters do not wear the colouring; too many means it covers more than the
        // characters.
        Assert.InRange(painted / (float)(shot.Width * shot.Height), 0.03f, 0.8f);
    }

    private static void AssertMagenta(Color32 pixel) =>
        Assert.True(pixel.R > 180 && pixel.G < 70 && pixel.B > 180, $"Expected the colouring's magenta, got {pixel}.");

    /// <summary>The page's reference with every light, opaque pixel painted magenta.</summary>
    private static byte[] Colouring(string packagePath, string reference)
    {
        using var package = ContentPackage.Open(packagePath);
        var page = package.LoadAsset<Texture2D>(reference)!;
        var pixels = page.Pixels;
        for (var i = 0; i < pixels.Length; i++)
        {
            // Dark pixels are left alone so the outlines survive, and transparent ones so the area
            // outside the page stays empty.
            if (pixels[i].A > 0 && pixels[i].R > 128)
            {
                pixels[i] = Magenta;
            }
        }
        return page.EncodeToPng();
    }

    /// <summary>Where a node's origin appears in the window when the scene is held at <paramref name="time"/>.</summary>
    private static Vector2 ScreenPosition(string packagePath, string node, float time, int width, int height)
    {
        using var app = new TestApp();
        using var package = ContentPackage.Open(packagePath);
        // The scene path is fixed, so the result only holds for the first page of the dinos book.
        var root = package.LoadAsset<SceneTemplate>("assets/books/dinos/page1/scene.fbx")!.Instantiate(null, app.HeadlessHost.Scene);
        var animation = root.GetComponent<Animation>()!;
        animation.Play();
        // Play comes first, then the time is set on the state and Sample applies that pose at
        // once, with no frame being stepped.
        animation.Last().Time = time;
        animation.Sample();
        var camera = app.HeadlessHost.Scene.CreateObject("Main Camera").AddComponent<Camera3D>();
        // The camera draws into the letterboxed picture, so this rectangle must be set before
        // projecting for the point to include the bars' offset.
        camera.PixelRect = Zorvalide.Playback.Letterbox.For(width, height).Picture;
        camera.BindTo(Zorvalide.Foundation.Tools.FindChildByName("camera", root)!.GetComponent<Transform3D>()!);
        var point = camera.WorldToScreenPoint(Zorvalide.Foundation.Tools.FindChildByName(node, root)!.GetComponent<Transform3D>()!.Position, width, height);
        return new Vector2(point.X, point.Y);
    }

    private static (int Exit, string Log) RunTool(string[] arguments)
    {
        // The tests run from a folder such as bin/Debug/net10.0, whose parent names the
        // configuration. The tool is taken from the same one and must already be built.
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var root = AppContext.BaseDirectory;
        // Climbs to the folder holding the solution file. The trailing slash is trimmed because
        // GetDirectoryName would otherwise only remove the slash and stay in the same folder.
        while (!File.Exists(Path.Combine(root, "Zorvalide.slnx")))
        {
            root = Path.GetDirectoryName(root.TrimEnd('/'))!;
        }
        var tool = Path.Combine(root, "src", "Zorvalide.Tool", "bin", configuration, "net10.0", "zorvalide-tool.dll");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // Without a display the command becomes xvfb-run -a -s "-screen 0 1920x1200x24" dotnet
        // followed by the tool, so the wrapper's own arguments must be added first. The screen
        // setting is one list item because it has to arrive as one argument.
        var start = new ProcessStartInfo(string.IsNullOrEmpty(display) ? "xvfb-run" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (string.IsNullOrEmpty(display))
        {
            foreach (var argument in new[] { "-a", "-s", "-screen 0 1920x1200x24", "dotnet" })
            {
                start.ArgumentList.Add(argument);
            }
        }
        start.ArgumentList.Add(tool);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        // Both streams are read while the tool runs; waiting first could hang, as a full pipe
        // stops the child from writing and so from ending.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            // The whole tree is killed because under xvfb-run the tool is a child of the started
            // process.
            process.Kill(entireProcessTree: true);
        }
        return (process.ExitCode, output.Result + error.Result);
    }
}
