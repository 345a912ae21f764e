using Zorvalide.Platform.Json;
using Zorvalide.Platform.Packages;

namespace Zorvalide.Content;

/// <summary>
/// One scene of a colouring as the app reads it from the package: its paths, its extra information and
/// its narration, which comes from the colouring's "config" when it has one and otherwise from the extra information.
/// </summary>
/// <param name="NarrationFromConfig">The narration is the config's: its slots come before the texture switches among the timed events.</param>
public sealed record PageScene(
    string ScenePath,
    string SoundFolder,
    SceneExtraInfo ExtraInfo,
    NarrationConfig Narration,
    bool NarrationFromConfig)
{
    /// <summary>The scenes of the colouring folder that the package holds, in playing order.</summary>
    public static IEnumerable<SceneFile> ScenesOf(ContentPackage package, string colouringFolder) =>
        PackageLayout.SceneFiles.Where(scene => package.Contains(PackageLayout.Scene(colouringFolder, scene)));

    /// <param name="config">The colouring's "config", or none.</param>
    /// <exception cref="JsonDataException">The config's narration, the extra information or its narration cannot be read.</exception>
    public static PageScene Read(ContentPackage package, string colouringFolder, SceneFile scene, JsonValue? config)
    {
        var scenePath = PackageLayout.Scene(colouringFolder, scene);
        var narration = config == null ? NarrationConfig.None : NarrationConfig.Read(config);
        var extraInfo = SceneExtraInfo.Empty;
        var extraInfoPath = PackageLayout.ExtraInfo(scenePath);
        if (package.Contains(extraInfoPath))
        {
            var json = JsonValue.Parse(package.LoadAsset<string>(extraInfoPath) ?? "");
            extraInfo = SceneExtraInfo.Read(json);
            if (config == null)
            {
                narration = NarrationConfig.Read(json);
            }
        }
        return new PageScene(scenePath, PackageLayout.SoundFolder(colouringFolder, scene), extraInfo, narration, config != null);
    }
}
