/*
 * Tests the server on PostgreSQL: two instances on one database, the schema version check, and a
 * database that is lost or cannot be reached. The fixture runs one server on a database, and tests
 * that need a second instance start one on the same catalogue folder with its own scratch folder.
 * Most checks go over HTTP, backed by row counts and stored pictures, while refused starts are
 * judged by DatabaseUnavailableException and its message.
 */
using System.Net;
using Npgsql;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Json;
using static Zorvalide.Server.Tests.ServerFixture;
using WebRequest = Zorvalide.Platform.Http.WebRequest;

namespace Zorvalide.Server.Tests;

/// <summary>Instances sharing one PostgreSQL database, its schema's version, and a database that goes away and comes back.</summary>
public sealed class PostgresStoreTests : IAsyncLifetime
{
    private readonly ServerFixture server = new(postgres: true);
    /// <summary>
    /// Not running until a test calls StartAsync, which returns the address it got for port 0.
    /// </summary>
    private readonly CatalogueServer other = new();
    private readonly HttpClient client = new();

    public Task InitializeAsync() => server.InitializeAsync();

    /// <summary>
    /// Also stops the second instance after tests that never started it, and after the
    /// lost-database test, whose own cluster is already gone by then.
    /// </summary>
    public async Task DisposeAsync()
    {
        client.Dispose();
        await other.StopAsync();
        await server.DisposeAsync();
    }

    [SkippableFact]
    public async Task InstancesOnOneDatabaseServeEachOthersUploadsAndTheSameTags()
    {
        var otherUrl = await other.StartAsync(server.CatalogueFolder, Path.Combine(server.Root, "other-scratch"), "http://127.0.0.1:0", server.Database);
        var second = MakePng(10, 12);

        var story = await server.StoreAsync("/api/upload_colorings/", StoryForm("Zoé", ("page1", server.Png), ("page2", second)));
        // The same upload sent to both at once, as a proxy that gave up on one instance would.
        var sentTwice = await Task.WhenAll(
            server.StoreAsync("/api/upload_coloring/", ColoringForm("Léa", server.Png)),
            server.StoreAsync("/api/upload_coloring/", ColoringForm("Léa", server.Png), otherUrl));

        var page = await client.GetStringAsync(otherUrl + new Uri(story["story_url"]!.AsString).PathAndQuery);
        var pictures = page.Split("src=\"").Skip(1).Select(part => part.Split('"')[0]).ToList();
        // Task.WhenAll returns results in the order of its tasks, so this also checks that the
        // pictures appear in page order.
        Assert.Equal([server.Png, second], await Task.WhenAll(pictures.Select(picture => client.GetByteArrayAsync(otherUrl + picture))));
        // Only path and query are compared, since the instances listen on different ports and
        // their links may differ in host.
        Assert.Equal(new Uri(sentTwice[0]["link"]!.AsString).PathAndQuery, new Uri(sentTwice[1]["link"]!.AsString).PathAndQuery);
        // One row for the story and one for the upload sent twice; three pictures, as the story
        // has two and the other upload one.
        Assert.Equal(2, server.Count("uploads"));
        Assert.Equal(3, server.StoredPictures().Length);
        using var first = await client.GetAsync(server.BaseUrl + "/api/app_data_v3.json");
        using var fromOther = await client.GetAsync(otherUrl + "/api/app_data_v3.json");
        // Equal validators let a client that got the document from one instance revalidate it at
        // the other.
        Assert.Equal(first.Headers.ETag, fromOther.Headers.ETag);
        Assert.Equal(first.Content.Headers.LastModified, fromOther.Content.Headers.LastModified);
    }

    [SkippableFact]
    public async Task SchemaCarriesItsVersionAndANewerOneIsRefused()
    {
        // Expects exactly one row, holding the version this build declares.
        Assert.Equal([[Uploads.PostgresUploadStore.SchemaVersion]], server.Query("SELECT version FROM zorvalide_schema"));
        await server.StoreAsync("/api/upload_coloring/", ColoringForm("Zoé", server.Png));
        // Starting again on a schema of the same version must leave the stored row in place.
        await server.RestartAsync();
        Assert.Equal(1, server.Count("uploads"));

        await using (var connection = new NpgsqlConnection(server.Database))
        {
            await connection.OpenAsync();
            // Raised relative to the stored value, so the test still holds when SchemaVersion
            // changes.
            await using var command = new NpgsqlCommand("UPDATE zorvalide_schema SET version = version + 1", connection);
            await command.ExecuteNonQueryAsync();
        }
        await using var newer = new CatalogueServer();
        var refusal = await Assert.ThrowsAsync<DatabaseUnavailableException>(() =>
            newer.StartAsync(server.CatalogueFolder, Path.Combine(server.Root, "other-scratch"), "http://127.0.0.1:0", server.Database));

        Assert.Contains("newer than this server's", refusal.Message);
    }

