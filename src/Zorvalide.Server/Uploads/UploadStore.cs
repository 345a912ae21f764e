/*
 * Keeps uploads as SQLite rows plus picture files, and logs link openings in a second table of the
 * same database. The constructor creates the folder and the tables, so the other methods can rely
 * on both. Each operation opens its own pooled connection through Open; the two methods that
 * insert first take the writer semaphore, while FindAsync reads without it. SaveAsync takes over
 * the staged files by moving them out of the incoming folder, and removes the upload's folder
 * again if any step fails.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Zorvalide.Server.Uploads;

/// <summary>
/// The uploads kept in the storage folder: one SQLite row per upload in "uploads.db", the pictures
/// under "colorings/{upload id}/". Every path is made here from generated ids, never from what a client sent.
/// </summary>
internal sealed class UploadStore
{
    public const string DatabaseFileName = "uploads.db";

    private readonly string connectionString;
    /// <summary>
    /// One slot: SQLite lets one connection write at a time, so inserts made through this instance
    /// queue here without blocking a thread instead of competing for the database lock.
    /// </summary>
    private readonly SemaphoreSlim writer = new(1, 1);

    public UploadStore(string storageFolder)
    {
        // Made absolute once, so a later change of the current directory does not move the store.
        StorageFolder = Path.GetFullPath(storageFolder);
        // Has to come before the first Open: SQLite creates a missing database file but not its
        // folder.
        Directory.CreateDirectory(StorageFolder);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(StorageFolder, DatabaseFileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        using var connection = Open();
        using var command = connection.CreateCommand();
        // Safe to run on every start, as existing tables are left as they are; a column added here
        // would therefore not reach a database that already has the table. WAL mode lets reads go
        // on while a row is being written.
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
                created_utc TEXT NOT NULL);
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
    }

    public string StorageFolder { get; }

    /// <summary>Where the multipart reader puts file parts while they arrive.</summary>
    public string IncomingFolder => Path.Combine(StorageFolder, "incoming");

    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// Accepts exactly the form NewId makes: 16 bytes give 32 characters, 0-9 and a-f. Upper-case
    /// hex is refused, so an id has one spelling only.
    /// </summary>
    public static bool IsId(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);

    /// <summary>
    /// The id goes into the path as given, so it should be one that passes IsId, which leaves no
    /// room for separators or dots. Index 1 gives "colorings/{id}/1.png"; the invariant culture
    /// keeps the digits the same on every machine.
    /// </summary>
    public string PicturePath(string id, int index) =>
        Path.Combine(StorageFolder, "colorings", id, index.ToString(CultureInfo.InvariantCulture) + ".png");

    /// <summary>Moves the pictures into place, then writes the row: a row always has its pictures.</summary>
    public async Task SaveAsync(UploadRecord record, IReadOnlyList<StagedFile> pictures, CancellationToken token)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PicturePath(record.Id, 0))!);
        try
        {
            for (var i = 0; i < pictures.Count; i++)
            {
                // The index in the list becomes the file name, so the pictures must come in the
                // same order as record.Files. Incoming files lie under the same storage folder, so
                // a move is normally a rename, not a copy.
                File.Move(pictures[i].TemporaryPath, PicturePath(record.Id, i));
            }
            // Waited for outside the inner try: a cancelled wait has taken no slot, and releasing
            // one then would let two writers in. The outer catch still removes the pictures.
            await writer.WaitAsync(token);
            try
            {
                await using var connection = Open();
                await using var command = connection.CreateCommand();
                command.CommandText = """
                    INSERT INTO uploads (id, kind, app_key, name, country, language, book_path, page_path, is_public, story_version_id, files, created_utc)
                    VALUES ($id, $kind, $app_key, $name, $country, $language, $book_path, $page_path, $is_public, $story_version_id, $files, $created_utc)
                    """;
                // Every column is NOT NULL, so the record's texts must be set; a value the client
                // left out is stored as "".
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
                // The names go into one text column as a JSON array, such as ["first","second"],
                // which keeps their order for FindAsync.
                command.Parameters.AddWithValue("$files", JsonSerializer.Serialize(record.Files));
                // The "O" format keeps the full precision and the UTC mark, which FindAsync
                // restores with RoundtripKind.
                command.Parameters.AddWithValue("$created_utc", record.CreatedUtc.ToString("O", CultureInfo.InvariantCulture));
                await command.ExecuteNonQueryAsync(token);
            }
            finally
            {
                writer.Release();
            }
        }
        catch
        {
            // Takes the pictures already moved with it; they do not return to the incoming folder,
            // so the same staged files cannot be saved a second time.
            Directory.Delete(Path.GetDirectoryName(PicturePath(record.Id, 0))!, recursive: true);
            throw;
        }
    }

    public async Task<UploadRecord?> FindAsync(string id, CancellationToken token)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT kind, app_key, name, country, language, book_path, page_path, is_public, story_version_id, files, created_utc
            FROM uploads WHERE id = $id
            """;
        command.Parameters.AddWithValue("$id", id);
        await using var reader = await command.ExecuteReaderAsync(token);
        if (!await reader.ReadAsync(token))
        {
            return null;
        }
        // The numbers follow the SELECT list, from kind at 0 to created_utc at 10; the id is not
        // selected, as the caller gave it. All columns are text, so reordering the list without
        // these numbers would swap values without an error.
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
            DateTime.Parse(reader.GetString(10), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));
    }

    /// <summary>
    /// Adds a row per call, so repeated openings count separately. The time is taken here, once the
    /// writer slot is held, and not from the caller.
    /// </summary>
    public async Task RecordLinkOpenAsync(string appKey, string name, string country, string language, string bookLinkId, CancellationToken token)
    {
        await writer.WaitAsync(token);
        try
        {
            await using var connection = Open();
            await using var command = connection.CreateCommand();
            command.CommandText = """
                INSERT INTO link_open_events (app_key, name, country, language, book_link_id, created_utc)
                VALUES ($app_key, $name, $country, $language, $book_link_id, $created_utc)
                """;
            command.Parameters.AddWithValue("$app_key", appKey);
            command.Parameters.AddWithValue("$name", name);
            command.Parameters.AddWithValue("$country", country);
            command.Parameters.AddWithValue("$language", language);
            command.Parameters.AddWithValue("$book_link_id", bookLinkId);
            command.Parameters.AddWithValue("$created_utc", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            await command.ExecuteNonQueryAsync(token);
        }
        finally
        {
            writer.Release();
        }
    }

    /// <summary>
    /// The caller owns the connection and must dispose it, which hands it back to the pool; that
    /// keeps opening one per operation cheap.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }
}
