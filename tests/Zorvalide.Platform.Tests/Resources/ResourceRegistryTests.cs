/*
 * Checks how ResourceRegistry stores and hands out resources: ready values, values made lazily by
 * a factory, whole folders of names, and templates that build scene objects. Each test starts with
 * an empty registry, since xUnit creates a new instance per test. Only the template test needs a
 * headless host, which it gives this same registry.
 */
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Resources;

namespace Zorvalide.Platform.Tests.Resources;

public class ResourceRegistryTests
{
    private readonly ResourceRegistry registry = new();

    [Fact]
    public void ResourcesAreFoundByNameAndType()
    {
        registry.Register("sounds/camera-shutter", "clip");
        // The same name may hold one resource per type; the second registration does not replace
        // the first.
        registry.Register("sounds/camera-shutter", new Uri("file:///shutter"));

        Assert.Equal("clip", registry.Load<string>("sounds/camera-shutter"));
        Assert.NotNull(registry.Load<Uri>("sounds/camera-shutter"));
        Assert.Null(registry.Load<string>("sounds/missing"));
        // A known name with an unregistered type gives null, the same as an unknown name.
        Assert.Null(registry.Load<Version>("sounds/camera-shutter"));
    }

    [Fact]
    public void LazyResourcesAreMadeOnceOnFirstLoad()
    {
        var made = 0;
        // The factory puts its call count into the value, so a second call would show up as
        // "material 2".
        registry.RegisterLazy("Materials/grayscale", () => $"material {++made}");

        Assert.Equal(0, made);
        Assert.Equal("material 1", registry.Load<string>("Materials/grayscale"));
        Assert.Equal("material 1", registry.Load<string>("Materials/grayscale"));
    }

    [Fact]
    public async Task ResourcesMadeAheadAreMadeOnceAndALoadMeanwhileWaitsForThem()
    {
        var made = 0;
        using var painting = new ManualResetEventSlim();
        registry.RegisterLazy("Images/flags/fr", () =>
        {
            // Holds the factory until the test sets the event, so this flag cannot be finished
            // while the test checks that the load is waiting.
            painting.Wait();
            return $"flag {Interlocked.Increment(ref made)}";
        });
        registry.RegisterLazy("Images/flags/de", () => $"other {Interlocked.Increment(ref made)}");

        var ahead = registry.MakeAheadInBackground();
        var loading = Task.Run(() => registry.Load<string>("Images/flags/fr"));
        // Gives the load time to start; it cannot complete meanwhile, because the event is still
        // unset.
        await Task.Delay(100);
        Assert.False(loading.IsCompleted);
        painting.Set();
        await ahead;

        // Which factory finishes first is not fixed, so the value may be "flag 1" or "flag 2", and
        // only the first four characters are compared.
        Assert.Equal("flag", (await loading)![..4]);
        Assert.Equal(await loading, registry.Load<string>("Images/flags/fr"));
        // Two resources and two factory runs: the load and the background work did not make the
        // same flag twice.
        Assert.Equal(2, made);
    }

    [Theory]
    [InlineData("Images/flags/")]
    [InlineData("Images/flags")]
    public void LoadAllTakesAFolderAndItsSubfoldersInNameOrder(string folder)
    {
        registry.Register("Images/flags/fr", "fr");
        registry.Register("Images/flags/de", "de");
        registry.Register("Images/flags/old/ko", "ko");
        // Shares the leading text "Images/flags" without being in that folder, so matching by
        // plain prefix would wrongly include it when the argument has no trailing slash.
        registry.Register("Images/flagship", "ship");
        registry.Register("Images/logo", "logo");

        Assert.Equal(["de", "fr", "ko"], registry.LoadAll<string>(folder));
        Assert.Equal("Images/flags/de", registry.LoadAllNamed<string>(folder)[0].Name);
    }

    [Fact]
    public void TemplatesBuildAFreshTreeUnderTheParent()
    {
        // Passing the registry to the host makes Engine.Resources reach it, so the template
        // registered below can be built through either route.
        var host = new HeadlessHost(resources: registry);
        registry.RegisterTemplate("PopUp", parent =>
        {
            var popUp = host.Scene.CreateObject("PopUp", parent);
            popUp.CreateChild("Title");
            return popUp;
        });
        var canvas = host.Scene.CreateObject("Canvas");

        var first = Engine.Resources.Instantiate("PopUp", canvas);
        var second = registry.Instantiate("PopUp", canvas);

        Assert.NotSame(first, second);
        Assert.Equal([first, second], canvas.Children);
        Assert.NotNull(first.FindChild("Title"));
        // Unlike Load, which gives null for an unknown name, an unknown template throws.
        Assert.Throws<KeyNotFoundException>(() => registry.Instantiate("Missing", canvas));
    }
}
