using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Resources;

namespace Zorvalide.Screens;

/// <summary>The app's own sounds, synthesised on first use like its artwork.</summary>
public static class BuiltInSounds
{
    public const string CameraShutter = "sounds/camera-shutter";

    private const int Rate = 44100;

    public static void Register(ResourceRegistry resources) => resources.RegisterLazy(CameraShutter, Shutter);

    /// <summary>
    /// A mechanical shutter of about 0.2 s: the first curtain's sharp click, a short rattle of the mechanism, the
    /// second curtain's softer click; each a burst of filtered noise over a low knock, fading fast.
    /// </summary>
    private static AudioClip Shutter()
    {
        var samples = new float[(int)(Rate * 0.2f)];
        var random = new Random(1729);
        Click(samples, random, start: 0.000f, length: 0.030f, loudness: 0.9f, knockHz: 180);
        Click(samples, random, start: 0.012f, length: 0.060f, loudness: 0.18f, knockHz: 0);
        Click(samples, random, start: 0.085f, length: 0.045f, loudness: 0.6f, knockHz: 140);
        var peak = samples.Max(MathF.Abs);
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= 0.8f / peak;
        }
        return new AudioClip(CameraShutter, samples, 1, Rate);
    }

    private static void Click(float[] samples, Random random, float start, float length, float loudness, float knockHz)
    {
        var first = (int)(start * Rate);
        var count = Math.Min((int)(length * Rate), samples.Length - first);
        float low = 0, previous = 0;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / Rate;
            var envelope = MathF.Exp(-t / (length * 0.22f)) * MathF.Min(1, i / 12f);
            // A one-pole low-pass taken off the white noise leaves its bright, papery part.
            var white = (float)(random.NextDouble() * 2 - 1);
            low += 0.25f * (white - low);
            var bright = white - low;
            var rattle = bright - 0.6f * previous;
            previous = bright;
            var knock = knockHz > 0 ? MathF.Sin(2 * MathF.PI * knockHz * t) * MathF.Exp(-t / 0.008f) : 0;
            samples[first + i] += loudness * envelope * (0.7f * rattle + 0.5f * knock);
        }
    }
}
