using System.Diagnostics;
using Zorvalide.Platform.Audio;

namespace Zorvalide.Tool.Demo;

/// <summary>
/// Composes the demo soundtracks: a pentatonic tune of two phrases (A A B A) over a bass line, seeded so
/// that each scene (and each language) has a tune of its own; the background version keeps the bass and a
/// soft pad for narrations to be heard over. MP3 files are encoded by the system's <c>lame</c>.
/// </summary>
internal static class Music
{
    public const int Rate = 44100;

    private static readonly float[] Scale = [0, 2, 4, 7, 9, 12, 14, 16];

    public static AudioClip Compose(float seconds, int seed, bool background)
    {
        var random = new Random(seed);
        var samples = new float[(int)(seconds * Rate)];
        var beat = 60f / (96 + random.Next(0, 40));
        var root = 48 + random.Next(0, 7);
        // Two phrases of a bar of eighths (a scale degree each, or a rest), played bar by bar as A A B A over the chords.
        var phrases = new[] { Phrase(random), Phrase(random) };
        int[] form = [0, 0, 1, 0];
        var beats = (int)(seconds / beat);
        for (var b = 0; b < beats; b++)
        {
            var start = b * beat;
            var bar = b / 4;
            if (b % 4 == 0)
            {
                var chord = (bar % 4) switch { 0 => 0, 1 => 5, 2 => 7, _ => 0 };
                Note(samples, start, beat * 4, root - 12 + chord, 0.16f, sine: true);
                if (background)
                {
                    Note(samples, start, beat * 4, root + chord, 0.07f, sine: true);
                    Note(samples, start, beat * 4, root + chord + 4, 0.05f, sine: true);
                }
            }
            if (background)
            {
                continue;
            }
            var phrase = phrases[form[bar % form.Length]];
            for (var half = 0; half < 2; half++)
            {
                var step = phrase[b % 4 * 2 + half];
                if (step >= 0)
                {
                    Note(samples, start + half * beat / 2, beat / 2 * 0.95f, root + 12 + (int)Scale[step], 0.22f, sine: false);
                }
            }
        }
        FadeOut(samples, 1.2f);
        return new AudioClip("music", samples, 1, Rate);
    }

    /// <summary>Eight eighths of a tune: mostly small moves along the scale, a leap now and then, a rest in the middle, home at the end.</summary>
    private static int[] Phrase(Random random)
    {
        var phrase = new int[8];
        var degree = random.Next(0, 4);
        for (var i = 0; i < phrase.Length; i++)
        {
            degree = Math.Clamp(degree + random.Next(-2, 3) + (random.NextDouble() < 0.15 ? 3 : 0), 0, Scale.Length - 1);
            phrase[i] = i switch { 3 => -1, 7 => random.NextDouble() < 0.5 ? 0 : 5, _ => degree };
        }
        return phrase;
    }

    /// <summary>Encodes a clip as MP3 with the system's lame encoder.</summary>
    /// <exception cref="InvalidOperationException">lame is not installed or failed.</exception>
    public static byte[] EncodeMp3(AudioClip clip, string workFolder)
    {
        var wav = Path.Combine(workFolder, $"music-{Guid.NewGuid():N}.wav");
        var mp3 = Path.ChangeExtension(wav, ".mp3");
        File.WriteAllBytes(wav, WavEncoder.Encode(clip));
        try
        {
            var start = new ProcessStartInfo("lame") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var argument in new[] { "--quiet", "-b", "96", "--resample", "44.1", "-m", "m", wav, mp3 })
            {
                start.ArgumentList.Add(argument);
            }
            Process process;
            try
            {
                process = Process.Start(start) ?? throw new InvalidOperationException("lame did not start.");
            }
            catch (System.ComponentModel.Win32Exception exception)
            {
                throw new InvalidOperationException("The MP3 encoder lame is needed to make the demo soundtracks (scripts/setup installs it).", exception);
            }
            using (process)
            {
                var errors = process.StandardError.ReadToEnd();
                process.WaitForExit();
                if (process.ExitCode != 0)
                {
                    throw new InvalidOperationException("lame failed: " + errors);
                }
            }
            return File.ReadAllBytes(mp3);
        }
        finally
        {
            File.Delete(wav);
            File.Delete(mp3);
        }
    }

    private static void Note(float[] samples, float start, float length, int midi, float volume, bool sine)
    {
        var frequency = 440f * MathF.Pow(2, (midi - 69) / 12f);
        var first = (int)(start * Rate);
        var count = Math.Min((int)(length * Rate), samples.Length - first);
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / Rate;
            var phase = frequency * t % 1f;
            var wave = sine ? MathF.Sin(2 * MathF.PI * phase) : 4 * MathF.Abs(phase - 0.5f) - 1;
            var envelope = MathF.Min(1, t * 200) * MathF.Exp(-t * (sine ? 0.8f : 3.5f)) * MathF.Min(1, (count - i) / (0.01f * Rate));
            samples[first + i] += wave * envelope * volume;
        }
    }

    private static void FadeOut(float[] samples, float seconds)
    {
        var count = Math.Min(samples.Length, (int)(seconds * Rate));
        for (var i = 0; i < count; i++)
        {
            samples[samples.Length - 1 - i] *= (float)i / count;
        }
    }
}
