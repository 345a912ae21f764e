/*
 * Keeps uploads in a SQLite database and their pictures as files beside it. The constructor
 * prepares the schema and then clears leftovers, so it must finish before anything else runs.
 * SaveAsync looks for the upload key, moves the staged pictures into a folder named after the new
 * id and inserts the row last; the row is what makes an upload count. Saves and link-open inserts
 * take turns through one semaphore, while reads open their own connection and do not wait for it.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Zorvalide.Platform.Diagnostics;

namespace Zorvalide.Server.Uploads;

/// <summary>
/// The embedded store, the uploads kept in the storage folder: one SQLite row per upload in "uploads.db", the pictures
/// under "colorings/{upload id}/". Every path is made here from generated ids, never from what a client sent.
/// An upload sent again (a client that never got its answer retries) has the same upload key and gets the
/// first one's id. What a stopped server left half done is removed when the store opens.
/// </summary>
internal sealed class SqliteUploadStore : IUploadStore
{
    public const string DatabaseFileName = "uploads.db";

    /// <summary>The schema's version, kept as the database's user version: 1 has the upload key. Every step up to it is idempotent.</summary>
    public const int SchemaVersion = 1;

    private readonly string connectionString;
    /// <summary>
    /// Lets one write run at a time in this process, as SQLite has a single writer per database. It
    /// also keeps the key lookup and the insert in SaveAsync together, so two equal uploads here
    /// cannot both find the key missing. A semaphore can be held across an await, which a lock
    /// statement cannot.
    /// </summary>
    private readonly SemaphoreSlim writer = new(1, 1);

    /// <summary>
    /// The order matters: folder, version check, tables, missing column, index, version number,
    /// cleanup. Each step relies on the ones before it.
    /// </summary>
    public SqliteUploadStore(string storageFolder)
    {
        StorageFolder = Path.GetFullPath(storageFolder);
        // SQLite creates a missing database file but not the folder around it. An existing folder
        // is left as it is.
        Directory.CreateDirectory(StorageFolder);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(StorageFolder, DatabaseFileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version";
        // SQLite returns integers as long, so the unboxing must be to long. A database whose
        // version was never set gives 0, whether or not it already holds tables.
        var version = (long)command.ExecuteScalar()!;
        // Checked before any statement changes the file, so a database of version 2 is refused
        // untouched. Versions 0 and 1 both go through the steps below.
        if (version > SchemaVersion)
        {
            throw new InvalidDataException($"The upload database {Path.Combine(StorageFolder, DatabaseFileName)} is of a newer server (schema version {version}, this server's {SchemaVersion}).");
        }
        // Write-ahead logging lets reads go on while a write is in progress, which the ungated
        // reads benefit from. IF NOT EXISTS makes the statements harmless on a database that has
        // the tables.
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS uploads (
                id TEXT PRIMARY KEY,
                kind TEXT NOT NULL,
                app_key TEXT NOT NULL,
                name TEXT NOT NULL,
                country TEXT NOT NULL,
                language TEXT NOT NULL,
                book_path TEXT NOT NULL,
                page_path TEXT NOT NULL,
                is_public TEXT NOT NULL,
                story_version_id TEXT NOT NULL,
                files TEXT NOT NULL,
                created_utc TEXT NOT NULL,
                upload_key TEXT);
            CREATE TABLE IF NOT EXISTS link_open_events (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                app_key TEXT NOT NULL,
                name TEXT NOT NULL,
                country TEXT NOT NULL,
                language TEXT NOT NULL,
                book_link_id TEXT NOT NULL,
                created_utc TEXT NOT NULL);
            """;
        command.ExecuteNonQuery();
        using var migration = connection.CreateCommand();
        // CREATE TABLE IF NOT EXISTS does not alter an existing table, so the column is looked for
        // by name. A count of 0 means a table without it; a table created just above gives 1 and
        // skips the change.
        migration.CommandText = "SELECT COUNT(*) FROM pragma_table_info('uploads') WHERE name = 'upload_key'";
        if ((long)migration.ExecuteScalar()! == 0)
        {
            // Nullable, as SQLite refuses to add a NOT NULL column without a default. Rows already
            // present get NULL, which FindAsync turns into an empty string.
            migration.CommandText = "ALTER TABLE uploads ADD COLUMN upload_key TEXT";
            migration.ExecuteNonQuery();
        }
        // Has to follow the column's creation. SQLite treats NULLs as distinct in a unique index,
        // so any number of rows without a key can coexist.
        migration.CommandText = "CREATE UNIQUE INDEX IF NOT EXISTS uploads_upload_key ON uploads (upload_key)";
        migration.ExecuteNonQuery();
        migration.CommandText = $"PRAGMA user_version = {SchemaVersion}";
        migration.ExecuteNonQuery();
        // Needs the uploads table, as it asks for each picture folder whether its row exists.
        RemoveUnfinished(connection);
    }

    public string StorageFolder { get; }

    public string Location => StorageFolder;

    /// <summary>Where the multipart reader puts file parts while they arrive.</summary>
    public string IncomingFolder => Path.Combine(StorageFolder, "incoming");

    /// <summary>
    /// Holds one folder per upload, named exactly by the upload's id. RemoveUnfinished reads the id
    /// back from that name.
    /// </summary>
    private string PicturesFolder => Path.Combine(StorageFolder, "colorings");

    /// <summary>
    /// Index 2 of an upload gives "2.png" in that upload's folder. SaveAsync and OpenPictureAsync
    /// both use this method, so writing and reading agree on the name.
    /// </summary>
    private string PicturePath(string id, int index) =>
        Path.Combine(PicturesFolder, id, index.ToString(CultureInfo.InvariantCulture) + ".png");

    /// <summary>Moves the pictures into place, then writes the row: a row always has its pictures.</summary>
    public async Task<string> SaveAsync(UploadRecord record, IReadOnlyList<StagedFile> pictures, CancellationToken token)
    {
        // Stands before the try on purpose: a wait that is cancelled never got the semaphore and
        // must not release it.
        await writer.WaitAsync(token);
        try
        {
            await using var connection = Open();
            // A repeated upload ends here with the first one's id. Its own staged files are not
            // moved.
            if (await FindByKeyAsync(connection, record.UploadKey, token) is { } earlier)
            {
                return earlier;
            }
            var folder = Path.Combine(PicturesFolder, record.Id);
            Directory.CreateDirectory(folder);
            try
            {
                for (var i = 0; i < pictures.Count; i++)
                {
                    // The incoming folder lies under the same storage folder, so the picture is
                    // moved and not stored twice. The file's number is its place in the list, as
                    // in record.Files.
                    File.Move(pictures[i].TemporaryPath, PicturePath(record.Id, i));
                }
                await using var command = connection.CreateCommand();
                command.CommandText = """
                    INSERT INTO uploads (id, kind, app_key, name, country, language, book_path, page_path, is_public, story_version_id, files, created_utc, upload_key)
                    VALUES ($id, $kind, $app_key, $name, $country, $language, $book_path, $page_path, $is_public, $story_version_id, $files, $created_utc, $upload_key)
                    """;
                command.Parameters.AddWithValue("$id", record.Id);
                command.Parameters.AddWithValue("$kind", record.Kind);
                command.Parameters.AddWithValue("$app_key", record.AppKey);
                command.Parameters.AddWithValue("$name", record.Name);
                command.Parameters.AddWithValue("$country", record.Country);
                command.Parameters.AddWithValue("$language", record.Language);
                command.Parameters.AddWithValue("$book_path", record.BookPath);
                command.Parameters.AddWithValue("$page_path", record.PagePath);
                command.Parameters.AddWithValue("$is_public", record.IsPublic);
                command.Parameters.AddWithValue("$story_version_id", record.StoryVersionId);
                command.Parameters.AddWithValue("$files", JsonSerializer.Serialize(record.Files));
                // The round-trip format keeps the full precision and the UTC mark, which FindAsync
                // restores with RoundtripKind.
                command.Parameters.AddWithValue("$created_utc", record.CreatedUtc.ToString("O", CultureInfo.InvariantCulture));
                command.Parameters.AddWithValue("$upload_key", record.UploadKey);
                // The caller's token is ignored from here: the pictures are already in place, and
                // the insert is what completes the upload.
                await command.ExecuteNonQueryAsync(CancellationToken.None);
                return record.Id;
            }
            catch (Exception exception)
            {
                // Takes back the pictures moved so far, so a failed save leaves no folder without
                // a row. This happens even when the upload turns out to be stored already, since
                // those pictures lie under another id.
                Directory.Delete(folder, recursive: true);
                // Another server on the same database stored the same upload in the meantime.
                if (exception is SqliteException { SqliteErrorCode: 19 } && await FindByKeyAsync(connection, record.UploadKey, CancellationToken.None) is { } stored)
                {
                    // Error 19 is SQLite's constraint violation, which the unique index raises for
                    // a key already present. The other server's id is the answer, as for any
                    // repeat.
                    return stored;
                }
                // Other errors, and a constraint violation where the key is not found, go to the
                // caller.
                throw;
            }
        }
        finally
        {
            writer.Release();
        }
    }

    public async Task<UploadRecord?> FindAsync(string id, CancellationToken token)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT kind, app_key, name, country, language, book_path, page_path, is_public, story_version_id, files, created_utc, upload_key
            FROM uploads WHERE id = $id
            """;
        command.Parameters.AddWithValue("$id", id);
        // Runs without the semaphore, on a connection of its own.
        await using var reader = await command.ExecuteReaderAsync(token);
        if (!await reader.ReadAsync(token))
        {
            return null;
        }
        // The ordinals follow the SELECT list, from 0 for kind to 11 for upload_key, so the query
        // and these calls must change together. A JSON null in files becomes an empty list.
        return new UploadRecord(
            id,
            reader.GetString(0),
            reader.GetString(1),
            reader.GetString(2),
            reader.GetString(3),
            reader.GetString(4),
            reader.GetString(5),
            reader.GetString(6),
            reader.GetString(7),
            reader.GetString(8),
            JsonSerializer.Deserialize<List<string>>(reader.GetString(9)) ?? [],
            DateTime.Parse(reader.GetString(10), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
            reader.IsDBNull(11) ? "" : reader.GetString(11));
    }

    /// <summary>
    /// Looks at the file system alone and does not ask the database. The id becomes part of a path,
    /// so callers must check its form first, as UploadEndpoints.PictureAsync does. The caller owns
    /// the stream and has to dispose it.
    /// </summary>
    public Task<Stream?> OpenPictureAsync(string id, int index, CancellationToken token)
    {
        var path = PicturePath(id, index);
        return Task.FromResult<Stream?>(File.Exists(path) ? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true) : null);
    }

    /// <summary>
    /// Tests that the folder is there; the database is not opened.
    /// </summary>
    public Task<bool> IsReadyAsync(CancellationToken token) => Task.FromResult(Directory.Exists(StorageFolder));

    /// <summary>Closes the connections kept open for reuse, so that the database file is left alone once the server stops.</summary>
    public void Dispose()
    {
        // Never opened: it only carries the connection string by which SQLite's library finds the
        // pool to clear. Pools of other databases stay as they are.
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public async Task RecordLinkOpenAsync(LinkOpenEvent linkOpen, CancellationToken token)
    {
        // Shares the semaphore with SaveAsync, so a link open waits while an upload is being
        // stored.
        await writer.WaitAsync(token);
        try
        {
            await using var connection = Open();
            await using var command = connection.CreateCommand();
            command.CommandText = """
                INSERT INTO link_open_events (app_key, name, country, language, book_link_id, created_utc)
                VALUES ($app_key, $name, $country, $language, $book_link_id, $created_utc)
                """;
            command.Parameters.AddWithValue("$app_key", linkOpen.AppKey);
            command.Parameters.AddWithValue("$name", linkOpen.Name);
            command.Parameters.AddWithValue("$country", linkOpen.Country);
            command.Parameters.AddWithValue("$language", linkOpen.Language);
            command.Parameters.AddWithValue("$book_link_id", linkOpen.BookLinkId);
            command.Parameters.AddWithValue("$created_utc", linkOpen.CreatedUtc.ToString("O", CultureInfo.InvariantCulture));
            await command.ExecuteNonQueryAsync(token);
        }
        finally
        {
            writer.Release();
        }
    }

    /// <summary>
    /// Gives the id of the upload with this key, or null when there is none. Rows whose key is NULL
    /// never match, as SQL equality with NULL is not true.
    /// </summary>
    private static async Task<string?> FindByKeyAsync(SqliteConnection connection, string uploadKey, CancellationToken token)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT id FROM uploads WHERE upload_key = $upload_key";
        command.Parameters.AddWithValue("$upload_key", uploadKey);
        return await command.ExecuteScalarAsync(token) as string;
    }

    /// <summary>
    /// Removes what a server stopped in the middle of an upload left: parts still arriving, and picture
    /// folders whose row was never written. Only one server uses a storage folder at a time.
    /// </summary>
    private void RemoveUnfinished(SqliteConnection connection)
    {
        var removed = 0;
        if (Directory.Exists(IncomingFolder))
        {
            // Counted before the folder goes, for the warning at the end.
            removed += Directory.GetFiles(IncomingFolder, "*", SearchOption.AllDirectories).Length;
            Directory.Delete(IncomingFolder, recursive: true);
        }
        if (Directory.Exists(PicturesFolder))
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM uploads WHERE id = $id";
            // One parameter is reused for all folders; the loop sets its value before each run.
            var id = command.Parameters.Add("$id", SqliteType.Text);
            foreach (var folder in Directory.GetDirectories(PicturesFolder))
            {
                id.Value = Path.GetFileName(folder);
                // SaveAsync writes the row after the pictures, so a folder without a row belongs
                // to a save that did not finish. Folders with a row are kept.
                if ((long)command.ExecuteScalar()! == 0)
                {
                    Directory.Delete(folder, recursive: true);
                    // Counts the folder as one, however many pictures it held, which is why the
                    // warning speaks of files or folders.
                    removed++;
                }
            }
        }
        if (removed > 0)
        {
            Log.Warning($"Removed {removed} unfinished upload file(s) or folder(s) from {StorageFolder}.");
        }
    }

    /// <summary>
    /// The caller disposes the connection, which returns it to the pool, so opening one per
    /// operation is cheap.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }
}
