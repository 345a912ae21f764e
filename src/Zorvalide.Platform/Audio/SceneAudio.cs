using System.Runtime.CompilerServices;

namespace Zorvalide.Platform.Audio;

/// <summary>Which mixer a scene's audio sources and captures use: the one place they look it up.</summary>
public static class SceneAudio
{
    private static readonly ConditionalWeakTable<Scene.Scene, AudioMixer> Mixers = new();

    public static void Install(Scene.Scene scene, AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(mixer);
        Mixers.AddOrUpdate(scene, mixer);
    }

    public static AudioMixer? MixerOf(Scene.Scene scene) => Mixers.TryGetValue(scene, out var mixer) ? mixer : null;
}
