/*
 * Compares JsonNode, a read-only view made by JsonNode.Of, with the JsonValue it is taken from.
 * The tests look up fields, walk Items and Fields and gather several fields at once, then check
 * that results and error messages agree with those of the values. The helpers at the end collect
 * keys, kinds and exception messages for comparison.
 */
using Zorvalide.Platform.Json;

namespace Zorvalide.Platform.Tests.Json;

/// <summary>Reading a document in place sees what its values see.</summary>
public sealed class JsonNodeTests
{
    /// <summary>
    /// The order of the names decides the slot in which Gather puts each field.
    /// </summary>
    private static readonly JsonFieldSet Names = new("id", "title", "missing");

    [Fact]
    public void LookupsSeeTheLastOfAKeyAndKeysAsWritten()
    {
        var node = JsonNode.Of(JsonValue.Parse("""{"id":1,"title":"a","id":412,"t\u0069tle":"b","n":{"x":[1,"2",true]}}"""));

        Assert.Equal(412f, node.Field("id").AsFloat);
        // The later key is written with an escape and is not decoded, so it counts as a different
        // key and does not override "title".
        Assert.Equal("a", node.Field("title").AsString);
        Assert.False(node.Field("missing").Exists);
        Assert.Equal(["x"], [.. Keys(node.Field("n"))]);
        Assert.Equal([JsonKind.Number, JsonKind.String, JsonKind.Bool], [.. Kinds(node.Field("n").Field("x"))]);

        var gathered = new JsonNode[3];
        node.Gather(Names, gathered);
        // One call gives the last "id" and the plain "title", and fills the slot of the absent
        // name with a node that does not exist.
        Assert.Equal((412f, "a", false), (gathered[0].AsFloat, gathered[1].AsString, gathered[2].Exists));
    }

    [Fact]
    public void AChangedDocumentIsReadAsItIsNow()
    {
        var document = JsonValue.Parse("""{"book":{"title":"old","n":5}}""");
        var before = JsonNode.Of(document);

        document["book"]!["title"] = JsonValue.FromString("new");

        Assert.Equal("new", JsonNode.Of(document).Field("book").Field("title").AsString);
        Assert.Equal(5f, JsonNode.Of(document["book"]!).Field("n").AsFloat);
        // The node taken before the change keeps showing the old text, so a caller must call
        // JsonNode.Of again to see an edit.
        Assert.Equal("old", before.Field("book").Field("title").AsString);
    }

    [Fact]
    public void MessagesAreThoseOfValues()
    {
        var value = JsonValue.Parse("""{"id":412,"title":"x"}""");
        var node = JsonNode.Of(value);

        // Both sides must throw JsonDataException, and the texts are compared with each other, not
        // with a fixed wording.
        Assert.Equal(Message(() => value["id"]!.AsString), Message(() => node.Field("id").AsString));
        Assert.Equal(Message(() => value["title"]!.AsFloat), Message(() => node.Field("title").AsFloat));
        Assert.Equal(Message(() => value.Require("missing")), Message(() => node.Require("missing")));
        Assert.Equal(Message(() => value["id"]!.Require("x")), Message(() => node.Field("id").Require("x")));
        Assert.Equal(JsonKind.None, JsonNode.Of(JsonValue.Empty()).Kind);
    }

    /// <summary>
    /// 16777217 is 2^24 + 1, which single precision cannot hold, so it rounds to 16777216.
    /// </summary>
    [Theory]
    [InlineData("0", 0f)]
    [InlineData("-0", -0f)]
    [InlineData("16777217", 16777216f)]
    [InlineData("123456789", 123456792f)]
    [InlineData("2.9", 2.9f)]
    public void NumbersReadAsParsingReadsThem(string text, float expected)
    {
        var read = JsonNode.Of(JsonValue.Parse("[" + text + "]")).Items.GetEnumerator();
        Assert.True(read.MoveNext());

        // Comparing the bits tells -0 from 0, which ordinary float equality treats as the same.
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(read.Current.AsFloat));
    }

    private static string Message(Func<object> read) => Assert.Throws<JsonDataException>(read).Message;

    private static List<string> Keys(JsonNode node)
    {
        var keys = new List<string>();
        foreach (var field in node.Fields)
        {
            keys.Add(field.Key);
        }
        return keys;
    }

    private static List<JsonKind> Kinds(JsonNode node)
    {
        var kinds = new List<JsonKind>();
        foreach (var item in node.Items)
        {
            kinds.Add(item.Kind);
        }
        return kinds;
    }
}
