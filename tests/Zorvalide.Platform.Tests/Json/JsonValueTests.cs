/*
 * Pins down how JsonValue parses, looks up, changes and writes documents. Texts and keys are kept
 * as the raw characters between their quotes, and parsed numbers keep their spelling, so an
 * untouched value is written back as it was read. Values are reached through indexers, Fields and
 * Items, changed in place and turned into text by ToJson. Many tests parse that text again, and
 * Walked reads a whole tree first so that writing is also checked after the members were visited.
 * Wrong kinds and malformed input raise JsonDataException.
 */
using System.Text;
using Zorvalide.Platform.Json;

namespace Zorvalide.Platform.Tests.Json;

public class JsonValueTests
{
    [Fact]
    public void EscapedLineBreakStaysBackslashAndN()
    {
        var text = JsonValue.Parse("""{"description":"a\nb"}""").Require("description").AsString;

        // The four characters are a, a backslash, n and b; a decoded line break would make it
        // three.
        Assert.Equal(4, text.Length);
        Assert.Equal(@"a\nb", text);
    }

    /// <summary>
    /// The expected texts are verbatim strings in which a doubled quote stands for one, so the
    /// backslashes remain in the value.
    /// </summary>
    [Theory]
    [InlineData("\"한국어 책\"", "한국어 책")]
    [InlineData("\"恐龙的故事\"", "恐龙的故事")]
    [InlineData("\"caf\\u00e9 \\uD83D\\uDE00\"", @"caf\u00e9 \uD83D\uDE00")]
    [InlineData("\"say \\\"hi\\\" \\\\ \\/ \\t\"", @"say \""hi\"" \\ \/ \t")]
    public void TextsHoldWhatIsWrittenBetweenTheirQuotes(string json, string expected)
    {
        var value = JsonValue.Parse(json);

        Assert.Equal(expected, value.AsString);
        Assert.Equal(json, value.ToJson());
    }

    [Fact]
    public void KeysAreRawToo()
    {
        var value = JsonValue.Parse("""{"a\u0062":1,"키":2}""");

        // This key is the stretch from the start of the first key to the end of the second; a
        // search that ignored where a key closes would find it.
        Assert.Null(value["a\\u0062\":1,\"키"]);
        // The key contains an escaped quote, and a lookup of the part before that quote must not
        // match.
        Assert.Null(JsonValue.Parse("""{"x\"y":1}""")["x\\"]);
        // An empty key matches only a field whose name is empty: none here, the middle field in
        // the next document.
        Assert.Null(value[""]);
        Assert.Equal(3, JsonValue.Parse("""{"b":1,"":3,"a":2}""")[""]!.AsLong);
        Assert.Equal(1, value[@"a\u0062"]!.AsLong);
        // The decoded form of the first key is not found, because lookups compare the written
        // form.
        Assert.Null(value["ab"]);
        Assert.Equal(2, value["키"]!.AsLong);
        Assert.Equal([@"a\u0062", "키"], value.Fields.Select(f => f.Key));
    }

    [Fact]
    public void NumbersAreSinglePrecisionWithAnExactIntegerBesideWholeOnes()
    {
        var value = JsonValue.Parse("""{"ratio":0.1,"id":412,"big":9007199254740993,"min":-9223372036854775808,"state":2.9,"minus":-2.5}""");

        Assert.Equal(0.1f, value["ratio"]!.AsFloat);
        Assert.Equal(412f, value["id"]!.AsFloat);
        Assert.Equal(412L, value["id"]!.AsLong);
        // 2^53 + 1 is the first whole number a double cannot hold, so the integer must be read
        // from the text and not through a float.
        Assert.Equal(9007199254740993L, value["big"]!.AsLong);
        Assert.Equal(long.MinValue, value["min"]!.AsLong);
        Assert.Equal(2L, value["state"]!.AsLong);
        // Fractions are cut towards zero: 2.9 gives 2 and -2.5 gives -2, not -3.
        Assert.Equal(-2L, value["minus"]!.AsLong);
    }

    /// <summary>
    /// The rows include spellings that a float or long would lose, such as 412.0, -0, 1e3, values
    /// just outside the long range and 1e39, which is beyond single precision.
    /// </summary>
    [Theory]
    [InlineData("0.1")]
    [InlineData("412")]
    [InlineData("412.0")]
    [InlineData("1.0")]
    [InlineData("-0")]
    [InlineData("-0.0")]
    [InlineData("1e3")]
    [InlineData("1E+3")]
    [InlineData("3.14159265358979")]
    [InlineData("-0.000012345")]
    [InlineData("9007199254740993")]
    [InlineData("9223372036854775808")]
    [InlineData("-9223372036854775809")]
    [InlineData("1.00000001")]
    [InlineData("3.4028235E+38")]
    [InlineData("1e39")]
    [InlineData("123456789012345678901234567890")]
    public void ParsedNumbersAreWrittenAsTheirOwnText(string json)
    {
        var value = JsonValue.Parse(json);
        var read = JsonValue.Parse(json);
        // Reading as a float and as a long must not replace the stored text, so this copy is read
        // before it is written.
        _ = (read.AsFloat, read.AsLong);

        Assert.Equal(json, value.ToJson());
        Assert.Equal(json, read.ToJson());
        var back = JsonValue.Parse(value.ToJson());
        // Values too large for a float or a long still have to read the same before and after the
        // round trip.
        Assert.Equal(value.AsFloat, back.AsFloat);
        Assert.Equal(value.AsLong, back.AsLong);
        Assert.Equal(json, back.ToJson());
    }

    [Fact]
    public void NumbersBesideAChangedFieldKeepTheirText()
    {
        const string json = """{"pi":3.14159265358979,"zero":-0,"one":1.0,"big":9223372036854775808,"list":[2.50,{"e":1e3}],"name":"a"}""";
        var value = JsonValue.Parse(json);
        // Touches numbers at the top level and inside the nested list, so the later write covers
        // both read and unread ones.
        _ = value["pi"]!.AsFloat + value["list"]![1]["e"]!.AsFloat + value["zero"]!.AsLong;

        value["name"] = JsonValue.FromString("b");

        var written = value.ToJson();
        // Changing one field rewrites only that field; 2.50 and 1.0 keep their trailing zeros.
        Assert.Equal(json.Replace("\"a\"", "\"b\""), written);
        Assert.Equal(written, JsonValue.Parse(written).ToJson());
    }

    /// <summary>
    /// With no source text to keep, the number is formatted from the float, using an exponent for
    /// 1e20, and must parse back to the same float.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(412f, "412")]
    [InlineData(-7.25f, "-7.25")]
    [InlineData(1e20f, "1E+20")]
    public void NumbersMadeByCodeAreWrittenTheSameWay(float number, string written)
    {
        var value = JsonValue.FromNumber(number);

        Assert.Equal(written, value.ToJson());
        Assert.Equal(number, JsonValue.Parse(written).AsFloat);
    }

    [Fact]
    public void NumbersJsonCannotHoldAreRefused()
    {
        // JSON has no notation for NaN or infinity, so they are refused on creation and not when
        // the document is written.
        Assert.Throws<ArgumentOutOfRangeException>(() => JsonValue.FromNumber(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => JsonValue.FromNumber(float.PositiveInfinity));
    }

    [Fact]
    public void FieldsKeepDocumentOrderThroughReplaceAddAndRemove()
    {
        var value = JsonValue.Parse("""{"z":1,"a":2,"m":3}""");

        // Replacing keeps the field's place, while a new key goes to the end.
        value["a"] = JsonValue.FromString("two");
        value["b"] = JsonValue.FromBool(true);
        Assert.True(value.Remove("z"));
        // Removing a key that is already gone reports false and does not throw.
        Assert.False(value.Remove("z"));

        Assert.Equal(["a", "m", "b"], value.Fields.Select(f => f.Key));
        Assert.Equal("""{"a":"two","m":3,"b":true}""", value.ToJson());
    }

    [Fact]
    public void ItemsAddedToAParsedArrayFollowItsItems()
    {
        var value = JsonValue.Parse("""[{"a":1},"x"]""");

        value.Add(JsonValue.FromInteger(3));
        // The first item is changed after the list has grown, and both changes must appear in the
        // output.
        value[0]["b"] = JsonValue.FromBool(false);

        Assert.Equal(3, value.Count);
        Assert.Equal(["Object", "String", "Number"], value.Items.Select(item => item.Kind.ToString()));
        Assert.Equal("""[{"a":1,"b":false},"x",3]""", value.ToJson());
    }

    [Fact]
    public void LargeObjectsFindTheirFieldsBeforeAndAfterChanges()
    {
        var value = JsonValue.Parse("{" + string.Join(",", Enumerable.Range(0, 40).Select(i => $"\"k{i}\":{i}")) + "}");

        // A first lookup before the changes means that anything remembered from it must still be
        // right after a replacement, an addition and a removal.
        Assert.Equal(17, value["k17"]!.AsLong);
        value["k17"] = JsonValue.FromInteger(-17);
        value["k40"] = JsonValue.FromInteger(40);
        value.Remove("k3");

        Assert.Equal(-17, value["k17"]!.AsLong);
        Assert.Equal(40, value["k40"]!.AsLong);
        Assert.Null(value["k3"]);
        // 40 fields plus k40 less k3 leave 40.
        Assert.Equal(40, value.Count);
        // Removing k3 moves the later fields up by one, so k17 now has index 16.
        Assert.Equal("k17", value.Fields.ElementAt(16).Key);
    }

    [Fact]
    public void DuplicateKeysLookUpTheLastOne()
    {
        var value = JsonValue.Parse("""{"a":1,"b":2,"a":3}""");

        Assert.Equal(3, value["a"]!.AsLong);
        // Both fields named "a" are counted and only the lookup prefers the last, giving 3 fields
        // and the value 3.
        Assert.Equal(3, value.Count);
    }

    [Fact]
    public void ChangesDeepInsideAParsedDocumentAreWritten()
    {
        var document = JsonValue.Parse("""{"book_list":{"dinos":{"path":"dinos","book_versions":{"fr":{"title":"Les dinos"}}}},"faq":{"fr":"?"}}""");

        document["book_list"]!["dinos"]!["book_versions"]!["fr"]!["title"] = JsonValue.FromString("Dinos!");
        document["book_list"]!["dinos"]!["stories"] = JsonValue.NewArray();
        // The array is fetched again through the document, so the item must land in the stored
        // array and not in a copy.
        document["book_list"]!["dinos"]!["stories"]!.Add(JsonValue.FromInteger(1));

        // Repeated lookups return the same object, which is what lets a chain of indexers change
        // the document itself.
        Assert.Same(document["book_list"], document["book_list"]);
        Assert.Equal(
            """{"book_list":{"dinos":{"path":"dinos","book_versions":{"fr":{"title":"Dinos!"}},"stories":[1]}},"faq":{"fr":"?"}}""",
            document.ToJson());
    }

    [Theory]
    [InlineData("{}", "{}")]
    [InlineData("[]", "[]")]
    [InlineData("null", "null")]
    [InlineData(" { \"a\" : [ 1 , 2.5 , true , false , null , \"x\" ] , \"b\" : { } } ", """{"a":[1,2.5,true,false,null,"x"],"b":{}}""")]
    [InlineData("""{"text":{"hello":{"fr":"Bonjour\n{{USER_NAME}}","kr":"안녕"}},"last_modification":"2024-05-01 10:00"}""",
        """{"text":{"hello":{"fr":"Bonjour\n{{USER_NAME}}","kr":"안녕"}},"last_modification":"2024-05-01 10:00"}""")]
    [InlineData("[[[[]]],[{\"\":\"\"}],-0.5,1E2]", "[[[[]]],[{\"\":\"\"}],-0.5,1E2]")]
    public void WritingThenReadingGivesTheSameValues(string json, string compact)
    {
        var value = JsonValue.Parse(json);

        var written = value.ToJson();
        // Whitespace between tokens is dropped, while number spellings and escapes inside texts
        // stay.
        Assert.Equal(compact, written);
        Assert.Equal(written, JsonValue.Parse(written).ToJson());
        // The same text must result when all members have been read before writing.
        Assert.Equal(written, Walked(JsonValue.Parse(written)).ToJson());
    }

    [Fact]
    public void ValuesBuiltByCodeWriteAndReadBack()
    {
        var record = JsonValue.NewObject();
        var entry = JsonValue.NewObject();
        entry["url"] = JsonValue.FromString("/bundles/dinos_12.zip");
        entry["version"] = JsonValue.FromInteger(12);
        // Assigning null stores a JSON null; the field is kept, with kind Null.
        entry["nothing"] = null;
        record["dinos"] = entry;
        var list = JsonValue.NewArray();
        list.Add(JsonValue.FromNumber(0.25f));
        // The backslash and n already form a valid escape, so they are written unchanged and not
        // doubled.
        list.Add(JsonValue.FromString(@"line\nbreak"));
        record["list"] = list;

        var back = JsonValue.Parse(record.ToJson());

        Assert.Equal("""{"dinos":{"url":"/bundles/dinos_12.zip","version":12,"nothing":null},"list":[0.25,"line\nbreak"]}""", record.ToJson());
        Assert.Equal(12, back["dinos"]!["version"]!.AsLong);
        Assert.Equal(JsonKind.Null, back["dinos"]!["nothing"]!.Kind);
        Assert.Equal(0.25f, back["list"]![0].AsFloat);
        Assert.Equal(@"line\nbreak", back["list"]![1].AsString);
    }

    [Theory]
    [InlineData("say \"hi\"", """ "say \"hi\"" """)]
    [InlineData("two\nlines\ttab", """ "two\nlines\ttab" """)]
    [InlineData(@"C:\path\x", """ "C:\\path\\x" """)]
    [InlineData("bell\u0007", """ "bell\u0007" """)]
    [InlineData(@"kept \"" \u00e9 \n", """ "kept \" \u00e9 \n" """)]
    public void TextsFromCodeThatWouldBreakTheDocumentAreEscaped(string raw, string written)
    {
        var value = JsonValue.NewObject();
        // The same text serves as key and value, so both are held to one rule.
        value[raw] = JsonValue.FromString(raw);

        var json = value.ToJson();

        // The expected literals are padded with spaces because a raw string cannot begin or end
        // with a quote next to its delimiter; Trim takes the padding off.
        Assert.Equal("{" + written.Trim() + ":" + written.Trim() + "}", json);
        Assert.Equal(JsonKind.Object, JsonValue.Parse(json).Kind);
    }

    [Theory]
    [InlineData("[1]")]
    [InlineData("3")]
    [InlineData("\"book_list\"")]
    [InlineData("null")]
    [InlineData("true")]
    [InlineData("""{"other":1}""")]
    public void LookupOfAMissingFieldOrOnANonObjectGivesNone(string json)
    {
        var value = JsonValue.Parse(json);

        // A lookup on a number, a text, an array or null gives null instead of throwing, even when
        // the text equals the key.
        Assert.Null(value["book_list"]);
        // The last row is an object with a field of its own, so the check for no fields does not
        // apply to it.
        if (!value.IsObject)
        {
            Assert.Empty(value.Fields);
        }
    }

    [Fact]
    public void EmptyHasNoTypeAndNoFields()
    {
        var empty = JsonValue.Empty();

        Assert.Equal(JsonKind.None, empty.Kind);
        Assert.Null(empty["book_list"]);
        Assert.Equal(0, empty.Count);
        Assert.Empty(empty.Fields);
        Assert.Empty(empty.Items);
        Assert.False(empty.Remove("a"));
        Assert.Equal("", empty.ToJson());
        // Empty writes as nothing, and nothing or mere whitespace reads back as Empty, so the
        // round trip holds.
        Assert.Equal(JsonKind.None, JsonValue.Parse(empty.ToJson()).Kind);
        Assert.Equal(JsonKind.None, JsonValue.Parse(" \r\n\t").Kind);
        // Empty can be read like an object without fields, but assigning a field fails because it
        // is not an object.
        Assert.Throws<JsonDataException>(() => empty["a"] = JsonValue.Null());
    }

    [Fact]
    public void EmptyInsideAContainerIsWrittenAsNull()
    {
        var list = JsonValue.NewArray();
        list.Add(JsonValue.Empty());

        // Writing nothing between the brackets would lose the item, so null takes its place.
        Assert.Equal("[null]", list.ToJson());
    }

    [Fact]
    public void RequireNamesTheMissingKey()
    {
        var missing = Assert.Throws<JsonDataException>(() => JsonValue.Parse("""{"path":"dinos"}""").Require("book_versions"));
        // Require tells a missing field from a value that is no object, whereas the indexer
        // returns null for both.
        var notObject = Assert.Throws<JsonDataException>(() => JsonValue.Parse("[]").Require("book_versions"));

        Assert.Equal("Missing field \"book_versions\"", missing.Message);
        Assert.Equal("Expected an object with the field \"book_versions\" but found Array", notObject.Message);
    }

    [Fact]
    public void ReadingAsAnotherKindNamesBoth()
    {
        var value = JsonValue.Parse("""{"id":412,"title":"x","hidden":false}""");

        Assert.Equal("Expected a text but found Number", Assert.Throws<JsonDataException>(() => value["id"]!.AsString).Message);
        Assert.Equal("Expected a number but found String", Assert.Throws<JsonDataException>(() => value["title"]!.AsFloat).Message);
        Assert.Equal("Expected a number but found Bool", Assert.Throws<JsonDataException>(() => value["hidden"]!.AsLong).Message);
        Assert.Equal("Expected a bool but found Object", Assert.Throws<JsonDataException>(() => value.AsBool).Message);
        Assert.Equal("Expected an array but found Object", Assert.Throws<JsonDataException>(() => value[0]).Message);
        // An index past the end of a real array is an argument error, unlike indexing a value of
        // another kind, which is a JsonDataException.
        Assert.Throws<ArgumentOutOfRangeException>(() => JsonValue.Parse("[1]")[1]);
    }

    /// <summary>
    /// The rows include cut-off documents, a trailing comma, a second value, an extra closing brace
    /// and a raw tab inside a text.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("[1,]")]
    [InlineData("""{"a" 1}""")]
    [InlineData("tru")]
    [InlineData("1 2")]
    [InlineData("\"unterminated")]
    [InlineData("{\"a\":1}}")]
    [InlineData("\"tab\tinside\"")]
    public void InvalidJsonIsAJsonDataExceptionWithItsPosition(string json)
    {
        var error = Assert.Throws<JsonDataException>(() => JsonValue.Parse(json));

        Assert.Contains("BytePositionInLine", error.Message);
    }

    [Fact]
    public void AByteOrderMarkIsSkipped()
    {
        // The bytes begin with the UTF-8 mark EF BB BF; the string overload must skip the same
        // mark as a character.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("""{"language":"kr"}""")).ToArray();

        Assert.Equal("kr", JsonValue.Parse(bytes)["language"]!.AsString);
        Assert.Equal("kr", JsonValue.Parse("\uFEFF{\"language\":\"kr\"}")["language"]!.AsString);
    }

    /// <summary>
    /// 1024 is the deepest nesting that is accepted, and it must survive both writing and the
    /// recursive walk.
    /// </summary>
    [Theory]
    [InlineData(256)]
    [InlineData(1024)]
    public void DeepNestingReadsAndWritesBack(int depth)
    {
        var json = new string('[', depth) + "7" + new string(']', depth);

        var value = JsonValue.Parse(json);

        Assert.Equal(json, value.ToJson());
        Assert.Equal(json, Walked(value).ToJson());
    }

    [Fact]
    public void LargeDocumentsReadEveryValueAndWriteBack()
    {
        var json = "[" + string.Join(",", Enumerable.Range(0, 100_000).Select(i => $$"""{"i":{{i}},"t":["x{{i}}"]}""")) + "]";

        var value = JsonValue.Parse(json);

        Assert.Equal(100_000, value.Count);
        // Written before any item is looked up; the lookups that follow sample the start, the
        // middle and the very end.
        Assert.Equal(json, value.ToJson());
        Assert.All(new[] { 0, 21_845, 21_846, 65_535, 99_999 }, i =>
        {
            Assert.Equal(i, value[i]["i"]!.AsLong);
            Assert.Equal($"x{i}", value[i]["t"]![0].AsString);
        });
    }

    [Fact]
    public void NestingBeyondWhatCanBeReadBackIsRefused()
    {
        Assert.Throws<JsonDataException>(() => JsonValue.Parse(new string('[', 1025) + new string(']', 1025)));

        var cycle = JsonValue.NewArray();
        // The array now contains itself, so writing it would not end without a limit on depth; it
        // must stop with a JsonDataException.
        cycle.Add(cycle);
        Assert.Throws<JsonDataException>(() => cycle.ToJson());
    }

    [Fact]
    public void ChangingAnObjectWhileWalkingItIsRefused()
    {
        var value = JsonValue.Parse("""{"a":1,"b":2}""");

        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var field in value.Fields)
            {
                // Each key with an x appended is new, so the assignment adds a field while the
                // enumeration is running.
                value[field.Key + "x"] = JsonValue.Null();
            }
        });
    }

    /// <summary>Reads every member so that writing goes through the materialised values.</summary>
    private static JsonValue Walked(JsonValue value)
    {
        // Fields and Items are enumerated whatever the kind, so both must be empty, not throw, for
        // values that have none. The recursion goes as deep as the document is nested.
        foreach (var field in value.Fields)
        {
            Walked(field.Value);
        }

        foreach (var item in value.Items)
        {
            Walked(item);
        }

        if (value.IsString)
        {
            // The result is discarded; the read itself is the point, since it must not change how
            // the value is written.
            _ = value.AsString;
        }

        if (value.IsNumber)
        {
            _ = value.AsFloat;
        }

        // Hands back the same instance, so a caller can write it straight away.
        return value;
    }
}
