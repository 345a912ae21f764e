/*
 * Drives WavMicrophone by hand with a FrameClock, so recordings progress when a test advances the
 * clock and not with real time. A test encodes samples into a WAV file in its temporary folder,
 * starts a recording from it and inspects position, state and clip after chosen steps. The error
 * cases show that a bad file or request surfaces at Start.
 */
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.Tests.Audio;

/// <summary>The WAV microphone hears its file as a device hears a speaker: at the file's rate only, 10 ms chunks as the
/// clock moves on, silence once the file has ended, and a stop when the recording is full.</summary>
public sealed class WavMicrophoneTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zorvalide-microphone-").FullName;
    private readonly FrameClock clock = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void SamplesArriveInChunksAsTimePassesThenSilenceUntilTheRecordingIsFull()
    {
        // 0.5 s of a ramp at 8000 Hz, the same on both channels: heard as its mean.
        var ramp = Enumerable.Range(0, 4000).Select(i => i / 8000f).ToArray();
        var microphone = new WavMicrophone(File(Stereo(ramp), 8000, 2), clock);
        Assert.Equal([new MicrophoneDevice(microphone.DeviceName, 8000, 8000)], microphone.Devices);

        using var recording = microphone.Start("", 1, 8000);
        // The clip has its full length of 1 s × 8000 Hz from the start; Position tells how much of
        // it has been filled.
        Assert.Equal((0, true, 8000), (recording.Position, recording.IsRecording, recording.Clip.Samples));

        clock.Advance(0.025f);
        // 0.025 s is 200 samples, but just two full chunks of 80 have arrived. The next step
        // brings the time to about 0.0417 s, or 333 samples, which makes four chunks: 320.
        Assert.Equal(160, recording.Position);
        clock.Advance(1f / 60);
        Assert.Equal(320, recording.Position);
        var heard = new float[320];
        recording.Clip.GetData(heard, 0);
        Assert.Equal(ramp[..320], heard, (a, b) => Math.Abs(a - b) < 1e-4f);

        clock.Advance(0.5f);
        Assert.True(recording.IsRecording);
        // This step passes the one-second mark. Position stops at 8000 and the recording ends by
        // itself without an error.
        clock.Advance(0.5f);
        Assert.Equal((8000, false, null), (recording.Position, recording.IsRecording, recording.Error));
        var all = recording.Clip.Data.ToArray();
        // The file ends at sample 3999; the second half of the clip is silence, not a repeat of
        // the ramp.
        Assert.Equal(ramp[3999], all[3999], 1e-4f);
        Assert.All(all[4000..], sample => Assert.Equal(0, sample));
    }

    [Fact]
    public void EndingARecordingKeepsWhatWasHeardAndHearsNothingMore()
    {
        var microphone = new WavMicrophone(File(Enumerable.Repeat(0.5f, 8000).ToArray(), 8000, 1), clock);
        var recording = microphone.Start(microphone.DeviceName, 2, 8000);
        clock.Advance(0.1f);
        Assert.Equal(800, recording.Position);

        recording.Dispose();
        clock.Advance(1);

        Assert.Equal((800, false), (recording.Position, recording.IsRecording));
        // The file holds 0.5 throughout, so a zero here proves that nothing was written after
        // Dispose.
        Assert.Equal(0, recording.Clip.Data[800]);
    }

    [Theory]
    [InlineData("text", "is not a WAV sound file this microphone can play")]
    [InlineData("empty", "is not a WAV sound file this microphone can play")]
    [InlineData("missing", "There is no sound file at")]
    [InlineData("other rate", "records at 8000 Hz only, not at 44100 Hz")]
    [InlineData("other device", "No microphone is named \"Desk\"")]
    public void WhatCannotBeHeardIsAMicrophoneExceptionThatSaysWhy(string problem, string message)
    {
        var path = problem switch
        {
            "text" => Write("voice.wav", "RIFF? no, just words."u8.ToArray()),
            "empty" => Write("voice.wav", []),
            "missing" => Path.Combine(folder, "none.wav"),
            _ => File([0.1f, 0.2f], 8000, 1),
        };
        // Construction stays outside the throw assertion: even a missing or unreadable file
        // doesn't fail here.
        var microphone = new WavMicrophone(path, clock);

        var error = Assert.Throws<MicrophoneException>(() => microphone.Start(problem == "other device" ? "Desk" : "", 1, problem == "other rate" ? 44100 : 8000));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        microphone.GetDeviceFrequencies("", out var min, out var max);
        // A readable file reports its own rate as both limits, an unusable one reports 0 and 0.
        // The device is listed either way.
        Assert.Equal(problem is "other rate" or "other device" ? (8000, 8000) : (0, 0), (min, max));
        Assert.Single(microphone.Devices);
    }

    private static float[] Stereo(float[] mono) => mono.SelectMany(sample => new[] { sample, sample }).ToArray();

    /// <summary>
    /// This helper hides System.IO.File inside the class, which is why Write spells out the full
    /// name.
    /// </summary>
    private string File(float[] interleaved, int rate, int channels) =>
        Write("voice.wav", WavEncoder.Encode(new AudioClip("voice", interleaved, channels, rate)));

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }
}
