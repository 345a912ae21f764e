/*
 * Drives scripted camera streams by hand and checks which frame they show, when they move on, and
 * what they report when opening or delivery fails. A test builds a ScriptedCamera from devices
 * with prepared frames, opens one by name, then calls Play and Advance and reads back pixels, size
 * and counters. Frames are two pixels wide and one high, and both pixels carry the frame's number
 * in their first channel, so an expected colour tells which frame is showing. The last test also
 * attaches a FrameClock, which decides when a new frame becomes visible to the reader.
 */
using Zorvalide.Platform.Camera;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.Tests.Camera;

public sealed class ScriptedCameraTests
{
    private static readonly CameraDevice Back = new("Back", false, CameraKind.WideAngle, [new Resolution(2, 1, 30)]);
    private static readonly CameraDevice Front = new("Front", true, CameraKind.WideAngle, []);

    [Fact]
    public void A_stream_delivers_the_given_frames_one_per_advance_and_stays_on_the_last()
    {
        var camera = new ScriptedCamera(new ScriptedCameraDevice(Back, [Frame(1), Frame(2)]), new ScriptedCameraDevice(Front, [Frame(9)]));

        using var stream = (ScriptedCameraStream)camera.Open("Back", 2, 1, 30);
        // Opening alone delivers nothing: width and count stay zero until Play.
        Assert.Equal((0, 0L), (stream.Width, stream.FrameCount));
        stream.Play();
        var first = stream.GetPixels32();
        stream.Advance();
        stream.Advance();

        Assert.Equal(new Resolution(2, 1, 30), stream.Requested);
        Assert.Equal([Colour(1), Colour(1)], first);
        Assert.Equal([Colour(2), Colour(2)], stream.GetPixels32());
        // The count is of deliveries, not of distinct frames: Play gives frame 1, the first
        // Advance frame 2, and the second Advance frame 2 again, which makes 3.
        Assert.Equal((2, 1, 3L), (stream.Width, stream.Height, stream.FrameCount));
        // An empty name picks Back, the first device passed to the constructor.
        Assert.Equal("Back", camera.Open("").DeviceName);
        Assert.Same(stream, camera.Streams[0]);
    }

    [Theory]
    [InlineData("", "No camera device found")]
    [InlineData("Side", "No camera is named \"Side\".")]
    public void Opening_a_device_that_is_not_there_fails(string name, string message)
    {
        // The empty name doubles as the sign for a camera without devices, so the two rows reach
        // different failures: nothing to choose from, and a name that matches nothing.
        var camera = name.Length == 0 ? new ScriptedCamera() : new ScriptedCamera(new ScriptedCameraDevice(Back, []));

        Assert.Equal(message, Assert.Throws<CameraException>(() => camera.Open(name)).Message);
    }

    [Fact]
    public void A_device_that_refuses_to_open_fails_with_its_message()
    {
        var camera = new ScriptedCamera(new ScriptedCameraDevice(Back, [Frame(1)], OpenFailure: "Device busy"));

        Assert.Equal("Device busy", Assert.Throws<CameraException>(() => camera.Open("Back")).Message);
        Assert.Empty(camera.Streams);
    }

    [Fact]
    public void A_device_unplugged_while_streaming_reports_it_and_keeps_its_last_frame()
    {
        var camera = new ScriptedCamera(new ScriptedCameraDevice(Back, [Frame(1), Frame(2), Frame(3)], DisconnectAfterFrames: 2));
        using var stream = (ScriptedCameraStream)camera.Open("Back");

        stream.Play();
        stream.Advance();
        Assert.Null(stream.Error);
        // Play and the Advance above have used up the two frames allowed by DisconnectAfterFrames.
        // These further calls must bring the error and never show frame 3, so the count stays at
        // 2.
        stream.Advance();
        stream.Advance();

        Assert.Equal(ScriptedCamera.DisconnectedMessage, stream.Error);
        Assert.False(stream.IsPlaying);
        Assert.Equal(2L, stream.FrameCount);
        Assert.Equal([Colour(2), Colour(2)], stream.GetPixels32());
    }

    [Fact]
    public void A_device_that_never_delivers_leaves_the_stream_without_a_size()
    {
        var camera = new ScriptedCamera(new ScriptedCameraDevice(Front, [], IsVideoVerticallyMirrored: true));
        using var stream = (ScriptedCameraStream)camera.Open("Front", 1000, 1000);

        stream.Play();
        stream.Advance();

        // Having no frames is not an error: the stream goes on playing, and its size stays zero
        // despite the 1000 by 1000 asked for.
        Assert.True(stream.IsPlaying);
        Assert.True(stream.IsVideoVerticallyMirrored);
        Assert.Equal((0, 0, 0L), (stream.Width, stream.Height, stream.FrameCount));
        Assert.Empty(stream.GetPixels32());
    }

    [Fact]
    public void Pausing_holds_the_frame_and_stopping_closes_the_device()
    {
        var camera = new ScriptedCamera(new ScriptedCameraDevice(Back, [Frame(1), Frame(2)]));
        using var stream = (ScriptedCameraStream)camera.Open("Back");

        stream.Play();
        stream.Pause();
        // While paused, Advance leaves frame 1 in place, and the device stays open, which is what
        // sets Pause apart from Stop.
        stream.Advance();
        Assert.Equal([Colour(1), Colour(1)], stream.GetPixels32());
        Assert.True(stream.IsOpen);
        stream.Play();
        stream.Advance();
        Assert.Equal([Colour(2), Colour(2)], stream.GetPixels32());
        stream.Stop();

        Assert.False(stream.IsOpen);
        Assert.False(stream.IsPlaying);
        Assert.Equal([Colour(2), Colour(2)], stream.GetPixels32());
    }

    [Fact]
    public void With_the_frame_clock_a_stream_takes_a_new_frame_once_per_frame()
    {
        var clock = new FrameClock();
        var camera = new ScriptedCamera(new ScriptedCameraDevice(Back, [Frame(1), Frame(2), Frame(3)])) { Clock = clock };
        using var stream = (ScriptedCameraStream)camera.Open("Back");

        stream.Play();
        var first = (stream.DidUpdateThisFrame, stream.GetPixels32()[0]);
        // Frame 2 is ready now, but the clock has not moved, so readers within the same clock
        // frame must still get frame 1.
        stream.Advance();
        var sameFrame = (stream.DidUpdateThisFrame, stream.GetPixels32()[0]);
        clock.Advance(1f / 60);
        var next = (stream.DidUpdateThisFrame, stream.GetPixels32()[0], stream.FrameCount);
        // No stream Advance came before this tick, so the update flag drops to false while the
        // pixels of frame 2 remain.
        clock.Advance(1f / 60);
        var nothingNew = (stream.DidUpdateThisFrame, stream.GetPixels32()[0]);

        Assert.Equal((true, Colour(1)), first);
        Assert.Equal((true, Colour(1)), sameFrame);
        Assert.Equal((true, Colour(2), 2L), next);
        Assert.Equal((false, Colour(2)), nothingNew);
    }

    private static Color32 Colour(int number) => new((byte)number, 0, 0, 255);

    private static CameraFrame Frame(int number) => new(2, 1, [Colour(number), Colour(number)]);
}
