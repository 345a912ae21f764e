/*
 * Tests a camera that films photo files instead of a real device. Tests write encoded pictures to
 * a temporary folder, open a stream on the file or folder, play it and compare size, frame count
 * and colours. A fake time provider drives the change from photo to photo, so timing is exact.
 * Unusable paths are reported when opening, or through the stream's Error if the file breaks
 * afterwards.
 */
using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using SkiaSharp;
using Zorvalide.Platform.Camera;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.Tests.Camera;

public sealed class ImageCameraTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zorvalide-camera-").FullName;
    /// <summary>
    /// Moves when a test calls Advance, so no test waits for real seconds.
    /// </summary>
    private readonly FakeTimeProvider time = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(SKEncodedImageFormat.Png, "page.png")]
    [InlineData(SKEncodedImageFormat.Jpeg, "page.jpg")]
    public void A_photo_is_one_back_facing_device_that_films_it_once_it_plays(SKEncodedImageFormat format, string name)
    {
        var path = Write(name, Photos.Encode("RGB/YCM", format));
        var camera = new ImageCamera(path, timeProvider: time);

        var device = Assert.Single(camera.Devices);
        Assert.Equal(("Image camera (" + name + ")", false, CameraKind.WideAngle), (device.Name, device.IsFrontFacing, device.Kind));
        Assert.Equal([new Resolution(48, 32)], device.AvailableResolutions);
        using var stream = camera.Open(device.Name, 48, 32, 30);
        // Opening delivers no frame: size and count stay zero until Play.
        Assert.Equal((0, 0, 0L), (stream.Width, stream.Height, stream.FrameCount));

        stream.Play();

        Assert.Equal((48, 32, 1L), (stream.Width, stream.Height, stream.FrameCount));
        var texture = new Texture2D(48, 32);
        stream.CopyTo(texture);
        Assert.Equal("RGB/YCM", Photos.Read(texture, 3, 2));
        Assert.Equal("YCM", Photos.Read(stream.GetPixels32(), 48, 32, 3, 2).Split('/')[1]);
        time.Advance(TimeSpan.FromMinutes(1));
        // A lone photo is published once; a minute later there is still no second frame.
        Assert.Equal(1L, stream.FrameCount);
    }

    [Fact]
    public void Row_zero_of_the_frame_is_the_bottom_of_the_photo()
    {
        var camera = new ImageCamera(Write("page.png", Photos.Encode("R/B", SKEncodedImageFormat.Png, block: 1)), timeProvider: time);
        using var stream = camera.Open("");
        stream.Play();

        var pixels = new Color32[stream.Width * stream.Height];
        stream.GetPixels32(pixels);

        // The photo is red above blue and one pixel wide, so index 0 is the blue bottom row and
        // index 1 the red one above it.
        Assert.Equal(new Color32(20, 20, 230, 255), pixels[0]);
        Assert.Equal(new Color32(230, 20, 20, 255), pixels[1]);
    }

    [Fact]
    public void A_turned_jpeg_is_filmed_upright_at_its_upright_size()
    {
        var jpeg = Photos.WithOrientation(Photos.Encode("RGB/YCM", SKEncodedImageFormat.Jpeg), 6);
        var camera = new ImageCamera(Write("phone.jpg", jpeg), timeProvider: time);

        // The stored picture is 48×32; the device already announces the turned size before a
        // stream is opened.
        Assert.Equal([new Resolution(32, 48)], camera.Devices[0].AvailableResolutions);
        using var stream = camera.Open("");
        stream.Play();

        Assert.Equal("YR/CG/MB", Photos.Read(stream.GetPixels32(), stream.Width, stream.Height, 2, 3));
    }

    [Fact]
    public void A_folder_is_filmed_photo_after_photo_in_name_order_on_time_or_on_demand()
    {
        var photos = Path.Combine(folder, "photos");
        Directory.CreateDirectory(photos);
        // Files are created out of name order, one with an upper-case extension and one that is no
        // photo, so the sequence seen must come from sorting and filtering.
        File.WriteAllBytes(Path.Combine(photos, "b.png"), Photos.Encode("G", SKEncodedImageFormat.Png));
        File.WriteAllBytes(Path.Combine(photos, "a.png"), Photos.Encode("R", SKEncodedImageFormat.Png));
        File.WriteAllBytes(Path.Combine(photos, "c.JPG"), Photos.Encode("B", SKEncodedImageFormat.Jpeg));
        File.WriteAllText(Path.Combine(photos, "notes.txt"), "not a photo");
        var camera = new ImageCamera(photos, TimeSpan.FromSeconds(3), time);
        using var stream = (ImageCameraStream)camera.Open("");

        var seen = new List<string>();
        // Notes colour and frame count together, such as "G2", so a repeated photo and a missing
        // frame can be told apart.
        void Look() => seen.Add(Photos.Read(stream.GetPixels32(), stream.Width, stream.Height, 1, 1) + stream.FrameCount);
        stream.Play();
        Look();
        time.Advance(TimeSpan.FromSeconds(2.9));
        Look();
        // Together with the 2.9 seconds before, this completes the three-second interval, and the
        // second photo appears.
        time.Advance(TimeSpan.FromSeconds(0.1));
        Look();
        // Moves on at once, without waiting for the interval.
        stream.Advance();
        Look();
        time.Advance(TimeSpan.FromSeconds(3));
        Look();
        stream.Pause();
        // Ten intervals pass while paused, and neither photo nor count changes.
        time.Advance(TimeSpan.FromSeconds(30));
        Look();

        // After the third photo the sequence wraps to the first, but the count goes on to 4.
        Assert.Equal(["R1", "R1", "G2", "B3", "R4", "R4"], seen);
    }

    /// <summary>
    /// The {0} in a message is filled with the file's full path by the test.
    /// </summary>
    public static TheoryData<string, byte[], string> Unusable => new()
    {
        { "empty.png", [], "The photo \"{0}\" is an empty file." },
        { "notes.png", "just some words"u8.ToArray(), "The file \"{0}\" is not a PNG or JPEG image." },
        { "picture.gif", "GIF89a\x01\0\x01\0\0\0\0;"u8.ToArray(), "The file \"{0}\" is not a PNG or JPEG image." },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_file_that_is_no_photo_fails_to_open_saying_why(string name, byte[] bytes, string message)
    {
        var path = Write(name, bytes);
        var camera = new ImageCamera(path, timeProvider: time);

        // An unusable file still yields a device, just without resolutions; the reason comes as an
        // exception from Open.
        Assert.Empty(Assert.Single(camera.Devices).AvailableResolutions);
        var failure = Assert.Throws<CameraException>(() => camera.Open(""));
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, message, path), failure.Message);
    }

    [Fact]
    public void A_folder_without_photos_or_a_missing_path_fails_to_open()
    {
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "no photos here");
        var missing = Path.Combine(folder, "missing.png");

        Assert.Equal($"The folder \"{folder}\" holds no PNG or JPEG photo.", Assert.Throws<CameraException>(() => new ImageCamera(folder).Open("")).Message);
        Assert.Equal($"There is no photo or folder at \"{missing}\".", Assert.Throws<CameraException>(() => new ImageCamera(missing).Open("")).Message);
    }

    [Fact]
    public void A_photo_broken_after_opening_stops_the_stream_with_the_reason()
    {
        var path = Write("page.png", Photos.Encode("R", SKEncodedImageFormat.Png));
        var camera = new ImageCamera(path, timeProvider: time);
        using var stream = camera.Open("");
        // The file was valid when opened, so the damage shows up when Play reads it again. It is
        // reported through Error with the stream stopped, not thrown.
        File.WriteAllText(path, "overwritten");

        stream.Play();

        Assert.Equal($"The file \"{path}\" is not a PNG or JPEG image.", stream.Error);
        Assert.False(stream.IsPlaying);
        Assert.Equal(0, stream.Width);
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
