/*
 * Times Library.ReGenerate alone. Setup parses a synthetic document once and gives its book_list
 * to a library in a headless scene, so neither generating nor parsing is measured. The folders and
 * preferences the host needs lie in a temporary folder that Cleanup deletes.
 */
using BenchmarkDotNet.Attributes;
using Zorvalide.Catalogue;
using Zorvalide.Platform;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Storage;

namespace Zorvalide.Benchmarks;

/// <summary>Building the catalogue of a 2,000-book, 16,000-edition app-data document.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class LibraryBenchmarks
{
    private string folder = "";
    private Library library = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("zorvalide-bench-").FullName;
        var folders = new DataFolders(Path.Combine(folder, "data"), Path.Combine(folder, "builtin"), Path.Combine(folder, "cache"));
        Directory.CreateDirectory(folders.PersistentDataPath);
        var host = new HeadlessHost(services: new EngineServices { Folders = folders, Preferences = new PreferenceStore(Path.Combine(folder, "prefs.json")) });
        library = host.Scene.CreateObject("Library").AddComponent<Library>();
        library.availableBooks = JsonValue.Parse(SyntheticAppData.Generate()).Require("book_list");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public int ReGenerate()
    {
        // One library serves all invocations, so from the second on a call starts with whatever
        // the previous one left in it.
        library.ReGenerate();
        return library.bookVersions.Count;
    }
}
