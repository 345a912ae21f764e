/*
 * Checks how Texture2D reads and writes PNG and JPEG, and the checksums used for PNG. Round trips
 * show that no pixel changes, but would miss an error made the same way in both directions, so row
 * order is checked against Skia and the PNG chunks are taken apart by hand. Textures count rows
 * from the bottom and files from the top, which several tests rely on. Texture2D instances start
 * at 2×2, so a successful load also has to change the size.
 */
using SkiaSharp;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.Tests.Textures;

public class TextureCodecTests
{
    /// <summary>
    /// The sizes include a single pixel, odd widths, and pictures much wider than high and the
    /// reverse.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 7)]
    [InlineData(257, 65)]
    [InlineData(1001, 3)]
    [InlineData(37, 1000)]
    public void PngRoundTripKeepsEveryPixelAndItsAlpha(int width, int height)
    {
        var texture = new Texture2D(width, height);
        var random = new Random(width * 31 + height);
        for (var i = 0; i < texture.Pixels.Length; i++)
        {
            // Alpha is random too, so some pixels are nearly or fully transparent; their colour
            // must survive, which premultiplied storage would not allow.
            texture.Pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
        }

        var loaded = new Texture2D(2, 2);
        Assert.True(loaded.LoadImage(texture.EncodeToPng()));

        Assert.Equal((width, height), (loaded.Width, loaded.Height));
        Assert.Equal(texture.Pixels.ToArray(), loaded.Pixels.ToArray());
    }

    [Theory]
    [InlineData(2048, 1280)]
    [InlineData(301, 77)]
    public void PngRoundTripOfAPageWithFlatAreasGrainAndHolesIsExact(int width, int height)
    {
        // Transparent black below and in a hole, flat paper with a grain, runs of one colour, a gradient.
        var texture = new Texture2D(width, height);
        var random = new Random(width);
        // The lowest fifth of the rows is left as the new texture has it, transparent black.
        for (var y = height / 5; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // At 2048×1280 the hole spans x 1025 to 1535 and y 641 to 852.
                var hole = x > width / 2 && x < width * 3 / 4 && y > height / 2 && y < height * 2 / 3;
                // From -6 to 6, which keeps all the sums below within a byte: 240 + 6 is 246.
                var grain = random.Next(-6, 7);
                texture.SetPixel(x, y, hole ? default
                    : x < width / 3 ? new Color32((byte)(240 + grain), (byte)(238 + grain), (byte)(230 + grain), 255)
                    : x < width / 2 ? new Color32(250, 214, 60, 255)
                    : new Color32((byte)(x * 255 / width), (byte)(y * 255 / height), 128, (byte)(128 + grain)));
            }
        }

        var encoded = texture.EncodeToPng();
        var loaded = new Texture2D(2, 2);
        Assert.True(loaded.LoadImage(encoded));

