/*
 * Starts the app scene without a window, in a temporary folder of its own, and brings it to the
 * point where the library screen takes input. The constructor lays out the files and preferences,
 * creates the host with its services, builds the scene and then steps it. Benchmarks afterwards
 * drive the app through Host and reach the screens through the static Engine. FillCatalogue can
 * replace the list of books, and Dispose removes the folder with all that was stored in it.
 */
using System.Globalization;
using System.Text;
using Zorvalide.App;
using Zorvalide.Catalogue;
using Zorvalide.Platform;
using Zorvalide.Platform.Analytics;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Storage;
using Zorvalide.Platform.Textures;
using Zorvalide.Platform.UI;
using Zorvalide.Screens;

namespace Zorvalide.Benchmarks;

/// <summary>The whole app scene on a headless host, offline, with the privacy notice accepted, in a temporary data folder.</summary>
internal sealed class BenchApp : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zorvalide-bench-").FullName;

    public BenchApp(string country, IGraphicsDevice? graphics = null)
    {
        var builtIn = Path.Combine(folder, "builtin");
        Directory.CreateDirectory(builtIn);
        // The JSON has to lie in BuiltIn beside the benchmark's binaries; File.Copy throws if it
        // is missing, and no app is started.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "BuiltIn", "app_data_v3.json"), Path.Combine(builtIn, "app_data_v3.json"));
        var folders = new DataFolders(Path.Combine(folder, "data"), builtIn, Path.Combine(folder, "cache"));
        Directory.CreateDirectory(folders.PersistentDataPath);
        var preferences = new PreferenceStore(Path.Combine(folder, "prefs.json"));
        // Stored before the scene is built, so that start-up already finds the consent, the
        // language and the country.
        preferences.SetString("privacy_policy_agreement", "agree");
        preferences.SetString("language", "fr");
        preferences.SetString("country", country);
        Host = new HeadlessHost(services: new EngineServices
        {
            Folders = folders,
            Preferences = preferences,
            Graphics = graphics ?? new HeadlessGraphicsDevice(),
            Host = new ScriptedHostActivity(),
            Device = new HeadlessDevice { InternetReachability = NetworkReachability.NotReachable },
            Analytics = Analytics,
        });
        // Build takes no host argument, so the host and its services have to exist before this
        // call.
        Canvas = AppScene.Build();
        Host.Step();
        // Start-up frames run here, so a benchmark's first measured step is not one of them.
        Host.RunUntil(() => LibraryScreen.Group.Interactable, 5);
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    /// <summary>
    /// Property initialisers run before the constructor body, so the sender already exists when the
    /// services are put together there.
    /// </summary>
    public HitSender Analytics { get; } = new(null, TimeSpan.FromSeconds(1));

    /// <summary>
    /// Searches the scene at each access, inactive objects included, so the screen is found while
    /// another one is showing. Single throws if there is no such component or more than one.
    /// </summary>
    public LibraryCanvas LibraryScreen => Engine.Scene.FindComponents<LibraryCanvas>(includeInactive: true).Single();

    public BookCanvas BookScreen => Engine.Scene.FindComponents<BookCanvas>(includeInactive: true).Single();

    public string DataPath(string relative) => Path.Combine(Engine.Folders.PersistentDataPath, relative);

    /// <summary>A book entry of the app-data document with one edition for <paramref name="country"/>.</summary>
    public static string BookEntry(string path, string country, string stories = "[]") =>
        "\"" + path + "\":{\"path\":\"" + path + "\",\"index\":0,\"bundles\":{\"android\":[{\"unity_version\":\"2021.3.0\",\"version\":1,\"url\":\"/bundles/" + path
        + ".zip\"}]},\"book_versions\":{\"" + country + "\":{\"language\":\"fr\",\"title\":\"Le livre " + path
        + "\",\"description\":\"Un livre\",\"state\":1,\"hidden\":false,\"isbn\":\"1\",\"id\":1,\"cover\":\"/covers/" + path
        + ".png\",\"links\":[],\"publishers\":[]}},\"stories\":" + stories + "}";

    /// <summary>Lists <paramref name="count"/> catalogue books of the stored country in the library, their covers on the device.</summary>
    public void FillCatalogue(int count, string country)
    {
        // Drawn and encoded once; each book's cover file gets the same PNG bytes.
        var cover = new Texture2D(200, 280);
        cover.Pixels.Fill(new Color32(60, 140, 220, 255));
        var png = cover.EncodeToPng();
        var books = new List<string>();
        for (var i = 0; i < count; i++)
        {
            // The key has to differ for each book, since the entries become members of one JSON
            // object: i = 7 gives "b007".
            books.Add(BookEntry("b" + Number(i), country));
        }
        var library = Engine.Scene.FindComponent<Zorvalide.Catalogue.Library>()!;
        library.availableBooks = Platform.Json.JsonValue.Parse("{" + string.Join(",", books) + "}");
        // The editions walked below are read from the library after it has been regenerated from
        // the new JSON; before this call they would still be those of the old list.
        library.ReGenerate();
        foreach (var version in library.bookVersions)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(version.GetCoverLocalPath())!);
            File.WriteAllBytes(version.GetCoverLocalPath(), png);
        }
        // Comes last, so that the cover files are already on disk when the screen lists the books.
        LibraryScreen.RefreshBooks();
    }

    /// <summary>
    /// At least three digits, the same in any culture: 7 gives "007", 59 gives "059" and 1000 stays
    /// "1000".
    /// </summary>
    public static string Number(int i) => i.ToString("000", CultureInfo.InvariantCulture);

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    public void Dispose()
    {
        Analytics.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
