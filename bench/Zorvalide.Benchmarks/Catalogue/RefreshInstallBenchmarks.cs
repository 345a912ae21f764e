using BenchmarkDotNet.Attributes;
using Zorvalide.Catalogue;
using Zorvalide.Platform.Json;

namespace Zorvalide.Benchmarks.Catalogue;

/// <summary>
/// What a refresh leaves to the frame thread once the background has parsed and built the new document: putting the
/// catalogue, the translations and the FAQ in place, at 2,000 and 8,000 books of 8 editions. The anchor builds the
/// same document on the spot, as the frame thread did before.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[MaxColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class RefreshInstallBenchmarks
{
    private CatalogueHost host = null!;
    private byte[] document = [];
    private JsonValue parsed = null!;
    private PreparedDocument prepared = null!;

    [Params(2000, 8000)]
    public int Books { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new CatalogueHost();
        document = SyntheticAppData.Generate(Books, 8);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [IterationSetup]
    public void Prepare()
    {
        parsed = JsonValue.Parse(document);
        prepared = host.Store.Prepare(parsed, "http://127.0.0.1:5080");
    }

    [Benchmark(Baseline = true)]
    public int BuildOnTheFrameThread()
    {
        host.Store.Setup(parsed);
        return host.Library.books.Count;
    }

    [Benchmark]
    public int InstallPrepared()
    {
        host.Store.Install(prepared);
        return host.Library.books.Count;
    }
}
