/*
 * Guards the structure of the program by inspecting compiled assemblies and the built scene.
 * Namespaces inside the app assembly may depend only on lower layers, assemblies only on the
 * listed ones, and each screen name constant must match one canvas. The first two theories take
 * their cases from the tables here, so a new layer or project is covered once it is entered there.
 */
using System.Reflection;
using NetArchTest.Rules;
using Zorvalide.Screens;
using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.Architecture;

public sealed class LayerTests
{
    /// <summary>The app's layers, lowest first: each may use only those before it.</summary>
    private static readonly string[] Layers = ["Foundation", "Catalogue", "Capture", "Playback", "Screens", "App"];

    public static TheoryData<string> AppLayers() => [.. Layers];

    [Theory]
    [MemberData(nameof(AppLayers))]
    public void ALayerUsesOnlyTheLayersBelowIt(string layer)
    {
        // Skips up to and including the layer itself. Playback, for example, gives
        // Zorvalide.Screens and Zorvalide.App; the last layer gives nothing and has no rule to
        // check.
        var above = Layers.SkipWhile(name => name != layer).Skip(1).Select(name => "Zorvalide." + name).ToArray();
        if (above.Length == 0)
        {
            return;
        }
        var result = Types.InAssembly(typeof(ScreenName).Assembly)
            .That().ResideInNamespace("Zorvalide." + layer)
            .ShouldNot().HaveDependencyOnAny(above)
            .GetResult();

        // The message is built even on success, when there may be no list of failing types, hence
        // the empty fallback.
        Assert.True(result.IsSuccessful, $"Zorvalide.{layer} uses a layer above it in: {string.Join(", ", result.FailingTypeNames ?? [])}");
    }

    public static TheoryData<string, string[]> Projects() => new()
    {
        { "Zorvalide.Platform", [] },
        { "Zorvalide.Content", ["Zorvalide.Platform"] },
        { "Zorvalide.Authoring", ["Zorvalide.Platform"] },
        { "Zorvalide", ["Zorvalide.Content", "Zorvalide.Platform"] },
        { "Zorvalide.Server", ["Zorvalide.Content", "Zorvalide.Platform"] },
        { "Zorvalide.Desktop", ["Zorvalide", "Zorvalide.Content", "Zorvalide.Platform", "Zorvalide.Server"] },
        { "zorvalide-tool", ["Zorvalide", "Zorvalide.Authoring", "Zorvalide.Content", "Zorvalide.Platform", "Zorvalide.Desktop", "Zorvalide.Server"] },
    };

    [Theory]
    [MemberData(nameof(Projects))]
    public void AProjectReferencesOnlyTheProjectsBelowIt(string project, string[] allowed)
    {
        // An assembly that no test has touched yet is not loaded, so it is then loaded by name.
        var assembly = AppDomain.CurrentDomain.GetAssemblies().SingleOrDefault(loaded => loaded.GetName().Name == project)
            ?? Assembly.Load(project);
        // Compiled metadata names only direct references that the code really uses. The tool's
        // lower-case name fails the ordinal prefix test and is therefore compared separately.
        var ours = assembly.GetReferencedAssemblies()
            .Select(reference => reference.Name!)
            .Where(name => name.StartsWith("Zorvalide", StringComparison.Ordinal) || name == "zorvalide-tool");

        // One-sided: an allowed reference that is not used passes.
        Assert.Empty(ours.Except(allowed));
    }

    [Fact]
    public void EveryScreenNameLeadsToAScreenOfTheAppScene()
    {
        using var app = new TestApp();
        app.StartApp();
        // Inactive canvases are included because a screen that is not showing must count as well.
        var screens = app.HeadlessHost.Scene.FindComponents<FadeCanvas>(includeInactive: true).Select(screen => screen.SceneObject.Name).ToList();
        var names = typeof(ScreenName).GetFields(BindingFlags.Public | BindingFlags.Static).Select(field => (string)field.GetRawConstantValue()!);

        // Fails for a name with no canvas and for one that two canvases share.
        Assert.All(names, name => Assert.Single(screens, name));
    }
}
