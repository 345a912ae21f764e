using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Zorvalide.Platform.Json;

namespace Zorvalide.Benchmarks.Catalogue;

/// <summary>
/// What the app does with an app-data document's bytes: parse them and install the document (the catalogue of
/// every book and edition, the translations, the FAQ), at 500, 2,000 and 8,000 books of 8 editions.
/// The anchor parses the same bytes with the runtime's <see cref="JsonDocument"/> and reads what the build reads.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class CatalogueBuildBenchmarks
{
    private const int MaxDocumentBytes = 64 << 20;

    private CatalogueHost host = null!;
    private byte[] document = [];
    private JsonValue parsed = null!;

    [Params(500, 2000, 8000)]
    public int Books { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        document = SyntheticAppData.Generate(Books, 8);
        host = new CatalogueHost();
        parsed = JsonValue.ParseInPlace(document, MaxDocumentBytes);
        Console.WriteLine($"// app-data document: {document.Length:N0} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int JsonDocumentRead()
    {
        using var parsed = JsonDocument.Parse(document);
        var total = 0;
        foreach (var book in parsed.RootElement.GetProperty("book_list").EnumerateObject())
        {
            var entry = book.Value;
            total += entry.GetProperty("path").GetString()!.Length + (int)entry.GetProperty("index").GetSingle();
            foreach (var package in entry.GetProperty("bundles").GetProperty("android").EnumerateArray())
            {
                total += package.GetProperty("unity_version").GetString()!.Length + (int)package.GetProperty("version").GetSingle()
                    + package.GetProperty("url").GetString()!.Length;
                break;
            }
            foreach (var edition in entry.GetProperty("book_versions").EnumerateObject())
            {
                var version = edition.Value;
                total += edition.Name.Length
                    + version.GetProperty("language").GetString()!.Length
                    + version.GetProperty("title").GetString()!.Length
                    + version.GetProperty("description").GetString()!.Length
                    + (int)version.GetProperty("state").GetSingle()
                    + (version.GetProperty("hidden").GetBoolean() ? 1 : 0)
                    + version.GetProperty("isbn").GetString()!.Length
                    + version.GetProperty("id").GetSingle().ToString("G7", System.Globalization.CultureInfo.InvariantCulture).Length
                    + version.GetProperty("cover").GetString()!.Length;
            }
        }
        return total;
    }

    /// <summary>The bytes are parsed where they lie, as the app parses the file it read or the answer it received; nothing changes them.</summary>
    [Benchmark]
    public int ParseOnly() => JsonValue.ParseInPlace(document, MaxDocumentBytes).Count;

    [Benchmark]
    public int JsonDocumentParseOnly()
    {
        using var parsed = JsonDocument.Parse(document);
        return parsed.RootElement.GetPropertyCount();
    }

    /// <summary>Install a document parsed before: the catalogue build, the translations and the FAQ.</summary>
    [Benchmark]
    public int InstallOnly()
    {
        host.Store.Setup(parsed);
        return host.Library.bookVersions.Count;
    }

    /// <summary>Parse and install, as the start-up does with the stored document.</summary>
    [Benchmark]
    public int ParseAndInstall()
    {
        host.Store.Setup(JsonValue.ParseInPlace(document, MaxDocumentBytes));
        return host.Library.bookVersions.Count;
    }
}
