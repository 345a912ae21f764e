using System.Globalization;
using System.IO.Compression;
using Microsoft.Data.Sqlite;
using Npgsql;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Server.Tests;

/// <summary>
/// A catalogue folder with a small document, a package, a cover and a logo, served by a real server on
/// 127.0.0.1, its uploads in the storage folder or, with <paramref name="postgres"/>, in a database of its own
/// on the shared PostgreSQL cluster. Without PostgreSQL here, a PostgreSQL test is skipped, saying why.
/// </summary>
public sealed class ServerFixture(bool postgres = false) : IAsyncLifetime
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

    /// <summary>The PostgreSQL database's connection string; null on the embedded store.</summary>
    public string? Database { get; private set; }

    public bool OnPostgres => postgres;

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
        if (postgres)
        {
            Skip.If(PostgresCluster.Missing != null, PostgresCluster.Missing);
            Database = await (await PostgresCluster.SharedAsync()).CreateDatabaseAsync();
        }
        BaseUrl = await server.StartAsync(CatalogueFolder, StorageFolder, "http://127.0.0.1:0", Database);
    }

    /// <summary>Stops the server, lets <paramref name="whileStopped"/> change its folders, and starts it again on them.</summary>
    public async Task RestartAsync(Action? whileStopped = null)
    {
        await server.StopAsync();
        ClearQueryPool();
        whileStopped?.Invoke();
        BaseUrl = await server.StartAsync(CatalogueFolder, StorageFolder, "http://127.0.0.1:0", Database);
    }

    public async Task DisposeAsync()
    {
        await server.StopAsync();
        ClearQueryPool();
        if (Database != null)
        {
            await (await PostgresCluster.SharedAsync()).DropDatabaseAsync(Database);
        }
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

    /// <summary>A page upload as the app sends it.</summary>
    public static MultipartForm ColoringForm(string name, byte[] png)
    {
        var form = UserForm(name: name);
        form.AddField("book_path", "dinos");
        form.AddField("page_path", "page1");
        form.AddField("is_public", "");
        form.AddFile("coloring", png, "coloring.png", "image/png");
        return form;
    }

    /// <summary>A story upload as the app sends it: one file per colouring, named by its page.</summary>
    public static MultipartForm StoryForm(string name, params (string Page, byte[] Png)[] pages)
    {
        var form = UserForm(name: name);
        form.AddField("is_public", "true");
        form.AddField("story_version_id", "10");
        foreach (var (page, png) in pages)
        {
            form.AddFile(page, png, "coloring.png", "image/png");
        }
        return form;
    }

    /// <summary>Posts a form that must be stored: the answer is HTTP 200 with code 1.</summary>
    public async Task<JsonValue> StoreAsync(string path, MultipartForm form, string? baseUrl = null)
    {
        using var request = await SendAsync(WebRequest.Post((baseUrl ?? BaseUrl) + path, form));
        Assert.Equal(200, request.ResponseCode);
        var answer = JsonValue.Parse(request.Text);
        Assert.True(answer["code"]!.AsLong == 1, answer.ToJson());
        return answer;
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

    /// <summary>The rows of a table of the store (its name is the test's own).</summary>
    public long Count(string table) => Database != null
        ? Convert.ToInt64(QueryPostgres("SELECT COUNT(*) FROM " + table).Single()[0], CultureInfo.InvariantCulture)
        : Convert.ToInt64(QuerySqlite("SELECT COUNT(*) FROM " + table).Single()[0], CultureInfo.InvariantCulture);

    /// <summary>The rows an SQL query of the test's own finds in the store, each value as read.</summary>
    public List<object[]> Query(string sql) => Database != null ? QueryPostgres(sql) : QuerySqlite(sql);

    /// <summary>Every stored picture's bytes.</summary>
    public byte[][] StoredPictures()
    {
        if (Database != null)
        {
            return [.. QueryPostgres("SELECT data FROM pictures").Select(row => (byte[])row[0])];
        }
        var folder = Path.Combine(StorageFolder, "colorings");
        return Directory.Exists(folder) ? [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(File.ReadAllBytes)] : [];
    }

    private string QueryConnection => $"Data Source={Path.Combine(StorageFolder, "uploads.db")};Mode=ReadOnly";

    /// <summary>Closes this fixture's own pooled query connections (the server closes its own when it stops); other
    /// fixtures' servers, running meanwhile, keep theirs.</summary>
    private void ClearQueryPool()
    {
        using var connection = new SqliteConnection(QueryConnection);
        SqliteConnection.ClearPool(connection);
    }

    private List<object[]> QuerySqlite(string sql)
    {
        using var connection = new SqliteConnection(QueryConnection);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Rows(command.ExecuteReader());
    }

    private List<object[]> QueryPostgres(string sql)
    {
        using var connection = new NpgsqlConnection(Database);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        return Rows(command.ExecuteReader());
    }

    private static List<object[]> Rows(System.Data.Common.DbDataReader reader)
    {
        using (reader)
        {
            var rows = new List<object[]>();
            while (reader.Read())
            {
                var row = new object[reader.FieldCount];
                reader.GetValues(row);
                rows.Add(row);
            }
            return rows;
        }
    }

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
