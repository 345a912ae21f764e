using Zorvalide.App;
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Analytics;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Storage;
using Zorvalide.Platform.UI;
using Zorvalide.Screens;

namespace Zorvalide.Tests.Support;

/// <summary>
/// The engine's services for one test: a fresh data folder, preferences, a headless host, scripted devices,
/// and the log lines of the test's host, its background work included. Disposing removes the folder.
/// </summary>
public sealed class TestApp : IDisposable
{
    private readonly CapturedLog log;

    private readonly float stepSeconds;

    /// <param name="stepSeconds">The frame time of the headless host.</param>
    public TestApp(string? builtInDataPath = null, float stepSeconds = 1f / 60)
    {
        this.stepSeconds = stepSeconds;
        Root = Directory.CreateTempSubdirectory("zorvalide-test-").FullName;
        Folders = new DataFolders(Path.Combine(Root, "data"), builtInDataPath ?? Path.Combine(AppContext.BaseDirectory, "BuiltIn"), Path.Combine(Root, "cache"));
        Directory.CreateDirectory(Folders.PersistentDataPath);
        Services = new EngineServices
        {
            Folders = Folders,
            Preferences = new PreferenceStore(PreferencesPath),
            Graphics = new HeadlessGraphicsDevice(),
            Host = Host,
            Device = Device,
            Analytics = Analytics,
        };
        Analytics.HitSent += Hits.Add;
        HeadlessHost = new HeadlessHost(stepSeconds, services: Services);
        // Kept across restarts: the services, and so this sink, stay the same.
        log = HeadlessHost.Log;
        AppSettings.ServerUrl = "http://127.0.0.1:9";
    }

    public EngineServices Services { get; }

    public string Root { get; }

    public DataFolders Folders { get; }

    public string PreferencesPath => Path.Combine(Root, "prefs.json");

    public HeadlessHost HeadlessHost { get; private set; }

    public ScriptedHostActivity Host { get; } = new();

    public HeadlessDevice Device { get; } = new();

    public HitSender Analytics { get; } = new(null, TimeSpan.FromSeconds(1));

    public List<AnalyticsHit> Hits { get; } = [];

    public IReadOnlyList<LogMessage> Logs => log.Messages;

    public IEnumerable<string> LogTexts(LogLevel level) => log.Texts(level);

    /// <summary>Steps frames until <paramref name="condition"/> holds, in real time: transfers and files take real time.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Still waiting after {maxSeconds} s; the last log lines: "
                    + string.Join(" | ", Logs.TakeLast(5).Select(message => message.Level + " " + message.Text)));
            }
            HeadlessHost.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Builds the whole app scene and runs its first frame, in which the start screen starts.</summary>
    public Canvas StartApp()
    {
        var canvas = AppScene.Build();
        HeadlessHost.Step();
        return canvas;
    }

    /// <summary>A new start of the app on the same data folder and preferences, as a new process would see them.</summary>
    public Canvas RestartApp()
    {
        Services.Preferences = new PreferenceStore(PreferencesPath);
        HeadlessHost = new HeadlessHost(stepSeconds, services: Services);
        return StartApp();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, in frame time (no transfers involved).</summary>
    public void RunFramesUntil(Func<bool> condition, float maxSeconds = 5) => HeadlessHost.RunUntil(condition, maxSeconds);

    /// <summary>The screen on the scene object named <paramref name="name"/>, active or not.</summary>
    public FadeCanvas Screen(string name) =>
        Engine.Scene.FindComponents<FadeCanvas>(includeInactive: true).First(screen => screen.Name == name);

    /// <summary>Whether the screen named <paramref name="name"/> is the one showing: opaque and taking touches.</summary>
    public bool IsShowing(string name)
    {
        var screen = Screen(name);
        return screen.SceneObject.ActiveInHierarchy && screen.Group.Alpha == 1 && screen.Group.Interactable && screen.Group.BlocksRaycasts;
    }

    public float Now => HeadlessHost.Clock.Time;

    public Library Library => Engine.Scene.FindComponent<Library>() ?? throw new InvalidOperationException("The app has no library.");

    public LibraryCanvas LibraryScreen => (LibraryCanvas)Screen("LibraryCanvas");

    public BookCanvas BookScreen => (BookCanvas)Screen("BookCanvas");

    /// <summary>Starts the app online, with the privacy notice accepted and a language and a country stored, and runs until the library shows.</summary>
    public void StartOnLibrary(string country = "fr", string language = "fr")
    {
        Device.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Engine.Preferences.SetString("privacy_policy_agreement", "agree");
        Engine.Preferences.SetString("language", language);
        Engine.Preferences.SetString("country", country);
        StartApp();
        RunUntil(() => IsShowing("LibraryCanvas"));
    }

    /// <summary>The tiles of a library panel ("YourLibrary" or "AvailableBooks") by name, the scan button included.</summary>
    public List<string> Tiles(string panel) =>
        HeadlessHost.Object("LibraryCanvas/BookScroll/Content/" + panel).Children.Where(tile => tile.ActiveSelf).Select(tile => tile.Name).ToList();

    /// <summary>Runs until the tile of <paramref name="book"/> shows its cover and can be touched, then taps the part of it on screen.</summary>
    public void TapTile(string panel, string book)
    {
        var path = "LibraryCanvas/BookScroll/Content/" + panel + "/Book " + book;
        RunUntil(() => HeadlessHost.Object(path).GetComponent<Button>()!.IsInteractable());
        var tile = HeadlessHost.Object(path).GetComponent<RectTransform>()!.WorldRect;
        var screen = Canvas.Of(HeadlessHost.Object(path))!.ScreenSize;
        var shown = new System.Numerics.Vector2(Math.Max(tile.XMin, 0), Math.Max(tile.YMin, 0));
        var shownEnd = new System.Numerics.Vector2(Math.Min(tile.XMax, screen.X), Math.Min(tile.YMax, screen.Y));
        Engine.Scene.FindComponent<UIInput>()!.Tap((shown + shownEnd) / 2);
        HeadlessHost.Step();
    }

    /// <summary>Downloads the shown book on the book screen and runs until its content list is built and shown.</summary>
    public void DownloadShownBook()
    {
        BookScreen.ClickDownload();
        RunUntil(() => BookScreen.bookContent.SceneObject.ActiveSelf && BookScreen.bookContent.GetComponent<CanvasGroup>()!.Alpha == 1);
    }

    public string DataPath(string relative) => Path.Combine(Folders.PersistentDataPath, relative);

    public void Dispose()
    {
        Analytics.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
