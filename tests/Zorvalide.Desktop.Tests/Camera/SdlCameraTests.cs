/*
 * Checks the webcam wrapper on a machine with no camera attached, then the choice of capture size
 * on its own. The size rule is a static function of the request and the camera's list, so it is
 * tested from a table without hardware.
 */
using Zorvalide.Desktop.Camera;
using Zorvalide.Platform.Camera;
using Zorvalide.Platform.Host;

namespace Zorvalide.Desktop.Tests.Camera;

public sealed class SdlCameraTests
{
    [Fact]
    public void A_machine_without_webcams_lists_none_and_says_so_when_one_is_opened()
    {
        using var camera = new SdlCamera();

        Assert.Empty(camera.Devices);
        Assert.Equal("No camera device found", Assert.Throws<CameraException>(() => camera.Open("")).Message);
        Assert.Equal(1, camera.Status);
        // Starts as null so that the assertion also fails if the callback has not run by the time
        // Request returns.
        bool? answer = null;
        camera.Request(granted => answer = granted);
        Assert.True(answer);
    }

    /// <summary>
    /// Each row is request, camera's list, result. A full request stands even when unlisted.
    /// Without a rate, 1280x720 takes 30 from its listed matches, and 800x600 with no list also
    /// gets 30. A 0x0 request takes the first entry, or null when there is none.
    /// </summary>
    public static TheoryData<Resolution, Resolution[], Resolution?> Sizes => new()
    {
        { new Resolution(640, 480, 15), [new Resolution(1280, 720, 30)], new Resolution(640, 480, 15) },
        { new Resolution(1280, 720), [new Resolution(1280, 720, 10), new Resolution(1280, 720, 30), new Resolution(640, 480, 60)], new Resolution(1280, 720, 30) },
        { new Resolution(0, 0), [new Resolution(1920, 1080, 5), new Resolution(640, 480, 30)], new Resolution(1920, 1080, 5) },
        { new Resolution(800, 600), [], new Resolution(800, 600, 30) },
        { new Resolution(0, 0), [], null },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_camera_opens_at_the_asked_size_else_at_its_first_own_one(Resolution requested, Resolution[] available, Resolution? opened) =>
        Assert.Equal(opened, SdlCamera.OpenAt(requested, available));
}
