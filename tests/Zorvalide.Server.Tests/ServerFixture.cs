using System.IO.Compression;
using Microsoft.Data.Sqlite;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Server.Tests;

/// <summary>A catalogue folder with a small document, a package, a cover and a logo, served by a real server on 127.0.0.1.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public const string Document = """
        {"last_modification":"2026-12-01","book_list":{"dinos":{"path":"dinos","index":0,
        "bundles":{"android":[{"unity_version":"2021.3.0","version":1,"url":"/bundles/dinos_v1.zip"}]},
        "book_versions":{"fr":{"language":"fr","title":"Les <dinos>","description":"Ligne 1\nLigne 2","state":1,"hidden":false,
        "isbn":"9780000000101","id":101,"cover":"/covers/dinos/cover_fr.png","links":[],"publishers":[{"logo":"/publishers/zv.png","link":"https://example.invalid"}]}},
        "stories":[]}}}
        """;

    private readonly CatalogueServer server = new();

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "zv-server-" + Guid.NewGuid().ToString("N"));

    public string CatalogueFolder => Path.Combine(Root, "catalogue");

    public string StorageFolder => Path.Combine(Root, "storage");

    public string BaseUrl { get; private set; } = "";

    public byte[] Package { get; } = MakePackage();

    public byte[] Png { get; } = MakePng(64, 40);

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(CatalogueFolder, "bundles"));
        Directory.CreateDirectory(Path.Combine(CatalogueFolder, "covers", "dinos"));
        Directory.CreateDirectory(Path.Combine(CatalogueFolder, "publishers"));
        File.WriteAllText(Path.Combine(CatalogueFolder, "app_data_v3.json"), Document);
        File.WriteAllBytes(Path.Combine(CatalogueFolder, "bundles", "dinos_v1.zip"), Package);
        File.WriteAllBytes(Path.Combine(CatalogueFolder, "covers", "dinos", "cover_fr.png"), Png);
        File.WriteAllBytes(Path.Combine(CatalogueFolder, "publishers", "zv.png"), Png);
        File.WriteAllText(Path.Combine(CatalogueFolder, ".secret"), "hidden");
        File.WriteAllText(Path.Combine(Root, "outside.txt"), "outside the catalogue");
        File.CreateSymbolicLink(Path.Combine(CatalogueFolder, "bundles", "alias_v1.zip"), "dinos_v1.zip");
        File.CreateSymbolicLink(Path.Combine(CatalogueFolder, "bundles", "outside.zip"), Path.Combine(Root, "outside.txt"));
        Directory.CreateSymbolicLink(Path.Combine(CatalogueFolder, "linked"), "..");
        Directory.CreateSymbolicLink(Path.Combine(CatalogueFolder, "covers", "back"), "../bundles");
        File.CreateSymbolicLink(Path.Combine(CatalogueFolder, "covers", "dinos", "climb.zip"), "../back/../../outside.txt");
        BaseUrl = await server.StartAsync(CatalogueFolder, StorageFolder, "http://127.0.0.1:0");
    }

    /// <summary>Stops the server, lets <paramref name="whileStopped"/> change its folders, and starts it again on them.</summary>
    public async Task RestartAsync(Action? whileStopped = null)
    {
        await server.StopAsync();
        SqliteConnection.ClearAllPools();
        whileStopped?.Invoke();
        BaseUrl = await server.StartAsync(CatalogueFolder, StorageFolder, "http://127.0.0.1:0");
    }

    public async Task DisposeAsync()
    {
        await server.StopAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(Root, recursive: true);
    }

    public static byte[] MakePng(int width, int height)
    {
        var texture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, new Color32((byte)(x * 4), (byte)(y * 6), 90, 255));
            }
        }
        return texture.EncodeToPng();
    }

    /// <summary>The user fields every form of the app begins with, as the app sends them.</summary>
    public static MultipartForm UserForm(string? appKey = "key-1", string name = "Zoé")
    {
        var form = new MultipartForm();
        if (appKey != null)
        {
            form.AddField("app_key", appKey);
        }
        form.AddField("name", name);
        form.AddField("country", "fr");
        form.AddField("language", "fr");
        return form;
    }

    public async Task<WebRequest> SendAsync(WebRequest request)
    {
        request.Send();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!request.IsDone)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("The request never ended: " + request.Url);
            }
            await Task.Delay(2);
        }
        return request;
    }

    public long Count(string table)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(StorageFolder, "uploads.db")};Mode=ReadOnly");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM " + table;
        return (long)command.ExecuteScalar()!;
    }

    public string[] StoredPictures() =>
        Directory.Exists(Path.Combine(StorageFolder, "colorings"))
            ? Directory.GetFiles(Path.Combine(StorageFolder, "colorings"), "*", SearchOption.AllDirectories)
            : [];

    private static byte[] MakePackage()
    {
        using var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var entry = archive.CreateEntry("assets/books/dinos/page1/image.png").Open();
            entry.Write(new byte[5000]);
        }
        return buffer.ToArray();
    }
}
