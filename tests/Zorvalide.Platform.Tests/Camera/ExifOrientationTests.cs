/*
 * Tests reading the EXIF orientation of a JPEG and turning the decoded picture upright. Pictures
 * are written as strings of colour letters, rows separated by slashes, which Photos encodes to
 * image bytes and reads back from textures. Orientation is checked first on plain textures, then
 * through whole JPEG files, and finally with damaged or missing EXIF data, where the result must
 * be Upright.
 */
using SkiaSharp;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.Tests.Camera;

public sealed class ExifOrientationTests
{
    private const string Stored = "RGB/YCM";

    /// <summary>
    /// Orientations 5 to 8 swap the sides, so the 3×2 picture becomes 2×3. For 6, a clockwise
    /// quarter turn, the stored left column R over Y becomes the top row YR.
    /// </summary>
    [Theory]
    [InlineData(1, "RGB/YCM")]
    [InlineData(2, "BGR/MCY")]
    [InlineData(3, "MCY/BGR")]
    [InlineData(4, "YCM/RGB")]
    [InlineData(5, "RY/GC/BM")]
    [InlineData(6, "YR/CG/MB")]
    [InlineData(7, "MB/CG/YR")]
    [InlineData(8, "BM/GC/RY")]
    public void Every_orientation_turns_the_stored_picture_upright(int orientation, string upright)
    {
        var stored = new Texture2D(1, 1);
        // The texture starts at 1×1 and takes the size of the loaded picture; with block 1 a
        // letter is a single pixel.
        Assert.True(stored.LoadImage(Photos.Encode(Stored, SKEncodedImageFormat.Png, block: 1)));

        var turned = ExifOrientation.Apply(stored, orientation);

        var rows = upright.Split('/');
        Assert.Equal((rows[0].Length, rows.Length), (turned.Width, turned.Height));
        Assert.Equal(upright, Photos.Read(turned, rows[0].Length, rows.Length));
    }

    [Theory]
    [InlineData(1, false, "RGB/YCM")]
    [InlineData(3, false, "MCY/BGR")]
    [InlineData(6, false, "YR/CG/MB")]
    [InlineData(8, false, "BM/GC/RY")]
    [InlineData(6, true, "YR/CG/MB")]
    public void A_jpeg_photo_loads_upright(int orientation, bool bigEndian, string upright)
    {
        var jpeg = Photos.WithOrientation(Photos.Encode(Stored, SKEncodedImageFormat.Jpeg), orientation, bigEndian);

        Assert.Equal(orientation, ExifOrientation.Read(jpeg));
        var photo = ExifOrientation.LoadPhoto(jpeg);

        Assert.NotNull(photo);
        var rows = upright.Split('/');
        // Photos draws a letter as a 16-pixel block here, so the stored 48×32 picture turns into
        // 32×48 for orientation 6 or 8.
        Assert.Equal((rows[0].Length * 16, rows.Length * 16), (photo.Width, photo.Height));
        Assert.Equal(upright, Photos.Read(photo, rows[0].Length, rows.Length));
    }

    /// <summary>
    /// The blocks built with Photos.Tiff(6) still contain a real quarter turn, so a reader that
    /// overlooks the damage would rotate the picture and be caught. The directory offset 0xFFFFFFF0
    /// lies close to the 32-bit limit, where adding to it can wrap round to a small number.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedBlocks => new()
    {
        { "a segment length below its own two bytes", Photos.WithApp1(Jpeg(), [.. "Exif\0\0"u8, .. Photos.Tiff(6)], declaredLength: 1) },
        { "an unknown byte order", Photos.WithApp1(Jpeg(), [.. "Exif\0\0XX"u8, .. Photos.Tiff(6).AsSpan(2)]) },
        { "a TIFF header without 42", Photos.WithApp1(Jpeg(), [.. "Exif\0\0II\x2B\0"u8, .. Photos.Tiff(6).AsSpan(4)]) },
        { "a directory past the end", Photos.WithApp1(Jpeg(), [.. "Exif\0\0"u8, .. Photos.Tiff(6, offset: 0xFFFFFFF0)]) },
        { "more entries than bytes", Photos.WithApp1(Jpeg(), [.. "Exif\0\0"u8, .. Photos.Tiff(6, entries: 0xFFFF).AsSpan(0, 16)]) },
        { "an orientation of a wrong type", Photos.WithApp1(Jpeg(), [.. "Exif\0\0"u8, .. Photos.Tiff(6, type: 4)]) },
        { "an orientation out of range", Photos.WithOrientation(Jpeg(), 9) },
        { "a block cut short", Photos.WithApp1(Jpeg(), [.. "Exif\0\0II"u8]) },
        { "no EXIF block at all", Jpeg() },
    };

    [Theory]
    [MemberData(nameof(MalformedBlocks))]
    public void A_broken_or_missing_block_leaves_the_photo_as_stored(string fault, byte[] jpeg)
    {
        Assert.True(ExifOrientation.Read(jpeg) == ExifOrientation.Upright, fault);
        // Damaged metadata must not cost the user the picture: it still decodes, in its stored
        // orientation.
        var photo = ExifOrientation.LoadPhoto(jpeg);
        Assert.NotNull(photo);
        Assert.Equal(Stored, Photos.Read(photo, 3, 2));
    }

    [Fact]
    public void A_segment_longer_than_the_file_is_not_read_past_its_end()
    {
        // The block inside is intact and says 6, but its declared length overruns the file, so the
        // segment is ignored as a whole. The second read also cuts the data to 40 bytes.
        var jpeg = Photos.WithApp1(Jpeg(), [.. "Exif\0\0"u8, .. Photos.Tiff(6)], declaredLength: 60000);

        Assert.Equal(ExifOrientation.Upright, ExifOrientation.Read(jpeg));
        Assert.Equal(ExifOrientation.Upright, ExifOrientation.Read(jpeg.AsSpan(0, 40)));
    }

    /// <summary>
    /// Inputs of zero to eight bytes check that the reader tests the length before it looks at a
    /// byte, and returns the default instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0xFF, 0xD8 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE1, 0xFF })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A })]
    public void Bytes_that_are_no_jpeg_read_as_upright(byte[] bytes) =>
        Assert.Equal(ExifOrientation.Upright, ExifOrientation.Read(bytes));

    private static byte[] Jpeg() => Photos.Encode(Stored, SKEncodedImageFormat.Jpeg);
}
