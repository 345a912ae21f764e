/*
 * Sets up a headless engine over a fresh temporary folder, with a Library, a ServerInterface and a
 * Translation wired together in its scene, so that documents go in through Store and the results
 * are read from Library. The constructor prepares folders and preferences first because the host
 * is given both, and reaches Engine.Scene only once the host exists. HoldEveryPackage is a
 * separate step for callers that need books on the device. Dispose removes the folder with
 * everything under it.
 */
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Storage;

namespace Zorvalide.Benchmarks.Catalogue;

/// <summary>A headless host holding the catalogue's three components, in a temporary data folder.</summary>
internal sealed class CatalogueHost : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zorvalide-bench-").FullName;

    public CatalogueHost()
    {
        var folders = new DataFolders(Path.Combine(folder, "data"), Path.Combine(folder, "builtin"), Path.Combine(folder, "cache"));
        Directory.CreateDirectory(folders.PersistentDataPath);
        var preferences = new PreferenceStore(Path.Combine(folder, "prefs.json"));
        preferences.SetString("language", "de");
        Host = new HeadlessHost(services: new EngineServices { Folders = folders, Preferences = preferences });
        Library = Engine.Scene.CreateObject("Library").AddComponent<Library>();
        Store = Engine.Scene.CreateObject("ServerInterface").AddComponent<ServerInterface>();
        Store.library = Library;
        Store.translation = Engine.Scene.CreateObject("Translation").AddComponent<Translation>();
    }

    public HeadlessHost Host { get; }

    public Library Library { get; }

    public ServerInterface Store { get; }

    /// <summary>Writes a package record that holds every one of <paramref name="books"/> synthetic books.</summary>
    public void HoldEveryPackage(int books)
    {
        // The record is one JSON object keyed by book path. The comma goes before each entry but
        // the first, so 0 books give {}.
        var record = new System.Text.StringBuilder("{");
        for (var b = 0; b < books; b++)
        {
            var path = SyntheticAppData.BookPath(b);
            record.Append(b == 0 ? "" : ",").Append('"').Append(path).Append("\":{\"url\":\"/bundles/").Append(path).Append(".zip\",\"version\":14}");
        }
        File.WriteAllText(Library.BundleVersionPath(), record.Append('}').ToString());
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
