/*
 * Plays one page of a content package in a desktop window, using the app's own scene graph, player
 * and material table. The constructor does all the work that needs no window: it opens the
 * package, builds stand-alone book and colouring objects, creates an animation for each scene of
 * the page, fills the shared material table and sets up the player. Open then creates the window,
 * sound output and renderer, Frame advances and draws one frame, and Close releases what Open
 * made. Run chains these three and ends on window close, a screenshot or a finished measurement. A
 * caller may instead drive Open, Frame and Close itself, in that order, and calls Dispose last.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Zorvalide.App;
using Zorvalide.Catalogue;
using Zorvalide.Content;
using Zorvalide.Desktop.Audio;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Analytics;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Packages;
using Zorvalide.Platform.Resources;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.Storage;
using Zorvalide.Platform.UI;
using Zorvalide.Screens;
using Material = Zorvalide.Platform.Scene3D.Material;
using Texture2D = Zorvalide.Platform.Textures.Texture2D;

namespace Zorvalide.Desktop.Rendering3D;

/// <summary>
/// A window that plays the scenes of one page of a content package with the app's own player, dressed with a
/// colouring (or the blank page) as the app dresses them, from the app's material table: the package's face photo
/// slots, the page under its name, the package's fixed textures and materials. The soundtrack plays; when the run
/// reaches its credits it starts again. Only the 3D picture is drawn.
/// </summary>
public sealed class ScenePreview : IDisposable
{
    private readonly ScenePreviewOptions options;
    private readonly TextWriter output;
    /// <summary>
    /// A temporary folder made for this preview alone, under which data, cache and preferences get
    /// their paths; Dispose deletes it with its contents.
    /// </summary>
    private readonly string dataFolder;
    private readonly ContentPackage package;
    private readonly Scene scene;
    private readonly Canvas canvas;
    private readonly AnimationPlayer player;
    private readonly List<ZVAnimation> animations = [];
    private readonly HitSender analytics = new(null, TimeSpan.FromSeconds(30));

    public ScenePreview(ScenePreviewOptions options, TextWriter output)
    {
        this.options = options;
        this.output = output;
        // Split before the temporary folder is created, so a malformed page path throws without
        // leaving a folder behind.
        var (bookPath, pagePath) = SplitPagePath(options.PagePath);
        dataFolder = Directory.CreateTempSubdirectory("zorvalide-preview-").FullName;
        var resources = new ResourceRegistry();
        BuiltInScene3D.Register(resources);
        Artwork.Register(resources);
        BookArtwork.Register(resources);
        var services = new EngineServices
        {
            Folders = new DataFolders(Path.Combine(dataFolder, "data"), Path.Combine(dataFolder, "builtin"), Path.Combine(dataFolder, "cache")),
            Preferences = new PreferenceStore(Path.Combine(dataFolder, "prefs.json")),
            Graphics = new HeadlessGraphicsDevice(),
            Resources = resources,
            Audio = new AudioMixer(),
            Analytics = analytics,
        };
        services.LogSinks.Add(new ConsoleLogSink());
        scene = new Scene(new FrameClock(), services);
        // The preview is its creator's scene: what follows in the creating flow uses its services.
        services.MakeCurrent();

        package = ContentPackage.Open(options.PackagePath);
        // In this raw string single braces are JSON text and double braces are the inserted
        // values. The book's bundle is set directly to the opened package.
        var book = new Book(JsonValue.Parse($$"""{"path":"{{bookPath}}","index":0,"bundles":{"android":[]},"book_versions":{},"stories":[]}"""), JsonValue.NewObject())
        {
            bundle = package,
        };
        var edition = new BookVersion(book, JsonValue.Parse($$"""{"language":"{{options.Language}}","title":"","description":"","state":1,"hidden":false,"isbn":"","id":0,"cover":""}"""), "fr");
        var coloring = new Coloring();
        coloring.path = pagePath;
        // An explicit page name wins; otherwise the catalogue is searched, which throws when the
        // page isn't found. The name later becomes the key of the page's material in
        // FillMaterials.
        coloring.nameId = options.PageName ?? PageNameFromCatalogue(options.PackagePath, bookPath, pagePath);
        coloring.book = book;
        coloring.bookVersion = edition;
        if (!package.Contains(Tools.CombinePaths(coloring.GetAssetsPath(), "image.png")))
        {
            throw new InvalidDataException($"The package holds no page at {coloring.GetAssetsPath()}.");
        }

        var materials = MaterialTable.Create();
        // Inside this loop "scene" is one of the page's scenes and hides the field of the same
        // name. Each animation receives the same table instance, which FillMaterials fills only
        // after the loop, so the table must be filled in place and not replaced.
        foreach (var scene in PageScene.ScenesOf(package, coloring.GetAssetsPath()))
        {
            animations.Add(new ZVAnimation(coloring.GetAssetsPath(), scene.Name, scene.SoundFolder, coloring, materials, null));
        }
        if (animations.Count == 0)
        {
            throw new InvalidDataException($"The page {coloring.GetAssetsPath()} has no scene.");
        }
        FillMaterials(materials, book, coloring);

        var canvasObject = scene.CreateObject(AppScene.CanvasName);
        canvas = canvasObject.AddComponent<Canvas>();
        canvas.ScreenSize = new System.Numerics.Vector2(options.Width, options.Height);
        player = AnimationPlayer.Create(canvasObject);
        player.mainCamera.BackgroundColor = new Platform.Textures.Color32(16, 16, 20, 255);
        player.SetAnimationsToPlay(animations);
        player.SetupPlayer();
        // The driver reads the player through this reference, so it is added once the player is
        // set up.
        scene.CreateObject("Preview").AddComponent<PreviewDriver>().preview = this;
    }

    /// <summary>Opens the window and plays until it is closed (or the screenshot or measurement is done).</summary>
    public int Run()
    {
        if (!Open(vsync: options.MeasureFrames == null))
        {
            output.WriteLine("No window could be opened (is there a display?).");
            return 1;
        }
        try
        {
            var clock = Stopwatch.StartNew();
            var frameTimes = new List<double>();
            var last = clock.Elapsed.TotalMilliseconds;
            while (!Raylib.WindowShouldClose())
            {
                Frame();
                var now = clock.Elapsed.TotalMilliseconds;
                // IsPlaying turns true inside Frame, so the first time recorded is that of the
                // frame that first shows the scene. "last" also moves on during loading, which
                // keeps the loading time out of that first sample.
                if (IsPlaying)
                {
                    frameTimes.Add(now - last);
                }
                last = now;
                // The delay is wall-clock time since the scene first showed, so it also runs out
                // when HoldAt has paused the clip. A failed export gives exit code 1.
                if (options.ScreenshotPath != null && IsPlaying && playingFor.Elapsed.TotalSeconds >= options.ScreenshotAfter)
                {
                    var image = Raylib.LoadImageFromScreen();
                    var saved = Raylib.ExportImage(image, options.ScreenshotPath);
                    Raylib.UnloadImage(image);
                    return saved ? 0 : 1;
                }
                if (options.MeasureFrames is { } wanted && frameTimes.Count >= wanted)
                {
                    Report(frameTimes);
                    return 0;
                }
            }
            return 0;
        }
        finally
        {
            Close();
        }
    }

    /// <summary>Whether the page's first scene is loaded and playing.</summary>
    public bool IsPlaying => playingFor.IsRunning;

    /// <summary>The player the preview runs, for a caller that measures it.</summary>
    public AnimationPlayer Player => player;

    /// <summary>Opens the window; false when there is no display.</summary>
    public bool Open(bool vsync)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags only affect a window created after them, so this comes before InitWindow.
        Raylib.SetConfigFlags(vsync ? ConfigFlags.VSyncHint : 0);
        Raylib.InitWindow(options.Width, options.Height, "Zorvalide preview");
        if (!Raylib.IsWindowReady())
        {
            return false;
        }
        // Zero removes the frame cap, so that measured times show the cost of the frames and not
        // the wait between them.
        Raylib.SetTargetFPS(vsync ? 60 : 0);
        speakers = SdlAudioOutput.Open(scene.Services.Audio!);
        // Textures and renderer need the graphics context that InitWindow creates. The renderer
        // looks up GPU textures through this store, so the store comes first.
        textures = new PreviewTextures();
        renderer = new SceneRenderer3D(textures.Get);
        renderer.WarmUp();
        return true;
    }

    /// <summary>One frame: the clock, the scene's frame, the drawing.</summary>
    public void Frame()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        // The first frame advances by zero, and later ones by at most 0.1 s: a 2.5 s stall while
        // loading moves the clock 0.1 s, while a 0.016 s frame passes unchanged.
        scene.Clock.Advance(scene.Clock.FrameCount == 0 ? 0 : Math.Min(Raylib.GetFrameTime(), 0.1f));
        canvas.ScreenSize = new System.Numerics.Vector2(width, height);
        scene.RunFrame();
        // The pattern fails when there is no current animation or its scene is still inactive. The
        // stopwatch is never stopped, so this block runs once and a replay doesn't enter it again.
        if (!playingFor.IsRunning && player.currentZVAnimation is { scene.ActiveSelf: true })
        {
            // Counted from the frame that first shows the scene, whose drawing is the one to watch.
            playingFor.Start();
            if (options.HoldAt is { } hold)
            {
                // Done before the drawing below, so the first picture shown is already the held
                // one.
                player.GoTo(hold);
                player.PauseAnimation();
            }
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer!.Draw(scene, width, height);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The GPU resources go before the window, because closing it destroys the context they belong
    /// to.
    /// </summary>
    public void Close()
    {
        renderer?.Dispose();
        textures?.Dispose();
        speakers?.Dispose();
        renderer = null;
        textures = null;
        speakers = null;
        Raylib.CloseWindow();
    }

    /// <summary>
    /// Doesn't close the window: Run does so in its finally block, and a caller that used Open must
    /// call Close itself.
    /// </summary>
    public void Dispose()
    {
        package.Unload(true);
        analytics.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    /// <summary>
    /// Starts at the frame that first shows the scene; IsPlaying and the screenshot delay both read
    /// it.
    /// </summary>
    private readonly Stopwatch playingFor = new();
    private PreviewTextures? textures;
    private SceneRenderer3D? renderer;
    private IAudioOutput? speakers;

    private static (string Book, string Page) SplitPagePath(string pagePath)
    {
        var parts = pagePath.Trim('/').Split('/');
        // "/assets/books/animals/lion/" is trimmed, split in four and cut to "animals" and "lion",
        // the same result as "animals/lion". "assets/books" alone is cut to nothing and so
        // rejected below, as is "a/b/c".
        if (parts.Length >= 2 && parts[0] == "assets" && parts[1] == "books")
        {
            parts = parts[2..];
        }
        if (parts.Length != 2)
        {
            throw new ArgumentException($"\"{pagePath}\" is not a page path of the form assets/books/BOOK/PAGE or BOOK/PAGE.");
        }
        return (SafePath.RequireSegment(parts[0], "book path"), SafePath.RequireSegment(parts[1], "page path"));
    }

    /// <summary>The book's material table as the app builds it: the face photo slots (with a drawn face), the page
    /// (the colouring, else its blank page, as the app shows a page without a photo), the package's static materials.</summary>
    private void FillMaterials(OrderedDictionary<string, Material> materials, Book book, Coloring coloring)
    {
        var infos = package.LoadAsset<string>(PackageLayout.Infos(book.GetAssetsPath()));
        // The query is lazy: a slot's placeholder and material are made when the sequence is
        // enumerated, with a new texture for each slot.
        var faces = FacePhotoSlot.Entries(infos == null ? null : JsonValue.Parse(infos))
            .Select(slot => KeyValuePair.Create(FacePhotoSlot.ReadName(slot), Tools.CreateTransparentMaterialWithTexture(FacePlaceholder())));
        var page = options.PhotoPath != null
            ? Tools.GetTextureFromPath(options.PhotoPath)
            : package.LoadAsset<Texture2D>(PackageLayout.PagePicture(coloring.GetAssetsPath()))!;
        // The colouring and the table entry under its name share this one material, so a change to
        // it shows through both.
        coloring.material = Tools.CreateTransparentMaterialWithTexture(page);
        MaterialTable.Fill(materials, faces, [KeyValuePair.Create(coloring.nameId, coloring.material)], book.GenerateStaticMaterials());
    }

    /// <summary>The page's "name" in the app-data document of the catalogue folder that holds the package (in it or one folder up).</summary>
    private static string PageNameFromCatalogue(string packagePath, string bookPath, string pagePath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(packagePath));
        // For /catalogue/android/page.zip this tries /catalogue/android, then /catalogue. A folder
        // without the document, or whose document lacks the book or page, falls through to the
        // next; at a drive's root the parent is null and is skipped.
        foreach (var candidate in new[] { folder, Path.GetDirectoryName(folder) })
        {
            var document = candidate == null ? null : Path.Combine(candidate, ServerInterface.app_data_v3);
            if (document == null || !File.Exists(document))
            {
                continue;
            }
            if (JsonValue.Parse(File.ReadAllBytes(document))["book_list"]?[bookPath] is { } entry)
            {
                foreach (var story in BookEntry.Read(entry).Stories)
                {
                    foreach (var page in StoryEntry.Read(story).Pages.Select(PageEntry.Read))
                    {
                        if (page.Path == pagePath)
                        {
                            return page.Name;
                        }
                    }
                }
            }
        }
        throw new ArgumentException($"No app-data document beside the package names the page {bookPath}/{pagePath}: give its material name with --name.");
    }

    private static Texture2D FacePlaceholder()
    {
        var face = new Texture2D(64, 64);
        var pixels = face.Pixels;
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // A disc around (32, 32): at y = 32, x = 3 gives 841, below 900 and inside, while
                // x = 2 gives exactly 900 and stays transparent. The clear margin keeps the disc
                // off the texture's edges.
                var inside = (x - 32) * (x - 32) + (y - 32) * (y - 32) < 30 * 30;
                pixels[x + 64 * y] = inside ? new Platform.Textures.Color32(250, 215, 180, 255) : new Platform.Textures.Color32(0, 0, 0, 0);
            }
        }
        return face;
    }

    private void Report(List<double> frameTimes)
    {
        var sorted = frameTimes.Order().ToList();
        // The cast rounds down, so the index stays below the count: 100 frames give index 95, the
        // 96th shortest time.
        var p95 = sorted[(int)(sorted.Count * 0.95)];
        var mean = sorted.Average();
        // Looked up in the unsorted list to get the frame's place in playing order, counted from
        // 1; on a tie the earliest is reported.
        var longest = frameTimes.IndexOf(sorted[^1]) + 1;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames {sorted.Count}, mean {mean:0.000} ms ({1000 / mean:0} fps), p95 {p95:0.000} ms, max {sorted[^1]:0.000} ms (frame {longest})"));
    }

    /// <summary>Replays the run at its credits.</summary>
    private sealed class PreviewDriver : Component
    {
        public ScenePreview preview = null!;

        protected override void Update()
        {
            var player = preview.player;
            // Both must hold: no animation playing and the credit buttons showing. A pause in play
            // without the credits therefore doesn't restart the run.
            if (!player.IsCurrentlyPlayingZVAnimations() && player.creditCanvas.buttons.ActiveSelf)
            {
                player.Replay();
            }
        }
    }
}
