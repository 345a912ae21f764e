namespace Zorvalide.Tool.Demo;

/// <summary>A colouring page: its folder, its name (which its meshes begin with), titles per language, its scenes and its "config".</summary>
internal sealed record DemoPage(string Path, string Name, IReadOnlyDictionary<string, string> Titles, IReadOnlyList<DemoScene> Scenes, string? Config = null)
{
    /// <summary>The page as printed: the figures of its first scene at rest.</summary>
    public IReadOnlyList<FigureNode> Figures => Scenes[0].Figures(Scenes[0].Length);
}
