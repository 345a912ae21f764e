/*
 * Tests the size and nesting limits of JsonValue's Parse, ParseInPlace and ParseFile. Document
 * builds valid input of an exact length, and a temporary folder made for each test holds the file
 * version until Dispose deletes it.
 */
using System.Text;
using Zorvalide.Platform.Json;

namespace Zorvalide.Platform.Tests.Json;

/// <summary>A document from the network or the disk is taken only up to a bound its reader gives.</summary>
public sealed class JsonBoundTests : IDisposable
{
    /// <summary>
    /// 1,048,576 bytes; a document of exactly this length is still taken and one byte more is
    /// refused.
    /// </summary>
    private const int Bound = 1 << 20;
    private readonly string folder = Directory.CreateTempSubdirectory("zv-json-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(Bound, true)]
    [InlineData(Bound + 1, false)]
    [InlineData(4 * Bound, false)]
    public void ADocumentOverTheBoundIsRefused(int length, bool taken)
    {
        var document = Document(length);
        var path = Path.Combine(folder, "app_data.json");
        File.WriteAllBytes(path, document);

        if (taken)
        {
            Assert.Equal(Encoding.UTF8.GetString(document), JsonValue.Parse(document, Bound).ToJson());
            Assert.Equal(Encoding.UTF8.GetString(document), JsonValue.ParseFile(path, Bound).ToJson());
            Assert.Equal(Encoding.UTF8.GetString(document), JsonValue.ParseInPlace(document, Bound).ToJson());
            return;
        }
        var message = $"The JSON document holds {length} bytes, more than the {Bound} taken";
        Assert.Equal(message, Assert.Throws<JsonDataException>(() => JsonValue.Parse(document, Bound)).Message);
        Assert.Equal(message, Assert.Throws<JsonDataException>(() => JsonValue.ParseInPlace(document, Bound)).Message);
        // The document is over a mebibyte, so reading it into managed memory on this thread would
        // far exceed the 64 KiB allowed, which leaves room for the exception and its message.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(message, Assert.Throws<JsonDataException>(() => JsonValue.ParseFile(path, Bound)).Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024, "the file is refused unread");
    }

    [Fact]
    public void AFileWithoutALengthIsNotReadPastTheBound()
    {
        // The device yields zeros without end, so this call returns only if the reader stops by
        // itself.
        Assert.Throws<JsonDataException>(() => JsonValue.ParseFile("/dev/zero", Bound));
    }

    [Fact]
    public void TheNestingBoundHoldsWithinTheSizeBound()
    {
        // Only 2050 bytes, far below the size bound, so the refusal must come from the depth of
        // 1025.
        var deep = Encoding.UTF8.GetBytes(new string('[', 1025) + new string(']', 1025));

        Assert.Throws<JsonDataException>(() => JsonValue.Parse(deep, Bound));
    }

    /// <summary>A valid document of exactly <paramref name="length"/> bytes.</summary>
    private static byte[] Document(int length)
    {
        var head = "{\"book_list\":{},\"pad\":\""u8;
        var bytes = new byte[length];
        head.CopyTo(bytes);
        // The head takes 23 bytes and the closing quote and brace take 2, so length must be at
        // least 25; at 1,048,576 the padding is 1,048,551 letters.
        bytes.AsSpan(head.Length, length - head.Length - 2).Fill((byte)'x');
        "\"}"u8.CopyTo(bytes.AsSpan(length - 2));
        return bytes;
    }
}
