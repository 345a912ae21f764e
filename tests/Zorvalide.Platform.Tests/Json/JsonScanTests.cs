/*
 * Checks JsonTape.Scan, which returns a tape or null, against JsonTape.Read on the same bytes. For
 * accepted input the two tapes are flattened by Rows and Walk and must match row by row. For
 * rejected input Scan must return null, and where the document is invalid JsonValue.Parse must
 * raise the error. Several tests slide a quote, an escape or a control character along the text so
 * that it falls at many offsets.
 */
using System.Text;
using Zorvalide.Platform.Json;

namespace Zorvalide.Platform.Tests.Json;

/// <summary>The quick scan gives the reader's table for what it takes and leaves the rest to the reader.</summary>
public sealed class JsonScanTests
{
    [Theory]
    [InlineData("""{"a":1,"b":[true,false,null,{"c":"d"}],"e":{}}""")]
    [InlineData(" \t\r\n[ [] , {} , [ [ 1 ] ] ]\n ")]
    [InlineData("""["\"\\\/\b\f\n\r\t\u00e9\uD800", "forêt 공룡 恐龙", ""]""")]
    [InlineData("[0,-0,12,-3.25,1E+5,2e-3,0.5E10,123456789,1234567890,9007199254740993]")]
    [InlineData("\"a lone text\"")]
    [InlineData("-12.5")]
    [InlineData("""{"a":1,"a":2}""")]
    public void ItTakesWellFormedDocumentsAsTheReaderDoes(string json) => TakenAsTheReaderDoes(Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// 0xFF can occur nowhere in UTF-8 and 0xC3 lacks its second byte, yet both routes accept the
    /// text and keep the same bytes.
    /// </summary>
    [Fact]
    public void TextsAreNotCheckedForUtf8AsTheReaderDoesNotCheckThem() => TakenAsTheReaderDoes([(byte)'[', (byte)'"', 0x7F, 0xFF, 0xC3, (byte)'"', (byte)']']);

    [Fact]
    public void ATextEndsWhereverItsQuoteOrEscapeFalls()
    {
        // Lengths from 0 to 39 move each closing quote and escape over all positions of an 8, 16
        // or 32 byte block.
        for (var length = 0; length < 40; length++)
        {
            var text = new string('x', length);
            var bytes = Encoding.UTF8.GetBytes($$"""{"{{text}}":"{{text}}","e":"{{text}}\"{{text}}\u00e9","n":12e-1}""");
            TakenAsTheReaderDoes(bytes);

            var read = JsonNode.Of(JsonValue.Parse(bytes));
            // The escapes come back as written, not decoded to a quote and an accented letter.
            Assert.Equal(text + "\\\"" + text + "\\u00e9", read.Field("e").AsString);
            Assert.Equal(1.2f, read.Field("n").AsFloat);
        }
    }

    [Fact]
    public void AControlCharacterIsLeftToTheReaderWhereverItFalls()
    {
        for (var at = 0; at < 40; at++)
        {
            // This is a real line feed, not an escape; the 40 letters after it keep it away from
            // the end of the text at all offsets.
            var bytes = Encoding.UTF8.GetBytes("{\"t\":\"" + new string('x', at) + "\n" + new string('x', 40) + "\"}");

            Assert.Null(JsonTape.Scan(bytes, 0));
        }
    }

    [Fact]
    public void ATableOfManyChunksIsTheReadersTable() =>
        TakenAsTheReaderDoes(Encoding.UTF8.GetBytes("[" + string.Join(",", Enumerable.Range(0, 150_000).Select(i => $$"""{"i":{{i}},"t":["x"]}""")) + "]"));

    private static void TakenAsTheReaderDoes(byte[] bytes)
    {
        var scanned = JsonTape.Scan(bytes, 0);

        // A null here means that Scan gave up on a document it is expected to take.
        Assert.NotNull(scanned);
        Assert.Equal(Rows(JsonTape.Read(bytes, 0)), Rows(scanned));
    }

    [Theory]
    [InlineData("[1,]")]
    [InlineData("{\"a\":1,}")]
    [InlineData("01")]
    [InlineData("[-]")]
    [InlineData("1.e5")]
    [InlineData("1e")]
    [InlineData("\"\\x\"")]
    [InlineData("\"\\u00zz\"")]
    [InlineData("[1 2]")]
    [InlineData("{\"a\" 1}")]
    [InlineData("{,}")]
    [InlineData("[1]]")]
    [InlineData("1 x")]
    [InlineData("tru")]
    [InlineData("truex")]
    [InlineData("\"a\tb\"")]
    [InlineData("\u00a0[1]")]
    [InlineData("{\"a\":1")]
    [InlineData("\"unterminated")]
    public void WhatItDoesNotTakeIsTheReadersErrorWithItsPosition(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);

        // Null carries no reason; the position in the message comes from the parse on the next
        // line.
        Assert.Null(JsonTape.Scan(bytes, 0));
        Assert.Contains("BytePositionInLine", Assert.Throws<JsonDataException>(() => JsonValue.Parse(bytes)).Message);
    }

    [Fact]
    public void ANestingDeeperThanTheReadersLimitIsLeftToTheReader()
    {
        // 1024 levels are the deepest accepted, and one more makes Scan return null and Parse
        // throw.
        var deepest = Encoding.UTF8.GetBytes(new string('[', 1024) + new string(']', 1024));
        var deeper = Encoding.UTF8.GetBytes(new string('[', 1025) + new string(']', 1025));

        Assert.NotNull(JsonTape.Scan(deepest, 0));
        Assert.Null(JsonTape.Scan(deeper, 0));
        Assert.Throws<JsonDataException>(() => JsonValue.Parse(deeper));
    }

    /// <summary>Every row of the tape in order: its kind, where it starts and, for texts and numbers, its bytes.</summary>
    private static List<string> Rows(JsonTape tape)
    {
        var rows = new List<string>();
        Walk(tape, 0, rows);
        return rows;
    }

    private static void Walk(JsonTape tape, int row, List<string> rows)
    {
        var kind = tape.KindOf(row);
        // Texts and numbers are shown as hex, so even bytes that are not valid UTF-8 are compared
        // exactly.
        rows.Add(kind is RowKind.String or RowKind.Number ? kind + " " + Convert.ToHexString(tape.Span(row)) : kind.ToString());
        if (kind is not (RowKind.Object or RowKind.Array))
        {
            return;
        }
        // Next skips a row with everything nested in it, so for a container it marks where the
        // children end.
        var end = tape.Next(row);
        for (var child = JsonTape.FirstChild(row); child < end; child = tape.Next(child))
        {
            if (kind == RowKind.Object)
            {
                rows.Add("key " + Convert.ToHexString(tape.Span(child)));
                // In an object the value's row directly follows its key's row.
                child++;
            }
            Walk(tape, child, rows);
        }
        // The closing mark keeps shapes apart: [[],1] puts it before the number and [[1]] after
        // it, which would otherwise list the same rows.
        rows.Add("end");
    }
}
