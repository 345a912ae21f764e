/*
 * Measures how long the catalogue server, running in this same process, takes to answer 200
 * uploads in flight together. Setup creates a temporary root folder, starts the server on a port
 * the system picks and encodes the one PNG that every upload carries. Each round posts its forms
 * and waits for all the answers, then CheckStorage compares the database and the picture folder
 * with sent, the running total. Storage is kept from round to round, so these counts are
 * cumulative until Cleanup deletes the root.
 */
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Textures;
using Zorvalide.Server;

namespace Zorvalide.Benchmarks.Packages;

/// <summary>
/// 200 uploads of a 1 MB PNG sent at once to the catalogue server on 127.0.0.1 with the app's request.
/// Every answer must be code 1, and after each round every row and picture must be in the storage folder.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 6, invocationCount: 1)]
public class UploadBenchmarks
{
    private const int Concurrent = 200;

    private readonly CatalogueServer server = new();
    private string root = "";
    private string url = "";
    private byte[] png = [];
    private int sent;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "zorvalide-bench-upload-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "catalogue"));
        url = server.StartAsync(Path.Combine(root, "catalogue"), Path.Combine(root, "storage"), "http://127.0.0.1:0").GetAwaiter().GetResult() + "/api/upload_coloring/";
        var noise = new Texture2D(512, 512);
        var random = new Random(7);
        var pixels = noise.Pixels;
        // Random colours hardly compress, so 512 × 512 × 3 = 786,432 colour bytes keep the PNG
        // large; the fixed seed gives the same picture in every run.
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
        }
        png = noise.EncodeToPng();
    }

    [IterationCleanup]
    public void CheckStorage()
    {
        var pictures = Directory.GetFiles(Path.Combine(root, "storage", "colorings"), "*.png", SearchOption.AllDirectories).Length;
        // Read-only, so the check can neither create nor change the database; unpooled, so that
        // disposing the connection really closes the file.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(root, "storage", "uploads.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM uploads";
        var rows = (long)command.ExecuteScalar()!;
        if (rows != sent || pictures != sent)
        {
            throw new InvalidOperationException($"{sent} uploads answered, but {rows} rows and {pictures} pictures stored.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server.StopAsync().GetAwaiter().GetResult();
        Console.WriteLine($"// {sent} uploads of {png.Length / 1024} KB answered with code 1; every row and picture present.");
        // Pooled connections keep the database file open after they are closed, which on Windows
        // would make the deletion below fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public int TwoHundredConcurrentUploads()
    {
        var requests = new WebRequest[Concurrent];
        for (var i = 0; i < Concurrent; i++)
        {
            var form = new MultipartForm();
            // Every upload differs from those of earlier rounds: the same one sent again would be kept once.
            form.AddField("app_key", "bench-" + (sent + i));
            form.AddField("name", "Bench");
            form.AddField("country", "fr");
            form.AddField("language", "fr");
            form.AddField("book_path", "dinos");
            form.AddField("page_path", "page1");
            form.AddField("is_public", "");
            form.AddFile("coloring", png, "coloring.png", "image/png");
            requests[i] = WebRequest.Post(url, form);
            requests[i].Send();
        }
        // All requests are already sent, so waiting for them in order costs no more than waiting
        // for the slowest.
        foreach (var request in requests)
        {
            while (!request.IsDone)
            {
                Thread.Sleep(1);
            }
            if (request.Error != null || JsonValue.Parse(request.Text)["code"] is not { AsLong: 1 })
            {
                throw new InvalidOperationException("An upload failed: " + (request.Error ?? request.Text));
            }
            request.Dispose();
        }
        // Raised only once the whole round has succeeded: CheckStorage expects this total, and the
        // next round's keys start from it (0–199, then 200–399).
        sent += Concurrent;
        return Concurrent;
    }
}
