/*
 * Records the mixer's output through the AudioOutputCapture component and checks the WAV file it
 * saves. The rig keeps its own copy of the mixed samples, so a test can cut out the captured span
 * by frame count and compare it with the decoded file. Capture has to be started before the frames
 * are pulled and stopped before saving in these runs. Files go into a temporary folder that
 * Dispose removes.
 */
using System.Buffers.Binary;
using Zorvalide.Platform;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Scene;
using PlatformScene = Zorvalide.Platform.Scene.Scene;

namespace Zorvalide.Platform.Tests.Audio;

public sealed class AudioOutputCaptureTests : IDisposable
{
    /// <summary>
    /// Just a path: the folder is created by the test or by Save. The GUID keeps concurrently
    /// running tests apart.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zorvalide-capture-" + Guid.NewGuid().ToString("N"));

    // The encoder scales by 32767 and the decoder by 32768.
    private const float Pcm16Step = 2f / 32767;

    public void Dispose()
    {
        // The test that fails at StartCapture leaves no folder behind, and deleting a missing one
        // would throw.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void WhatWasMixedWhileCapturingIsSavedAsA16BitStereoWavAt44100Hz()
    {
        var rig = new AudioRig();
        var capture = rig.Scene.CreateObject("AudioListener").AddComponent<AudioOutputCapture>();
        // 4000 interleaved values make 2000 frames, more than the 1200 pulled, so the clip doesn't
        // end early. Left is positive and right negative, which would reveal swapped channels.
        var source = rig.Source(new AudioClip("stereo", Enumerable.Range(0, 4000).Select(i => (i % 2 == 0 ? 1 : -1) * i / 4000f).ToArray(), 2, 44100));
        source.Play();
        rig.Output.Pull(100);

        capture.StartCapture();
        rig.Output.Pull(1000);
        capture.StopCapture();
        rig.Output.Pull(100);
        var path = Path.Combine(folder, "record", "sounds.wav");
        capture.Save(path);

        var bytes = File.ReadAllBytes(path);
        // A 44-byte header, then 1000 frames of two channels at two bytes each: 4044 bytes.
        Assert.Equal(44 + 1000 * 2 * 2, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal((uint)(bytes.Length - 8), BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(16u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(44100u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(44100u * 4, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(28)));
        Assert.Equal(4, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(4000u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));
        var decoded = WavDecoder.Decode(bytes, "sounds.wav");
        // Skipping 200 values passes over the 100 stereo frames mixed before the capture began;
        // 2000 values are its 1000 frames.
        Assert.Equal(rig.Heard.Skip(200).Take(2000), decoded.Data.ToArray(), (a, b) => Math.Abs(a - b) <= Pcm16Step);
        Assert.Equal(1000, capture.CapturedFrames);
    }

    [Fact]
    public void ACaptureLongerThanOneBufferChunkKeepsEveryFrameAndARestartForgetsTheFirstRun()
    {
        var rig = new AudioRig();
        var capture = rig.Scene.CreateObject("AudioListener").AddComponent<AudioOutputCapture>();
        rig.Source(AudioRig.Ramp(441_000)).Play();
        capture.StartCapture();
        rig.Output.Advance(1);
        // Starting again without a stop discards the second already captured, so five seconds
        // remain of the six mixed.
        capture.StartCapture();

        rig.Output.Advance(5);
        capture.StopCapture();
        var path = Path.Combine(folder, "sounds.wav");
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, "an older run");
        capture.Save(path);

        var decoded = WavDecoder.Decode(File.ReadAllBytes(path), "sounds.wav");
        Assert.Equal(5 * 44100, decoded.Samples);
        Assert.Equal(rig.Heard.Skip(2 * 44100), decoded.Data.ToArray(), (a, b) => Math.Abs(a - b) <= Pcm16Step);
        // The older file was replaced, and no temporary file is left next to it.
        Assert.Equal(["sounds.wav"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void StartingACaptureInASceneWithoutAMixerIsASetUpFault()
    {
        var scene = new PlatformScene(new FrameClock(), new EngineServices());
        var capture = scene.CreateObject("AudioListener").AddComponent<AudioOutputCapture>();

        // Adding the component to a scene without audio services succeeds; the missing mixer is
        // reported when capture starts.
        Assert.Throws<InvalidOperationException>(capture.StartCapture);
    }
}
