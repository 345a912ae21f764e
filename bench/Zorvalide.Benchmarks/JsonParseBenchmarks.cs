/*
 * Compares JsonValue with the runtime's JsonDocument on one synthetic document that Setup
 * generates once. There are two pairs of benchmarks: one parses and only counts the root's
 * members, the other parses and then walks each book and edition. Every benchmark parses the bytes
 * anew, so the cost of reading the fields is the difference between the second pair and the first.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Zorvalide.Platform.Json;

namespace Zorvalide.Benchmarks;

/// <summary>Parsing a 10 MB app-data document, against the runtime's own JSON document on the same bytes.</summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class JsonParseBenchmarks
{
    private byte[] document = [];

    [GlobalSetup]
    public void Setup()
    {
        document = SyntheticAppData.Generate();
        Console.WriteLine($"// app-data document: {document.Length:N0} bytes");
    }

    /// <summary>
    /// The returned count keeps the parse from being dropped as unused work. Disposing matters to
    /// the measurement too: JsonDocument rents its buffers from a pool and gives them back only
    /// then.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int JsonDocumentParse()
    {
        using var parsed = JsonDocument.Parse(document);
        return parsed.RootElement.GetPropertyCount();
    }

    [Benchmark]
    public int JsonValueParse() => JsonValue.Parse(document).Count;

    /// <summary>Parse, then read what the catalogue build reads of every book and edition.</summary>
    [Benchmark]
    public int JsonDocumentCatalogueRead()
    {
        // The total has no meaning of its own. Taking the length of each string forces it to be
        // decoded, and adding the numbers and the flag makes their conversion count as well.
        using var parsed = JsonDocument.Parse(document);
        var total = 0;
        foreach (var book in parsed.RootElement.GetProperty("book_list").EnumerateObject())
        {
            total += book.Value.GetProperty("path").GetString()!.Length + (int)book.Value.GetProperty("index").GetSingle();
            foreach (var edition in book.Value.GetProperty("book_versions").EnumerateObject())
            {
                var entry = edition.Value;
                total += entry.GetProperty("language").GetString()!.Length
                    + entry.GetProperty("title").GetString()!.Length
                    + entry.GetProperty("description").GetString()!.Length
                    + (int)entry.GetProperty("state").GetSingle()
                    + (entry.GetProperty("hidden").GetBoolean() ? 1 : 0)
                    + entry.GetProperty("isbn").GetString()!.Length
                    + (int)entry.GetProperty("id").GetSingle()
                    + entry.GetProperty("cover").GetString()!.Length;
            }
        }

        return total;
    }

    [Benchmark]
    public int JsonValueCatalogueRead()
    {
        // This must read the same fields as JsonDocumentCatalogueRead. A field added to only one
        // of them would make the two times measure different work. The totals need not agree,
        // since numbers go through AsLong here and through GetSingle there, and a float cannot
        // hold every integer above 16,777,216.
        var parsed = JsonValue.Parse(document);
        var total = 0;
        foreach (var book in parsed.Require("book_list").Fields)
        {
            total += book.Value.Require("path").AsString.Length + (int)book.Value.Require("index").AsLong;
            foreach (var edition in book.Value.Require("book_versions").Fields)
            {
                var entry = edition.Value;
                total += entry.Require("language").AsString.Length
                    + entry.Require("title").AsString.Length
                    + entry.Require("description").AsString.Length
                    + (int)entry.Require("state").AsLong
                    + (entry.Require("hidden").AsBool ? 1 : 0)
                    + entry.Require("isbn").AsString.Length
                    + (int)entry.Require("id").AsLong
                    + entry.Require("cover").AsString.Length;
            }
        }

        return total;
    }
}