        Assert.Equal(texture.Pixels.ToArray(), loaded.Pixels.ToArray());
        // Raw pixels take four bytes, so the file must be under half of that: less than 5,242,880
        // bytes for 2048×1280.
        Assert.True(encoded.Length < width * height * 2, $"{encoded.Length} bytes for {width}×{height} pixels");
    }

    [Fact]
    public void PngFileStartsWithTheTopRowWhichIsTheLastTextureRow()
    {
        var texture = new Texture2D(2, 3);
        texture.SetPixel(0, 2, new Color32(255, 0, 0, 255));
        texture.SetPixel(1, 0, new Color32(0, 0, 255, 128));

        // Skia reads the file here, because LoadImage would hide a row order that is wrong in both
        // directions. Texture row 2 of 3 becomes file row 0, and texture row 0 becomes file row 2.
        using var bitmap = SKBitmap.Decode(texture.EncodeToPng(), new SKImageInfo(2, 3, SKColorType.Rgba8888, SKAlphaType.Unpremul));

        Assert.Equal(new SKColor(255, 0, 0, 255), bitmap.GetPixel(0, 0));
        Assert.Equal(new SKColor(0, 0, 255, 128), bitmap.GetPixel(1, 2));
        Assert.Equal(new SKColor(0, 0, 0, 0), bitmap.GetPixel(1, 0));
    }

    [Fact]
    public void JpegDecodesWithTheFileTopRowAsLastRow()
    {
        var info = new SKImageInfo(16, 16, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                bitmap.SetPixel(x, y, y < 8 ? new SKColor(250, 20, 20) : new SKColor(20, 20, 250));
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, 95);

        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(jpeg.ToArray()));

        Assert.Equal((16, 16), (texture.Width, texture.Height));
        // Texture row 14 is file row 1, in the red half, and texture row 1 is file row 14, in the
        // blue half. Both lie away from the colour edge, and the limits are loose because JPEG is
        // lossy.
        var top = texture.GetPixel(4, 14);
        var bottom = texture.GetPixel(4, 1);
        Assert.True(top.R > 200 && top.B < 60, $"top row {top}");
        Assert.True(bottom.B > 200 && bottom.R < 60, $"bottom row {bottom}");
        Assert.Equal(255, top.A);
    }

    /// <summary>
    /// For 512, 2/8 of 1600 is only 400, so 3/8 with 600 is taken; 601 just misses that and gets
    /// 4/8. A minimum of 1400 is met exactly by 7/8, while 1401 needs the full size, as does 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1600, 1200)]
    [InlineData(512, 600, 450)]
    [InlineData(601, 800, 600)]
    [InlineData(1400, 1400, 1050)]
    [InlineData(1401, 1600, 1200)]
    public void ALargeJpegDecodesAtTheSmallestEighthThatKeepsItsLongerSide(int minimumLongerSide, int width, int height)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(1600, 1200, SKColorType.Rgba8888, SKAlphaType.Opaque));
        bitmap.Erase(new SKColor(200, 120, 40));
        using var pixmap = bitmap.PeekPixels();
        using var jpeg = pixmap.Encode(new SKJpegEncoderOptions(90, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore))!;
        using var png = pixmap.Encode(SKEncodedImageFormat.Png, 100)!;

        var fromJpeg = new Texture2D(2, 2);
        var fromPng = new Texture2D(2, 2);
        Assert.True(fromJpeg.LoadImage(jpeg.ToArray(), minimumLongerSide));
        Assert.True(fromPng.LoadImage(png.ToArray(), minimumLongerSide));

        Assert.Equal((width, height), (fromJpeg.Width, fromJpeg.Height));
        // The minimum has no effect on a PNG, which loads at its full size.
        Assert.Equal((1600, 1200), (fromPng.Width, fromPng.Height));
        var c = fromJpeg.GetPixel(width / 2, height / 2);
        Assert.True(Math.Abs(c.R - 200) < 6 && Math.Abs(c.G - 120) < 6 && Math.Abs(c.B - 40) < 6, c.ToString());
    }

    /// <summary>
    /// The last case is a correct PNG signature followed by three bytes, too few even for the
    /// length of a chunk.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]
    public void GarbageBytesAreRefusedAndTheTextureStaysAsItWas(byte[] bytes)
    {
        var texture = new Texture2D(2, 2);
        // A marked pixel shows whether a failed load has touched or replaced the old contents.
        texture.SetPixel(1, 1, new Color32(9, 9, 9, 9));

        Assert.False(texture.LoadImage(bytes));

        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color32(9, 9, 9, 9), texture.GetPixel(1, 1));
    }

    [Fact]
    public void ApplyDropsTheCpuCopyOnlyWhenAsked()
    {
        // The services stay entered until the using disposes them at the end of the test, so both
        // Apply calls run with the headless device.
        using var current = new EngineServices { Graphics = new HeadlessGraphicsDevice() }.Enter();
        var texture = new Texture2D(4, 4);

        texture.Apply();
        Assert.True(texture.IsReadable);

        texture.Apply(makeNoLongerReadable: true);
        Assert.False(texture.IsReadable);
        // Once the copy is gone, reading throws instead of giving a made-up colour.
        Assert.Throws<InvalidOperationException>(() => texture.GetPixel(0, 0));
    }

    [Fact]
    public void BandsOfATallImageFormOneZlibStreamWithItsChecksum()
    {
        var texture = new Texture2D(5, 700);
        for (var i = 0; i < texture.Pixels.Length; i++)
        {
            texture.Pixels[i] = new Color32((byte)(i * 7), (byte)(i >> 3), (byte)i, 200);
        }
        var png = texture.EncodeToPng();

        var stream = new MemoryStream();
        // Chunks start behind the 8-byte signature. Each has a 4-byte length, a 4-byte type, the
        // data and a 4-byte checksum, so the next one is 12 + length further on.
        var position = 8;
        var idatChunks = 0;
        while (position < png.Length)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(position));
            var type = System.Text.Encoding.ASCII.GetString(png, position + 4, 4);
            // The checksum covers type and data but not the length field, hence length + 4 bytes
            // from the type on.
            Assert.Equal(Crc32.Compute(png.AsSpan(position + 4, length + 4)), System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(position + 8 + length)));
            if (type == "IDAT")
            {
                // PNG readers join the data of the IDAT chunks in file order into one stream, so
                // only the first may carry the zlib header and only the end the checksum.
                stream.Write(png, position + 8, length);
                idatChunks++;
            }
            position += 12 + length;
        }
        stream.Position = 0;
        using var zlib = new System.IO.Compression.ZLibStream(stream, System.IO.Compression.CompressionMode.Decompress);
        var raw = new MemoryStream();
        // Reading to the end also makes zlib compare the Adler-32 at the end of the stream with
        // the data.
        zlib.CopyTo(raw);

        Assert.True(idatChunks > 1);
        // A row is one filter byte and 5 pixels of 4 bytes, 21 bytes, which makes 14,700 for 700
        // rows.
        Assert.Equal(700 * (1 + 5 * 4), raw.Length);
        // The filter byte of a row stands at row × 21, and 1 is the PNG filter Sub, which needs no
        // row above and so lets a band be filtered without its neighbour.
        Assert.All(Enumerable.Range(0, 700), row => Assert.Equal(1, raw.GetBuffer()[row * 21]));
    }

    [Fact]
    public void Adler32OfJoinedPiecesComesFromTheirs()
    {
        Assert.Equal(0x11E60398u, Adler32.Append(Adler32.Initial, "Wikipedia"u8));
        var data = new byte[20000];
        new Random(5).NextBytes(data);
        var whole = Adler32.Append(Adler32.Initial, data);
        // 0 and 20000 leave one piece empty, and joining with an empty piece must change nothing.
        foreach (var split in new[] { 0, 1, 5552, 13001, 20000 })
        {
            // Combine needs the length of the second piece, because the sum of the first counts
            // again for each byte after it: a split at 5552 passes 14448.
            var joined = Adler32.Combine(Adler32.Append(Adler32.Initial, data.AsSpan(0, split)), Adler32.Append(Adler32.Initial, data.AsSpan(split)), data.Length - split);
            Assert.Equal(whole, joined);
        }
    }

    [Fact]
    public void ChunkChecksumIsTheStandardCrc32()
    {
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        // Append hands on an unfinished state, so pieces can be chained, and Finish turns the last
        // state into the checksum that Compute gives in one call.
        Assert.Equal(Crc32.Compute("123456789"u8), Crc32.Finish(Crc32.Append(Crc32.Append(Crc32.Initial, "1234"u8), "56789"u8)));
    }
}