    [SkippableFact]
    public async Task DatabaseLostWhileRunningRefusesUploadsUntilItReturns()
    {
        // Must come before StartAsync, which runs initdb and would fail where the binaries are
        // missing.
        Skip.If(PostgresCluster.Missing != null, PostgresCluster.Missing);
        await using var cluster = await PostgresCluster.StartAsync();
        var database = await cluster.CreateDatabaseAsync();
        var url = await other.StartAsync(server.CatalogueFolder, Path.Combine(server.Root, "other-scratch"), "http://127.0.0.1:0", database);
        var before = await server.StoreAsync("/api/upload_coloring/", ColoringForm("Ann", server.Png), url);

        // pg_ctl is told to wait, so the database is down before the next request is sent.
        await cluster.StopAsync();
        var refused = await PostAsync(url + "/api/upload_coloring/", ColoringForm("Bea", server.Png));
        // The document and the package are still served without the database, while the upload's
        // page needs it and answers 503.
        using var document = await client.GetAsync(url + "/api/app_data_v3.json");
        using var package = await client.GetAsync(url + "/bundles/dinos_v1.zip");
        using var page = await client.GetAsync(before["link"]!.AsString);
        // The two probes must differ: readiness follows the database and turns to 503, while
        // liveness stays at 200 because the process still runs.
        using var notReady = await client.GetAsync(url + "/readyz");
        using var alive = await client.GetAsync(url + "/healthz");

        // A refused upload is still HTTP 200, as PostAsync asserts; the failure shows only in the
        // body's code 0 and message.
        Assert.Equal(0, refused["code"]!.AsLong);
        Assert.Equal("The server could not store the upload; please try again later.", refused["message"]!.AsString);
        Assert.Equal(ServerFixture.Document, await document.Content.ReadAsStringAsync());
        Assert.Equal(server.Package, await package.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, page.StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, notReady.StatusCode);
        Assert.Equal(HttpStatusCode.OK, alive.StatusCode);

        // Same data folder and port, so the running server's connection string stays valid. The
        // immediate stop skipped the shutdown checkpoint, and PostgreSQL recovers Ann's row from
        // its log.
        await cluster.StartAgainAsync();
        // The upload refused before is now accepted, without restarting the server.
        var after = await server.StoreAsync("/api/upload_coloring/", ColoringForm("Bea", server.Png), url);
        using var ready = await client.GetAsync(url + "/readyz");
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        Assert.Contains("A colouring by Ann", await client.GetStringAsync(before["link"]!.AsString));
        Assert.Contains("A colouring by Bea", await client.GetStringAsync(after["link"]!.AsString));
    }

    [SkippableFact]
    public async Task UnreachableDatabaseStopsTheServerFromStarting()
    {
        // Only the port differs from the working connection string, so the failure comes from the
        // connection and not from the name or user.
        var nowhere = new NpgsqlConnectionStringBuilder(server.Database) { Port = ClosedPort() }.ToString();
        await using var unreachable = new CatalogueServer();

        var refusal = await Assert.ThrowsAsync<DatabaseUnavailableException>(() =>
            unreachable.StartAsync(server.CatalogueFolder, Path.Combine(server.Root, "other-scratch"), "http://127.0.0.1:0", nowhere));

        // Stops before the port, which changes from run to run.
        Assert.StartsWith("Cannot use the database (PostgreSQL 127.0.0.1:", refusal.Message);
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port; the socket is closed on return, leaving
    /// nothing listening there.
    /// </summary>
    private static int ClosedPort()
    {
        using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Returns the parsed reply without judging its code, so a test can examine a refusal.
    /// </summary>
    private async Task<JsonValue> PostAsync(string url, MultipartForm form)
    {
        using var request = await server.SendAsync(WebRequest.Post(url, form));
        Assert.Equal(200, request.ResponseCode);
        return JsonValue.Parse(request.Text);
    }
}
