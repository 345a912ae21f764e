using Zorvalide.Platform.Textures;

namespace Zorvalide.Screens;

/// <summary>Photo files the user chose or dropped on the window, checked before anything is decoded.</summary>
public static class PhotoFile
{
    /// <summary>Photos above this many pixels are refused before they are decoded.</summary>
    public const long MaxPhotoPixels = 50_000_000;

    /// <summary>Files above this size are refused before they are read.</summary>
    public const long MaxPhotoFileBytes = 200L * 1024 * 1024;

    /// <summary>Photos above this many pixels (more than a phone's usual 12 MP) may be decoded smaller; see <see cref="Read"/>.</summary>
    public const long ScaledDecodeAbovePixels = 16_000_000;

    /// <summary>The photo as an upright texture (EXIF orientation applied); null, with <paramref name="refusal"/> saying why, when
    /// it is none to use. A JPEG of more than <see cref="ScaledDecodeAbovePixels"/> pixels is decoded at a smaller scale
    /// whose longer side is still at least <paramref name="minimumLongerSide"/>, when there is one.</summary>
    public static Texture2D? Read(string path, out PhotoRefusal? refusal, int minimumLongerSide = 0)
    {
        byte[] bytes;
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists)
            {
                return Refuse("photo_unreadable", "The photo " + path + " does not exist.", out refusal);
            }
            if (file.Length == 0)
            {
                return Refuse("photo_empty", "The photo " + path + " is an empty file.", out refusal);
            }
            if (file.Length > MaxPhotoFileBytes)
            {
                return Refuse("photo_too_large", "The photo " + path + " is a file of " + file.Length + " bytes, more than a photo needs.", out refusal);
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return Refuse("photo_unreadable", "The photo " + path + " cannot be read: " + error.Message, out refusal);
        }
        if (!ImageHeader.TryReadSize(bytes, out var width, out var height))
        {
            return Refuse("photo_not_an_image", "The file " + path + " is not a PNG or JPEG image.", out refusal);
        }
        if ((long)width * height > MaxPhotoPixels)
        {
            return Refuse("photo_too_large", "The photo " + path + " has " + width + "×" + height + " pixels, more than " + MaxPhotoPixels + ".", out refusal);
        }
        refusal = null;
        var scaledTo = (long)width * height > ScaledDecodeAbovePixels ? minimumLongerSide : 0;
        return ExifOrientation.LoadPhoto(bytes, scaledTo) ?? Refuse("photo_not_an_image", "The file " + path + " is not a PNG or JPEG image.", out refusal);
    }

    private static Texture2D? Refuse(string key, string logLine, out PhotoRefusal? refusal)
    {
        refusal = new PhotoRefusal(key, logLine);
        return null;
    }
}
