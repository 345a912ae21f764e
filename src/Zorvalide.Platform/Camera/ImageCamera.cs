using SkiaSharp;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.Camera;

/// <summary>
/// A camera that films photos: one PNG or JPEG file, or every PNG and JPEG file of a folder in the order of
/// their names, each for <see cref="SecondsPerImage"/> before the next (then the first again), or the next one
/// on <see cref="ImageCameraStream.Advance"/>. JPEG photos are turned upright by their EXIF orientation.
/// Its one device faces away from the user, as a phone's camera pointed at a page, and offers the first
/// photo's size as its only resolution.
/// </summary>
public sealed class ImageCamera : ICameraService
{
    public static readonly TimeSpan DefaultSecondsPerImage = TimeSpan.FromSeconds(4);

    /// <summary>Enough of a file for its image header and its EXIF block, which is at most 64 KiB.</summary>
    private const int HeaderBytes = 128 * 1024;

    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    private readonly TimeProvider time;
    private readonly FrameClock? clock;
    private IReadOnlyList<CameraDevice>? devices;

    /// <param name="clock">The frame loop's clock, which the streams take new frames by (see <see cref="CameraStream"/>).</param>
    public ImageCamera(string path, TimeSpan? secondsPerImage = null, TimeProvider? timeProvider = null, FrameClock? clock = null)
    {
        this.clock = clock;
        Path = path;
        SecondsPerImage = secondsPerImage ?? DefaultSecondsPerImage;
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(SecondsPerImage, TimeSpan.Zero, nameof(secondsPerImage));
        time = timeProvider ?? TimeProvider.System;
        DeviceName = "Image camera (" + System.IO.Path.GetFileName(System.IO.Path.TrimEndingDirectorySeparator(path)) + ")";
    }

    /// <summary>The photo file or the folder of photos.</summary>
    public string Path { get; }

    public TimeSpan SecondsPerImage { get; }

    public string DeviceName { get; }

    public IReadOnlyList<CameraDevice> Devices => devices ??= [Describe()];

    public CameraStream Open(string deviceName, int requestedWidth = 0, int requestedHeight = 0, int requestedFrameRate = 0)
    {
        if (deviceName.Length > 0 && deviceName != DeviceName)
        {
            throw new CameraException($"No camera is named \"{deviceName}\".");
        }
        var files = Photos();
        foreach (var file in files)
        {
            Size(file);
        }
        return new ImageCameraStream(DeviceName, files, SecondsPerImage, time, new Resolution(requestedWidth, requestedHeight, requestedFrameRate), clock);
    }

    private CameraDevice Describe()
    {
        IReadOnlyList<Resolution> resolutions;
        try
        {
            var (width, height) = Size(Photos()[0]);
            resolutions = [new Resolution(width, height)];
        }
        catch (CameraException)
        {
            // Opening the device says what is wrong.
            resolutions = [];
        }
        return new CameraDevice(DeviceName, IsFrontFacing: false, CameraKind.WideAngle, resolutions);
    }

    /// <exception cref="CameraException">No photo there.</exception>
    private string[] Photos()
    {
        if (File.Exists(Path))
        {
            return [Path];
        }
        if (!Directory.Exists(Path))
        {
            throw new CameraException($"There is no photo or folder at \"{Path}\".");
        }
        var files = Directory.EnumerateFiles(Path)
            .Where(file => Extensions.Contains(System.IO.Path.GetExtension(file), StringComparer.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .ToArray();
        return files.Length > 0 ? files : throw new CameraException($"The folder \"{Path}\" holds no PNG or JPEG photo.");
    }

    /// <summary>The upright size of a photo, from its headers.</summary>
    /// <exception cref="CameraException">The file is empty, unreadable or not a PNG or JPEG image.</exception>
    private static (int Width, int Height) Size(string file)
    {
        byte[] bytes;
        try
        {
            using var stream = File.OpenRead(file);
            bytes = new byte[(int)Math.Min(stream.Length, HeaderBytes)];
            stream.ReadExactly(bytes);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new CameraException($"The photo \"{file}\" cannot be read: {exception.Message}");
        }
        if (bytes.Length == 0)
        {
            throw new CameraException($"The photo \"{file}\" is an empty file.");
        }
        using var codec = SKCodec.Create(new MemoryStream(bytes));
        if (codec == null || codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
        {
            throw new CameraException($"The file \"{file}\" is not a PNG or JPEG image.");
        }
        var turned = ExifOrientation.Read(bytes) >= 5;
        return turned ? (codec.Info.Height, codec.Info.Width) : (codec.Info.Width, codec.Info.Height);
    }
}
