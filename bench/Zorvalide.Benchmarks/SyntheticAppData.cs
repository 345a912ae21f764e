/*
 * Generates a large catalogue document as JSON for benchmarks, with no input but the number of
 * books and editions. Generate writes the books, the translations, the FAQ and the extra section
 * in turn to one Utf8JsonWriter, and its helpers each write a complete property into the object
 * that is open at that point. They all draw from one seeded Random, so the order of the calls is
 * part of the result: adding, removing or moving a draw changes all the text after it.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zorvalide.Benchmarks;

/// <summary>A large app-data document shaped like the catalogue server's, the same for the same arguments.</summary>
public static class SyntheticAppData
{
    /// <summary>
    /// Countries and Languages are read with the same index, so they must keep the same length and
    /// order: edition 1 is country "ca" in language "fr".
    /// </summary>
    private static readonly string[] Countries = ["fr", "ca", "en", "us", "de", "kr", "ch", "cht"];
    private static readonly string[] Languages = ["fr", "fr", "en", "en", "de", "kr", "ch", "cht"];
    private static readonly string[] Interface = ["fr", "en", "de", "kr", "ch", "cht"];

    /// <summary>
    /// Several scripts are mixed so that the text holds characters of one, two and three UTF-8
    /// bytes. A word listed twice, such as "dragon", is drawn twice as often.
    /// </summary>
    private static readonly string[] Words =
    [
        "dinosaur", "forest", "colour", "page", "story", "dragon", "night", "castle", "river", "little",
        "friends", "adventure", "le", "la", "des", "forêt", "château", "dragon", "공룡", "숲", "이야기",
        "恐龙", "森林", "故事", "城堡", "Abenteuer", "Wald", "Freunde",
    ];

    /// <summary>
    /// The UTF-8 bytes of a document with <paramref name="books"/> books of <paramref name="editions"/>
    /// editions each (at most 8), two stories of three pages per book, a translation table and an FAQ;
    /// about 10 MB for the defaults.
    /// </summary>
    public static byte[] Generate(int books = 2000, int editions = 8)
    {
        var random = new Random(20240501);
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("last_modification", "2024-05-01 10:00:00");
            json.WriteStartObject("book_list");
            for (var b = 0; b < books; b++)
            {
                // Capped at the eight countries there are, since WriteBook indexes the arrays by
                // edition number.
                WriteBook(json, random, b, Math.Min(editions, Countries.Length));
            }

            json.WriteEndObject();
            WriteTranslations(json, random);
            json.WriteStartObject("faq");
            foreach (var language in Interface)
            {
                json.WriteString(language, Sentence(random, 400, lineBreaks: true));
            }

            json.WriteEndObject();
            json.WriteStartObject("extra");
            json.WriteString("bundles_base_url", "http://127.0.0.1:8080");
            json.WriteEndObject();
            json.WriteEndObject();
        }

        return stream.ToArray();
    }

    /// <summary>The path of book number <paramref name="b"/>.</summary>
    public static string BookPath(int b) => $"book_{b:D5}";

    private static void WriteBook(Utf8JsonWriter json, Random random, int b, int editions)
    {
        // The path serves both as the property name in book_list and as the "path" value, so the
        // two agree.
        var path = BookPath(b);
        json.WriteStartObject(path);
        json.WriteString("path", path);
        json.WriteNumber("index", b);
        json.WriteStartObject("bundles");
        json.WriteStartArray("android");
        foreach (var (unity, version) in new[] { ("2021.3.5f1", 14), ("2019.4.1f1", 9) })
        {
            json.WriteStartObject();
            json.WriteString("unity_version", unity);
            json.WriteNumber("version", version);
            json.WriteString("url", $"/bundles/{path}_{unity}_{version}.zip");
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();

        json.WriteStartObject("book_versions");
        for (var e = 0; e < editions; e++)
        {
            json.WriteStartObject(Countries[e]);
            json.WriteString("language", Languages[e]);
            json.WriteString("title", Sentence(random, 24, lineBreaks: false));
            json.WriteString("description", Sentence(random, 95, lineBreaks: true));
            // The last two of eight editions are the exceptions: number 6 is hidden and number 7
            // has state 0. With six editions or fewer neither case appears.
            json.WriteNumber("state", e == 7 ? 0 : 1);
            json.WriteBoolean("hidden", e == 6);
            // Both bounds have ten digits and the upper one is exclusive, so with the prefix the
            // result is always 13 digits long.
            json.WriteString("isbn", $"978{random.NextInt64(1_000_000_000, 9_999_999_999)}");
            // Unique across the document because e stays below 10: edition 3 of book 12 gets 123.
            json.WriteNumber("id", b * 10 + e);
            json.WriteString("cover", $"/covers/{path}/{Countries[e]}.png");
            json.WriteStartArray("links");
            json.WriteStartObject();
            json.WriteString("image", "/links/shop.png");
            json.WriteString("url", $"https://127.0.0.1/shop/{path}/{Countries[e]}");
            json.WriteString("description", "Shop");
            json.WriteNumber("id", e + 1);
            json.WriteEndObject();
            json.WriteEndArray();
            json.WriteStartArray("publishers");
            json.WriteStartObject();
            json.WriteString("logo", "/publishers/logo.png");
            json.WriteString("link", "https://127.0.0.1/publisher");
            json.WriteEndObject();
            json.WriteEndArray();
            json.WriteEndObject();
        }

        json.WriteEndObject();

        json.WriteStartArray("stories");
        for (var s = 0; s < 2; s++)
        {
            json.WriteStartObject();
            json.WriteStartObject("versions");
            // Stories have versions for "fr" and "ca" only, however many editions the book has.
            foreach (var country in Countries.AsSpan(0, 2))
            {
                json.WriteStartObject(country);
                // Both country versions of a story share this id: story 1 of book 12 gets 1201 in
                // each.
                json.WriteNumber("id", b * 100 + s);
                json.WriteString("title", Sentence(random, 20, lineBreaks: false));
                json.WriteBoolean("record", true);
                json.WriteBoolean("export", s == 0);
                json.WriteEndObject();
            }

            json.WriteEndObject();
            json.WriteStartArray("pages");
            for (var p = 0; p < 3; p++)
            {
                json.WriteStartObject();
                json.WriteString("path", $"story{s}_page{p}");
                json.WriteString("name", $"Page{s}{p}");
                json.WriteStartObject("versions");
                json.WriteStartObject("fr");
                json.WriteString("title", Sentence(random, 16, lineBreaks: false));
                json.WriteBoolean("export", true);
                json.WriteBoolean("record", true);
                json.WriteEndObject();
                json.WriteEndObject();
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WriteTranslations(Utf8JsonWriter json, Random random)
    {
        json.WriteStartObject("translations");
        // 300 keys in six languages make 1,800 texts, whatever the number of books; line breaks
        // can occur in every tenth key.
        for (var t = 0; t < 300; t++)
        {
            json.WriteStartObject($"text_key_{t}");
            foreach (var language in Interface)
            {
                json.WriteString(language, Sentence(random, 40, lineBreaks: t % 10 == 0));
            }

            json.WriteEndObject();
        }

        json.WriteEndObject();
    }

    /// <summary>Words up to about <paramref name="length"/> characters; line breaks are written as the escape the app expects.</summary>
    private static string Sentence(Random random, int length, bool lineBreaks)
    {
        // The loop stops at the first word that reaches length. The longest words have 9
        // characters, so the text overshoots by at most 9 and the 16 spare characters suffice.
        var text = new System.Text.StringBuilder(length + 16);
        while (text.Length < length)
        {
            if (text.Length > 0)
            {
                // About one separator in twelve becomes a line break. The number is drawn only
                // when lineBreaks is true, so changing that flag for one call also shifts the
                // random sequence for all later ones.
                text.Append(lineBreaks && random.Next(12) == 0 ? '\n' : ' ');
            }

            text.Append(Words[random.Next(Words.Length)]);
        }

        return text.ToString();
    }
}
