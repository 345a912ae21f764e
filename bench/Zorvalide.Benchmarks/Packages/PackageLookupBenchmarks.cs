/*
 * Times opening a package together with 1,000 name checks against it. Setup writes an archive of
 * small stored entries and keeps every second name for the lookups. Each invocation opens the
 * package again, so the cost of reading its list of names is part of the result.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Zorvalide.Platform.Packages;

namespace Zorvalide.Benchmarks.Packages;

/// <summary>Opening a package of 2,000 assets and looking up 1,000 of its names, as a book screen does when it opens.</summary>
[MemoryDiagnoser]
public class PackageLookupBenchmarks
{
    private string path = "";
    private string[] lookups = [];

    [GlobalSetup]
    public void Setup()
    {
        path = Path.Combine(Path.GetTempPath(), "zorvalide-bench-lookup.zip");
        var names = new List<string>();
        for (var page = 0; page < 200; page++)
        {
            foreach (var file in (string[])["image.png", "scene.fbx", "scene.fbx.json", "scene_1.fbx", "sounds/fr.mp3", "sounds/en.mp3", "sounds/de.mp3", "sounds_1/all.mp3", "sounds/fr_background.mp3", "sounds/en_background.mp3"])
            {
                names.Add($"assets/books/dinos/page{page:D3}/{file}");
            }
        }
        // The archive's directory is written when it is disposed, so this block must end before
        // the move puts the file in place.
        using (var archive = ZipFile.Open(path + ".tmp", ZipArchiveMode.Create))
        {
            foreach (var name in names)
            {
                using var entry = archive.CreateEntry(name, CompressionLevel.NoCompression).Open();
                entry.Write(new byte[64]);
            }
        }
        File.Move(path + ".tmp", path, overwrite: true);
        // 200 pages of 10 files give 2,000 names, and the even positions give 1,000. As 10 is
        // even, the same five files are looked up on each page.
        lookups = [.. names.Where((_, i) => i % 2 == 0)];
    }

    [Benchmark]
    public int OpenAndLookUp1000()
    {
        using var package = ContentPackage.Open(path);
        var found = 0;
        foreach (var name in lookups)
        {
            if (package.Contains(name))
            {
                found++;
            }
        }
        return found;
    }
}
