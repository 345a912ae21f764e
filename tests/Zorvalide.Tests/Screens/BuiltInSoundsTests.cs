/*
 * Checks the built-in shutter sound by measuring peaks in its samples, after registering the
 * sounds with the resources of a fresh app.
 */
using Zorvalide.Platform;
using Zorvalide.Platform.Audio;
using Zorvalide.Screens;
using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.Screens;

public sealed class BuiltInSoundsTests : IDisposable
{
    private readonly TestApp app = new();

    public BuiltInSoundsTests() => BuiltInSounds.Register(Engine.Resources);

    public void Dispose() => app.Dispose();

    [Fact]
    public void TheShutterIsAShortSoundOfTwoCurtainClicks()
    {
        var clip = Engine.Resources.Load<AudioClip>("sounds/camera-shutter")!;

        Assert.InRange(clip.Length, 0.15f, 0.25f);
        var samples = clip.Data.ToArray();
        // Turns seconds into sample indexes by multiplying with the frequency, end excluded, and
        // returns the largest absolute value, so negative swings count too.
        float Loudest(float from, float to) => samples[(int)(from * clip.Frequency)..(int)(to * clip.Frequency)].Max(MathF.Abs);
        Assert.InRange(Loudest(0, 0.01f), 0.5f, 1f);
        Assert.InRange(Loudest(0.085f, 0.095f), 0.3f, 1f);
        Assert.True(Loudest(0.06f, 0.08f) < Loudest(0.085f, 0.095f) / 3, "the two clicks are apart");
        Assert.True(Loudest(0.18f, 0.2f) < 0.02f, "the sound has died away at its end");
    }
}
