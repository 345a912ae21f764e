/*
 * Times the download of one large package through PackageRequest and through a curl process, both
 * from a server that Setup starts. The package is written once to a fixed temporary folder and
 * found again by later runs. RemoveDownloads empties both target folders between iterations, so
 * that each download starts without an earlier copy. Ours also samples the process's memory while
 * it waits and adds the growth to a list, which Cleanup prints after stopping the server.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Zorvalide.Platform.Packages;
using Zorvalide.Server;

namespace Zorvalide.Benchmarks.Packages;

/// <summary>
/// A 200 MB package downloaded from the catalogue server on 127.0.0.1 by the app's package request
/// (streamed into the cache, then opened) against curl fetching the same file in the same run. The growth of
/// this process's resident memory during each of our downloads is printed at the end.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class PackageDownloadBenchmarks
{
    private const long PackageBytes = 200L * 1024 * 1024;
    private const string Location = "/bundles/big_v1.zip";

    private readonly CatalogueServer server = new();
    private string root = "";
    private string url = "";
    private readonly List<long> growths = [];

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "zorvalide-bench-download");
        var package = Path.Combine(root, "catalogue", "bundles", "big_v1.zip");
        // A finished package passes this test: its 50 entries hold exactly 209,715,200 bytes,
        // which is PackageBytes, and the archive's own headers come on top.
        if (!File.Exists(package) || new FileInfo(package).Length < PackageBytes)
        {
            WritePackage(package);
        }
        // Port 0 lets the system pick a free port, so the URL has to be built from the address
        // that StartAsync returns.
        url = server.StartAsync(Path.Combine(root, "catalogue"), Path.Combine(root, "storage"), "http://127.0.0.1:0").GetAwaiter().GetResult() + Location;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server.StopAsync().GetAwaiter().GetResult();
        // Only Ours fills the list, so there is nothing to print after a run of Curl alone. The
        // first growth is set apart from the later ones, and DefaultIfEmpty gives 0 when there was
        // just one download.
        if (growths.Count > 0)
        {
            var megabytes = growths.Select(growth => growth / (1024.0 * 1024.0)).ToList();
            Console.WriteLine($"// Process memory growth during our downloads, in order (MB): {string.Join(" ", megabytes.Select(value => value.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)))}");
            Console.WriteLine($"// Largest: {megabytes.Max():F1} MB; after the first: {megabytes.Skip(1).DefaultIfEmpty().Max():F1} MB");
        }
    }

    /// <summary>
    /// With one invocation per iteration this runs after each download. Without it the cache would
    /// still hold the package when the next request is sent.
    /// </summary>
    [IterationCleanup]
    public void RemoveDownloads()
    {
        foreach (var folder in (string[])["cache", "curl"])
        {
            if (Directory.Exists(Path.Combine(root, folder)))
            {
                Directory.Delete(Path.Combine(root, folder), recursive: true);
            }
        }
    }

    [Benchmark(Baseline = true)]
    public long Curl()
    {
        var target = Path.Combine(root, "curl", "big.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Needs curl on the PATH. With --fail an HTTP error gives a non-zero exit code, so the
        // check below stops the run instead of timing an error page.
        using var curl = Process.Start(new ProcessStartInfo("curl", ["--silent", "--fail", "--output", target, url]) { UseShellExecute = false })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed with " + curl.ExitCode);
        }
        return new FileInfo(target).Length;
    }

    [Benchmark]
    public int Ours()
    {
        using var process = Process.GetCurrentProcess();
        // Garbage is collected before the starting value is read, and Refresh is needed because
        // Process caches its figures.
        GC.Collect();
        process.Refresh();
        var before = process.WorkingSet64;
        long peak = before;
        using var sampling = new CancellationTokenSource();
        // Polls with a 2 ms sleep between readings, so a shorter spike can be missed. The peak
        // starts at the first reading, which keeps the growth from being negative.
        var sampler = Task.Run(() =>
        {
            using var self = Process.GetCurrentProcess();
            while (!sampling.IsCancellationRequested)
            {
                self.Refresh();
                peak = Math.Max(peak, self.WorkingSet64);
                Thread.Sleep(2);
            }
        });

        using var request = PackageRequest.Get(url, Location, 1, new PackageCache(Path.Combine(root, "cache")));
        request.Send();
        while (!request.IsDone)
        {
            Thread.Sleep(1);
        }
        // The sampler is stopped and waited for before the peak is read below, so no other thread
        // is still writing it.
        sampling.Cancel();
        sampler.Wait();
        using var package = request.Package ?? throw new InvalidOperationException("The download failed: " + request.Error);
        growths.Add(peak - before);
        return package.GetAllAssetNames().Count;
    }

    /// <summary>Fifty stored entries of random bytes: what a package of already compressed sounds and pictures looks like.</summary>
    private static void WritePackage(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        var chunk = new byte[PackageBytes / 50];
        for (var i = 0; i < 50; i++)
        {
            // Random bytes do not compress, and refilling the chunk makes each entry's content
            // different.
            RandomNumberGenerator.Fill(chunk);
            using var entry = archive.CreateEntry($"assets/books/big/page{i}/sounds/all.mp3", CompressionLevel.NoCompression).Open();
            entry.Write(chunk);
        }
    }
}
