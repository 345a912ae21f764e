/*
 * Posts hand-built PNG files to a test server and checks that sound ones are stored unchanged and
 * that faulty or oversized ones leave nothing behind. Two tables name the cases; the theories
 * receive only a name and look up the function that builds the bytes, so a picture is made when
 * its case runs. UploadAsync sends the bytes in a form and returns the JSON answer, whose code is
 * 1 for taken and 0 for refused. The nested classes run the inherited tests once for each database
 * setting.
 */
using SkiaSharp;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Json;
using static Zorvalide.Server.Tests.PngBytes;

namespace Zorvalide.Server.Tests;

/// <summary>Pictures the server takes only when they are within bounds and really decode.</summary>
public abstract class UploadedPictureTests(bool postgres) : IAsyncLifetime
{
    /// <summary>
    /// Apart from its one fault a sample fits its header: an 8×8 picture has 8 rows of 32 bytes, 4
    /// to a pixel, each behind a filter byte. 8000×5001 is 40,008,000 pixels, too many although
    /// both sides are within 8192. The flipped positions follow the PNG layout: 8 + 8 + 13 + 3 = 32
    /// is the last byte of the header's check value, and since IEND takes 12 bytes, ^13 is the last
    /// byte of the data chunk's.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> Refused = new()
    {
        ["declares 50000×50000"] = () => Image(Header(50000, 50000, 8, 0), Rows(4, 50000)),
        ["declares 65535×65535"] = () => Image(Header(65535, 65535), Rows(1, 4 * 65535)),
        ["declares (2³¹−1)²"] = () => Image(Header(int.MaxValue, int.MaxValue, 8, 0), Rows(1, 1000)),
        ["declares 2³²−1 wide"] = () => Image(Header(uint.MaxValue, 1, 8, 0), Rows(1, 1000)),
        ["one pixel over the side bound"] = () => Image(Header(8193, 1, 8, 0), Rows(1, 8193)),
        ["over 40 megapixels"] = () => Image(Header(8000, 5001, 8, 0), Rows(1, 8000)),
        ["zero wide"] = () => Image(Header(0, 8), Rows(8, 0)),
        ["no such bit depth"] = () => Image(Header(8, 8, 4, 6), Rows(8, 16)),
        ["image data not zlib"] = () => File(Chunk("IHDR", Header(8, 8)), Chunk("IDAT", [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 37))]), Chunk("IEND", [])),
        ["header check value wrong"] = () => Flip(Image(Header(8, 8), Rows(8, 32)), 8 + 8 + 13 + 3),
        ["data check value wrong"] = () => Flip(Image(Header(8, 8), Rows(8, 32)), ^(12 + 1)),
        ["zlib check value wrong"] = () =>
        {
            var zlib = Zlib(Rows(8, 32));
            // Changed before the chunk is built around it, so the fault lies in the zlib stream's
            // own Adler-32 trailer.
            zlib[^1] ^= 0x55;
            return File(Chunk("IHDR", Header(8, 8)), Chunk("IDAT", zlib), Chunk("IEND", []));
        },
        ["a row fewer than declared"] = () => Image(Header(8, 8), Rows(7, 32)),
        ["inflates far beyond what it declares"] = () => Image(Header(16, 16), new byte[10 * 1024 * 1024]),
        ["no such row filter"] = () =>
        {
            var raw = Rows(8, 32);
            // A row takes 33 bytes, so index 33 is the filter byte of the second row; PNG defines
            // filters 0 to 4.
            raw[33] = 5;
            return Image(Header(8, 8), raw);
        },
        ["unknown critical chunk"] = () => File(Chunk("IHDR", Header(8, 8)), Chunk("IDAT", Zlib(Rows(8, 32))), Chunk("ZVXX", [1]), Chunk("IEND", [])),
        ["indexed without palette"] = () => Image(Header(8, 8, 8, 3), Rows(8, 8)),
        ["data chunks apart"] = () =>
        {
            var zlib = Zlib(Rows(8, 32));
            // PNG wants its IDAT chunks next to each other. The accepted table splits the data at
            // the same place but puts the text chunk ahead of both parts.
            return File(Chunk("IHDR", Header(8, 8)), Chunk("IDAT", zlib[..10]), Chunk("tEXt", "a\0b"u8.ToArray()), Chunk("IDAT", zlib[10..]), Chunk("IEND", []));
        },
    };

    /// <summary>
    /// Width and height are what a decoder must report. Rows are rounded up to whole bytes: 5
    /// pixels of 2 bits make 10 bits, hence 2 bytes.
    /// </summary>
    private static readonly Dictionary<string, (Func<byte[]> Bytes, int Width, int Height)> Accepted = new()
    {
        // Seven passes of 9×7 RGBA: 9 + 5 + 13 + 18 + 42 + 68 + 111 bytes of rows, filters included.
        ["interlaced"] = (() => Image(Header(9, 7, 8, 6, 1), new byte[266]), 9, 7),
        ["indexed with a palette"] = (() => Image(Header(8, 8, 8, 3), Rows(8, 8), [200, 10, 10]), 8, 8),
        ["grey, 16 bits"] = (() => Image(Header(8, 8, 16, 0), Rows(8, 16)), 8, 8),
        ["grey, 2 bits, rows not a whole byte"] = (() => Image(Header(5, 3, 2, 0), Rows(3, 2)), 5, 3),
        ["8192 a side"] = (() => Image(Header(8192, 2, 8, 0), Rows(2, 8192)), 8192, 2),
        ["data over two chunks and a text chunk"] = (() =>
        {
            var zlib = Zlib(Rows(8, 32));
            return File(Chunk("IHDR", Header(8, 8)), Chunk("tEXt", "a\0b"u8.ToArray()), Chunk("IDAT", zlib[..10]), Chunk("IDAT", zlib[10..]), Chunk("IEND", []));
        }, 8, 8),
    };

    private readonly ServerFixture server = new(postgres);

    public static TheoryData<string> RefusedCases => [.. Refused.Keys];

    public static TheoryData<string> AcceptedCases => [.. Accepted.Keys];

    public Task InitializeAsync() => server.InitializeAsync();

    public Task DisposeAsync() => server.DisposeAsync();

    [SkippableTheory]
    [MemberData(nameof(RefusedCases))]
    public async Task PictureThatWouldNotDecodeOrIsTooLargeIsRefused(string fault)
    {
        var answer = await UploadAsync(Refused[fault]());

        Assert.Equal(0, answer["code"]!.AsLong);
        Assert.Contains("coloring", answer["message"]!.AsString);
        // A refusal must leave no database row, no stored picture and no leftover of the transfer.
        Assert.Equal(0, server.Count("uploads"));
        Assert.Empty(server.StoredPictures());
        Assert.Empty(Directory.GetFiles(Path.Combine(server.StorageFolder, "incoming")));
    }

    [SkippableTheory]
    [MemberData(nameof(AcceptedCases))]
    public async Task PictureThatDecodesIsTaken(string shape)
    {
        var (bytes, width, height) = Accepted[shape];
        var png = bytes();
        // SkiaSharp has to read the sample first, so a badly built sample fails here and not as a
        // wrong refusal by the server.
        using (var decoded = SKBitmap.Decode(png))
        {
            Assert.Equal((width, height), (decoded.Width, decoded.Height));
        }

        var answer = await UploadAsync(png);

        Assert.True(answer["code"]!.AsLong == 1, answer.ToJson());
        Assert.Equal(png, Assert.Single(server.StoredPictures()));
    }

    [SkippableFact]
    public void SizeRefusalSaysTheBounds()
    {
        var path = Path.Combine(server.Root, "large.png");
        // Written in full because File is also the statically imported method that joins chunks.
        System.IO.File.WriteAllBytes(path, Refused["declares 50000×50000"]());

        Assert.Equal("is larger than 8192 pixels a side or 40 megapixels", Uploads.PngCheck.Problem(path));
    }

    private static byte[] Flip(byte[] bytes, Index at)
    {
        bytes[at] ^= 0x01;
        return bytes;
    }

    private async Task<JsonValue> UploadAsync(byte[] png)
    {
        var form = ServerFixture.UserForm();
        form.AddField("book_path", "dinos");
        form.AddField("page_path", "page1");
        form.AddField("is_public", "");
        form.AddFile("coloring", png, "coloring.png", "image/png");
        using var request = await server.SendAsync(WebRequest.Post(server.BaseUrl + "/api/upload_coloring/", form));
        // Refusals come with status 200 too; only the code in the JSON tells them apart.
        Assert.Equal(200, request.ResponseCode);
        return JsonValue.Parse(request.Text);
    }

    public sealed class OnSqlite() : UploadedPictureTests(false);

    public sealed class OnPostgres() : UploadedPictureTests(true);
}
