/*
 * Checks what the server does at start with the storage folder it finds: leftovers are cleared
 * away, an older database is taken over and a newer one is refused. Each test hands RestartAsync a
 * callback that rewrites the folder or uploads.db, then judges the next start by pages, row counts
 * or the exception. xUnit builds a new instance per test, so tests share no fixture or stored
 * upload.
 */
using Microsoft.Data.Sqlite;
using static Zorvalide.Server.Tests.ServerFixture;

namespace Zorvalide.Server.Tests;

/// <summary>The embedded store's own folder and database: what a stopped server left, and a database of an earlier server.</summary>
public sealed class EmbeddedStoreTests : IAsyncLifetime
{
    private readonly ServerFixture server = new();
    private readonly HttpClient client = new();

    public Task InitializeAsync() => server.InitializeAsync();

    public async Task DisposeAsync()
    {
        client.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task WhatAStoppedServerLeftHalfDoneIsRemovedAtStart()
    {
        // This upload has both a row and a folder, so it shows that the cleanup spares what the
        // database knows.
        var kept = await server.StoreAsync("/api/upload_coloring/", ColoringForm("Zoé", server.Png));
        var colorings = Path.Combine(server.StorageFolder, "colorings");
        var incoming = Path.Combine(server.StorageFolder, "incoming");
        // Neither folder has a row in the database. The first name is shaped like an id (32 hex
        // digits) and the second is not, so the cleanup is tested on both.
        string[] orphans = [Path.Combine(colorings, "0123456789abcdef0123456789abcdef"), Path.Combine(colorings, "not-an-id")];

        await server.RestartAsync(() =>
        {
            Directory.CreateDirectory(incoming);
            File.WriteAllBytes(Path.Combine(incoming, "5f0c.part"), server.Png);
            foreach (var orphan in orphans)
            {
                Directory.CreateDirectory(orphan);
                File.WriteAllBytes(Path.Combine(orphan, "0.png"), server.Png);
            }
        });

        // Passes whether the start removed the folder or only emptied it.
        Assert.False(Directory.Exists(incoming) && Directory.EnumerateFileSystemEntries(incoming).Any());
        Assert.All(orphans, orphan => Assert.False(Directory.Exists(orphan)));
        // Only the link's path and query are kept, so the request goes to the present BaseUrl
        // whatever host and port the link names.
        var page = await client.GetStringAsync(server.BaseUrl + new Uri(kept["link"]!.AsString).PathAndQuery);
        // Takes the first picture's address: from src="/a.png"> the first split leaves /a.png">
        // and the second /a.png.
        var picture = page.Split("src=\"")[1].Split('"')[0];
        Assert.Equal(server.Png, await client.GetByteArrayAsync(server.BaseUrl + picture));
    }

    [Fact]
    public async Task DatabaseOfAnEarlierServerIsKeptAndTakesNewUploads()
    {
        const string id = "00112233445566778899aabbccddeeff";
        await server.RestartAsync(() =>
        {
            Directory.Delete(server.StorageFolder, recursive: true);
            // Also creates the storage folder just deleted, which must exist before SQLite can
            // create uploads.db in it.
            Directory.CreateDirectory(Path.Combine(server.StorageFolder, "colorings", id));
            File.WriteAllBytes(Path.Combine(server.StorageFolder, "colorings", id, "0.png"), server.Png);
            using var connection = new SqliteConnection($"Data Source={Path.Combine(server.StorageFolder, "uploads.db")}");
            connection.Open();
            using var command = connection.CreateCommand();
            // No user_version is set, so it stays at SQLite's default of 0, below the server's 1.
            // The INSERT names no columns, so its twelve values must keep the table's column
            // order.
            command.CommandText = $"""
                CREATE TABLE uploads (id TEXT PRIMARY KEY, kind TEXT NOT NULL, app_key TEXT NOT NULL, name TEXT NOT NULL, country TEXT NOT NULL,
                    language TEXT NOT NULL, book_path TEXT NOT NULL, page_path TEXT NOT NULL, is_public TEXT NOT NULL,
                    story_version_id TEXT NOT NULL, files TEXT NOT NULL, created_utc TEXT NOT NULL);
                INSERT INTO uploads VALUES ('{id}', 'coloring', 'k', 'Ancien', 'fr', 'fr', 'dinos', 'page1', '', '', '["coloring"]', '2026-01-01T00:00:00.0000000Z');
                """;
            command.ExecuteNonQuery();
        });

        Assert.Contains("A colouring by Ancien", await client.GetStringAsync(server.BaseUrl + "/coloring/" + id));
        var first = await server.StoreAsync("/api/upload_coloring/", ColoringForm("Zoé", server.Png));
        var again = await server.StoreAsync("/api/upload_coloring/", ColoringForm("Zoé", server.Png));
        Assert.Equal(first["link"]!.AsString, again["link"]!.AsString);
        // The seeded row plus one for the two identical uploads.
        Assert.Equal(2, server.Count("uploads"));
    }

    [Fact]
    public async Task DatabaseOfANewerServerIsRefused()
    {
        await server.StoreAsync("/api/upload_coloring/", ColoringForm("Zoé", server.Png));
        // SQLite returns integers as long, hence 1L.
        Assert.Equal([[1L]], server.Query("PRAGMA user_version"));
        var refusal = await Assert.ThrowsAsync<InvalidDataException>(() => server.RestartAsync(() =>
        {
            using var connection = new SqliteConnection($"Data Source={Path.Combine(server.StorageFolder, "uploads.db")}");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA user_version = 2";
            command.ExecuteNonQuery();
        }));

        Assert.Contains("is of a newer server (schema version 2, this server's 1)", refusal.Message);
    }
}
