using BenchmarkDotNet.Attributes;
using Zorvalide.Platform.Json;

namespace Zorvalide.Benchmarks.Catalogue;

/// <summary>The user's own library when the device holds the package of every book, at 500, 2,000 and 8,000 books of 8 editions;
/// the anchor is one pass over the editions that only compares their language.</summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class MyLibraryBenchmarks
{
    private CatalogueHost host = null!;

    [Params(500, 2000, 8000)]
    public int Books { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new CatalogueHost();
        host.HoldEveryPackage(Books);
        host.Store.Setup(JsonValue.Parse(SyntheticAppData.Generate(Books, 8)));
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int OnePassOverTheEditions()
    {
        var count = 0;
        foreach (var version in host.Library.bookVersions)
        {
            count += version.languageCode == "de" ? 1 : 0;
        }
        return count;
    }

    [Benchmark]
    public int GetMyLibrary() => host.Library.GetMyLibrary().Count;
}
