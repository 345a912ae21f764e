/*
 * Measures loading one demo page's scene without a window. Setup builds a headless host with a
 * holder object and a component to run tasks on; these stay for all invocations, while the
 * package, book, page and animation are made afresh in each. The load is a task that advances as
 * the host steps, so the benchmark steps the host until it is done, then unloads the scene to
 * leave the holder ready for the next invocation.
 */
using BenchmarkDotNet.Attributes;
using Zorvalide.Catalogue;
using Zorvalide.Platform;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Packages;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.Storage;

namespace Zorvalide.Benchmarks.Scenes;

/// <summary>
/// A demo page's scene loaded into the player's scene holder from a freshly opened package: the glTF
/// binary read, the scene instantiated and dressed, its soundtrack decoded, the step-wise load run to its end.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private HeadlessHost host = null!;
    private SceneObject holder = null!;
    private Runner runner = null!;
    private string packagePath = null!;
    private string dataFolder = null!;

    [Params("dinos/page1", "dinos/page3", "ocean/page4", "farm/page1", "farm/page4")]
    public string Page { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        packagePath = DemoContent.PackagePath(Page.Split('/')[0]);
        dataFolder = Directory.CreateTempSubdirectory("zorvalide-bench-").FullName;
        host = new HeadlessHost(services: new EngineServices
        {
            Folders = new DataFolders(dataFolder, dataFolder, dataFolder),
            Preferences = new PreferenceStore(Path.Combine(dataFolder, "prefs.json")),
        });
        holder = host.Scene.CreateObject("SceneHolder");
        runner = holder.AddComponent<Runner>();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dataFolder, recursive: true);

    [Benchmark]
    public int LoadIntoTheSceneHolder()
    {
        var bookPath = Page.Split('/')[0];
        // Opened inside the measured method, so its cost counts; it is disposed on return, after
        // the scene has been unloaded.
        using var package = ContentPackage.Open(packagePath);
        // The book has no stories and no bundle entries: the package is handed over directly
        // through bundle.
        var book = new Book(JsonValue.Parse($$"""{"path":"{{bookPath}}","index":0,"bundles":{"android":[]},"book_versions":{},"stories":[]}"""), JsonValue.NewObject()) { bundle = package };
        var edition = new BookVersion(book, JsonValue.Parse("""{"language":"fr","title":"","description":"","state":1,"hidden":false,"isbn":"","id":0,"cover":""}"""), "fr");
        var coloring = new Coloring { path = Page.Split('/')[1], book = book, bookVersion = edition };
        var materials = new OrderedDictionary<string, Material> { [""] = new(BuiltInScene3D.BodyShader) };
        var animation = new ZVAnimation(coloring.GetAssetsPath(), "scene.fbx", "sounds", coloring, materials, null);
        var task = runner.StartTask(animation.Load(holder));
        var frames = 0;
        // No pacing here: frames are stepped as fast as they run, and a load that never finished
        // would loop forever.
        while (!task.IsDone)
        {
            host.Step();
            frames++;
        }
        // Read before UnloadScene, while the scene is still there to count.
        var loaded = animation.scene!.Children.Count;
        animation.UnloadScene();
        host.Step();
        // Returning a value that depends on the load keeps the JIT from discarding the work as
        // unused.
        return loaded + frames;
    }

    private sealed class Runner : Component;
}
