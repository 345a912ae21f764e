using Zorvalide.Content;

namespace Zorvalide.Tool.Demo;

/// <summary>One animated scene of a demo page: its file name, clip length, figures and the files beside it.</summary>
internal sealed record DemoScene(
    string FileName,
    float Length,
    Func<float, IReadOnlyList<FigureNode>> Figures,
    SoundPlan Sound,
    string? ExtraInfo = null,
    string Backdrop = "sky",
    string Ground = "grass")
{
    public string SoundFolder => PackageLayout.SceneFiles.Single(scene => scene.Name == FileName).SoundFolder;
}

/// <summary>How a scene's soundtracks are laid out: one for every language or one per language, and whether a background track goes with it.</summary>
internal sealed record SoundPlan(bool PerLanguage, bool Background, int Seed);
