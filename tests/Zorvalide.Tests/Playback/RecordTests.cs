/*
 * Checks that `Record` captures the app's mixed sound for a video run, writes it as a WAV file in
 * its working directory and makes the right calls to the host. The constructor puts the capture on
 * the object whose name `Record` gives and starts a looping test tone, so a run has sound from its
 * beginning. The tests then run the headless host for a set time and compare the number of sound
 * frames in the file with that time.
 */
using System.Buffers.Binary;
using Zorvalide.Platform;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Playback;
using Zorvalide.Tests.Support;
using Record = Zorvalide.Playback.Record;

namespace Zorvalide.Tests.Playback;

/// <summary>A video run's files and host calls, with the app's sound mixed by the virtual output into the capture on "AudioListener".</summary>
public sealed class RecordTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly AudioOutputCapture capture;

    public RecordTests()
    {
        capture = Engine.Scene.CreateObject(Record.AudioListenerName).AddComponent<AudioOutputCapture>();
        // One second of a 440 Hz sine at half volume: 44100 mono samples hold 440 whole periods,
        // so the loop has no jump at its seam.
        var tone = new float[44100];
        for (var i = 0; i < tone.Length; i++)
        {
            tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 44100);
        }
        var source = Engine.Scene.CreateObject("Speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("tone", tone, 1, 44100);
        source.Loop = true;
        source.Play();
    }

    private string WorkingDir => app.Folders.PersistentDataPath + "/record/";

    public void Dispose() => app.Dispose();

    [Fact]
    public void EachRunStartsWithoutTheLastRunsSoundAndWritesItsOwnAs16BitPcmAt44100Hz()
    {
        var first = new Record();
        Assert.Equal(WorkingDir, first.workingDir);
        Assert.True(Directory.Exists(WorkingDir));
        first.StartRecording("AnimationPlayer", "AcceptRecord", "DeniedRecord");
        Assert.True(capture.IsCapturing);
        app.HeadlessHost.RunFor(1);
        first.StopRecording();
        Assert.False(capture.IsCapturing);
        Assert.Equal(44100, DataFrames(File.ReadAllBytes(WorkingDir + "sounds.wav")));

        var second = new Record();
        // Creating the second `Record` is enough to remove the first run's file, before recording
        // starts.
        Assert.False(File.Exists(WorkingDir + "sounds.wav"));
        second.StartRecording("AnimationPlayer", "AcceptRecord", "DeniedRecord");
        app.HeadlessHost.RunFor(0.5f);
        second.StopRecording();

        var wav = File.ReadAllBytes(WorkingDir + "sounds.wav");
        Assert.Equal(22050, DataFrames(wav));
        // 44 header bytes plus 22050 frames of 4 bytes (two 16-bit channels) make 88244 bytes.
        Assert.Equal(44 + 22050 * 4, wav.Length);
        Assert.Equal((1, 2, 44100, 44100 * 4, 4, 16), (Read16(wav, 20), Read16(wav, 22), Read32(wav, 24), Read32(wav, 28), Read16(wav, 32), Read16(wav, 34)));
        // The tone's peak is 0.5, so a value in this range shows that it was mixed once, at its
        // own level.
        Assert.InRange(WavDecoder.Decode(wav, "sounds.wav").Data.ToArray().Max(), 0.45f, 0.55f);
        string[] run = ["setWorkingDir(" + WorkingDir + ")", "startRecording(AnimationPlayer, AcceptRecord, DeniedRecord)", "stopRecording()"];
        Assert.Equal([.. run, .. run], app.Host.Calls);
    }

    [Fact]
    public void TheVideoIsAskedForByTheBareSoundFileNameAndTheTaskEndsOneFrameLater()
    {
        var record = new Record();
        var task = record.SaveShowVideo("Zorvalide-3-7-2019-14-05-09");

        Assert.True(task.MoveNext());
        Assert.Null(task.Current);
        Assert.Equal("generateVideo(sounds.wav, Zorvalide-3-7-2019-14-05-09)", app.Host.Calls[^1]);
        Assert.False(task.MoveNext());
    }

    [Fact]
    public void ASoundThatCannotBeWrittenIsLoggedAndTheHostStillStopsRecording()
    {
        var record = new Record();
        record.StartRecording("AnimationPlayer", "AcceptRecord", "DeniedRecord");
        app.HeadlessHost.RunFor(0.2f);
        // A directory at the path of the sound file makes the write fail when recording stops.
        Directory.CreateDirectory(WorkingDir + "sounds.wav");

        record.StopRecording();

        Assert.Contains(app.LogTexts(LogLevel.Error), line => line.StartsWith("The sound of the video could not be written to " + WorkingDir + "sounds.wav", StringComparison.Ordinal));
        Assert.Equal("stopRecording()", app.Host.Calls[^1]);
        Assert.False(capture.IsCapturing);
    }

    private static int Read16(byte[] bytes, int at) => BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));

    private static int Read32(byte[] bytes, int at) => (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at));

    /// <summary>
    /// The data chunk's size is at offset 40 of the 44-byte header, and a stereo 16-bit frame takes
    /// 4 bytes: 88200 bytes give 22050 frames.
    /// </summary>
    private static int DataFrames(byte[] wav) => Read32(wav, 40) / 4;
}
