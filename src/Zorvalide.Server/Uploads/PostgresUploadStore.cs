/*
 * Keeps uploads, their pictures and link-open events in PostgreSQL. OpenAsync is the way in: it
 * builds the data source, brings the schema up to date and empties the scratch folder, so a store
 * handed to a caller is ready for use. SaveAsync hands the work to TrySaveAsync, which writes the
 * upload row and then its pictures in one transaction and uses the unique upload key to recognise
 * a repeated upload. Reads and link-open inserts go through WithFreshConnectionOnFailure. The
 * methods share one pooled data source and hold no connection between calls.
 */
using System.Data.Common;
using Npgsql;
using NpgsqlTypes;
using Zorvalide.Platform.Diagnostics;

namespace Zorvalide.Server.Uploads;

/// <summary>
/// The uploads in PostgreSQL, rows and pictures alike, so that any number of instances can share them and
/// nothing else. An upload is one transaction: a row is never seen without its pictures. The local folder
/// only holds the parts of uploads still arriving at this instance.
/// </summary>
internal sealed class PostgresUploadStore : IUploadStore
{
    /// <summary>The schema, one step per version; a database at version N has had the first N steps.</summary>
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE uploads (
            id text PRIMARY KEY,
            kind text NOT NULL,
            app_key text NOT NULL,
            name text NOT NULL,
            country text NOT NULL,
            language text NOT NULL,
            book_path text NOT NULL,
            page_path text NOT NULL,
            is_public text NOT NULL,
            story_version_id text NOT NULL,
            files jsonb NOT NULL,
            created_utc timestamptz NOT NULL,
            upload_key text NOT NULL);
        CREATE UNIQUE INDEX uploads_upload_key ON uploads (upload_key);
        CREATE TABLE pictures (
            upload_id text NOT NULL REFERENCES uploads (id) ON DELETE CASCADE,
            position integer NOT NULL,
            data bytea NOT NULL,
            PRIMARY KEY (upload_id, position));
        -- PNG data does not compress: store it as it is.
        ALTER TABLE pictures ALTER COLUMN data SET STORAGE EXTERNAL;
        CREATE TABLE link_open_events (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            app_key text NOT NULL,
            name text NOT NULL,
            country text NOT NULL,
            language text NOT NULL,
            book_link_id text NOT NULL,
            created_utc timestamptz NOT NULL);
        """,
    ];

    /// <summary>Held while the schema is migrated, so that instances starting together migrate it once.</summary>
    private const long MigrationLock = 0x5A6F7276616C;

    /// <summary>
    /// The connection pool behind every operation. The store owns it: OpenAsync disposes it when
    /// opening fails, and Dispose does so afterwards.
    /// </summary>
    private readonly NpgsqlDataSource dataSource;

    /// <summary>
    /// Private because it neither connects nor checks anything. OpenAsync calls it and then
    /// migrates, so callers cannot obtain a store whose schema was not prepared.
    /// </summary>
    private PostgresUploadStore(NpgsqlDataSource dataSource, string location, string scratchFolder)
    {
        this.dataSource = dataSource;
        Location = location;
        // Made absolute once, so a later change of the working directory cannot move the folder
        // that uploads arrive in.
        IncomingFolder = Path.Combine(Path.GetFullPath(scratchFolder), "incoming");
    }

    /// <summary>
    /// The version is the number of steps, so a schema change is a new step appended at the end. A
    /// database at version N skips the first N steps; editing or reordering an applied step would
    /// therefore leave existing databases different from new ones.
    /// </summary>
    public static int SchemaVersion => Migrations.Length;

    /// <summary>
    /// A path only. OpenAsync deletes the folder and does not create it again, so it may not exist
    /// when the first upload arrives.
    /// </summary>
    public string IncomingFolder { get; }

    /// <summary>
    /// Names the host, port and database and leaves out the user and password, because the text
    /// also goes into exception messages.
    /// </summary>
    public string Location { get; }

    /// <summary>
    /// Connects, creates or migrates the schema, and clears this instance's scratch folder of parts a stopped
    /// instance left. Throws <see cref="DatabaseUnavailableException"/> when the database cannot be used.
    /// </summary>
    public static async Task<PostgresUploadStore> OpenAsync(string connectionString, string scratchFolder, CancellationToken token = default)
    {
        // Declared outside the try because the later steps and their error messages need both
        // values.
        NpgsqlDataSource dataSource;
        string where;
        try
        {
            // Parsing the text first gives the separate host, port and database for the
            // description, and makes a malformed string fail here with an ArgumentException.
            var settings = new NpgsqlConnectionStringBuilder(connectionString);
            where = $"PostgreSQL {settings.Host}:{settings.Port}/{settings.Database}";
            // Creating the data source opens no connection. An unreachable server shows up in
            // MigrateAsync, which is the first to connect.
            dataSource = NpgsqlDataSource.Create(settings);
        }
        catch (ArgumentException exception)
        {
            throw new DatabaseUnavailableException($"The database connection string is not valid: {exception.Message}", exception);
        }
        var store = new PostgresUploadStore(dataSource, where, scratchFolder);
        try
        {
            // The first real contact with the database, so connection, login and schema failures
            // surface here.
            await store.MigrateAsync(token);
        }
        catch (Exception exception) when (exception is DbException or TimeoutException or System.Net.Sockets.SocketException)
        {
            // The store is never returned on this path, so nobody else could dispose the pool.
            await dataSource.DisposeAsync();
            throw new DatabaseUnavailableException($"Cannot use the database ({where}): {exception.Message}", exception);
        }
        catch
        {
            // Other failures, such as a cancelled token, keep their own type, but the pool still
            // has to be released.
            await dataSource.DisposeAsync();
            throw;
        }
        // Reached only once the database has proved usable; a failed start leaves the scratch
        // files where they are.
        if (Directory.Exists(store.IncomingFolder))
        {
            // Counted before the deletion, for the warning alone. A folder tree without files is
            // removed without a message.
            var left = Directory.GetFiles(store.IncomingFolder, "*", SearchOption.AllDirectories).Length;
            Directory.Delete(store.IncomingFolder, recursive: true);
            if (left > 0)
            {
                Log.Warning($"Removed {left} unfinished upload file(s) from {store.IncomingFolder}.");
            }
        }
        return store;
    }

    public async Task<string> SaveAsync(UploadRecord record, IReadOnlyList<StagedFile> pictures, CancellationToken token)
    {
        try
        {
            // Both attempts can run with the same arguments: TrySaveAsync reads the staged files
            // without moving or deleting them, and the upload key keeps a second attempt from
            // storing a second row. A PostgresException is an error the server itself reported, so
            // the connection works and no retry is made.
            return await TrySaveAsync(record, pictures, token);
        }
        catch (NpgsqlException exception) when (exception is not PostgresException)
        {
            // The pool's connections broke (the database restarted): try once on a fresh one. A commit whose
            // answer was lost is found again by its upload key.
            dataSource.Clear();
            // A failure of this second attempt goes to the caller.
            return await TrySaveAsync(record, pictures, token);
        }
    }

    public async Task<UploadRecord?> FindAsync(string id, CancellationToken token) =>
        await WithFreshConnectionOnFailure(async () =>
        {
            await using var command = dataSource.CreateCommand("""
                SELECT kind, app_key, name, country, language, book_path, page_path, is_public, story_version_id, files::text, created_utc, upload_key
                FROM uploads WHERE id = @id
                """);
            // Npgsql accepts the parameter name without the "@" that the SQL text uses.
            command.Parameters.AddWithValue("id", id);
            await using var reader = await command.ExecuteReaderAsync(token);
            if (!await reader.ReadAsync(token))
            {
                return null;
            }
            // The ordinals follow the SELECT list: 0 is kind, 8 is story_version_id, 9 is files,
            // 10 is created_utc and 11 is upload_key. The id is not selected, since the caller
            // gave it. A column added to the query in the middle shifts every number after it. The
            // files column is cast to text in the query so that GetString can read it, and a JSON
            // null becomes an empty list.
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
                System.Text.Json.JsonSerializer.Deserialize<List<string>>(reader.GetString(9)) ?? [],
                reader.GetFieldValue<DateTime>(10),
                reader.GetString(11));
        });

    /// <summary>
    /// Loads the whole picture into memory, so the returned stream needs no open connection and can
    /// outlive the command. The index is the zero-based place of the picture in its upload, as
    /// TrySaveAsync numbered it.
    /// </summary>
    public async Task<Stream?> OpenPictureAsync(string id, int index, CancellationToken token) =>
        await WithFreshConnectionOnFailure(async () =>
        {
            await using var command = dataSource.CreateCommand("SELECT data FROM pictures WHERE upload_id = @id AND position = @position");
            command.Parameters.AddWithValue("id", id);
            command.Parameters.AddWithValue("position", index);
            // No matching row makes the scalar null, which fails the type test and gives null. The
            // cast on the null lets the compiler settle on Stream? as the lambda's result type.
            return await command.ExecuteScalarAsync(token) is byte[] data ? new MemoryStream(data, writable: false) : (Stream?)null;
        });

    public async Task RecordLinkOpenAsync(LinkOpenEvent linkOpen, CancellationToken token) =>
        await WithFreshConnectionOnFailure(async () =>
        {
            await using var command = dataSource.CreateCommand("""
                INSERT INTO link_open_events (app_key, name, country, language, book_link_id, created_utc)
                VALUES (@app_key, @name, @country, @language, @book_link_id, @created_utc)
                """);
            command.Parameters.AddWithValue("app_key", linkOpen.AppKey);
            command.Parameters.AddWithValue("name", linkOpen.Name);
            command.Parameters.AddWithValue("country", linkOpen.Country);
            command.Parameters.AddWithValue("language", linkOpen.Language);
            command.Parameters.AddWithValue("book_link_id", linkOpen.BookLinkId);
            command.Parameters.AddWithValue("created_utc", linkOpen.CreatedUtc);
            // The row count is returned only because the helper needs a result of some type; the
            // caller discards it.
            return await command.ExecuteNonQueryAsync(token);
        });

    public async Task<bool> IsReadyAsync(CancellationToken token)
    {
        // Linked, so the check ends at whichever comes first, the caller's cancellation or the
        // three seconds. Both are reported as not ready and not as an exception.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
        deadline.CancelAfter(TimeSpan.FromSeconds(3));
        try
        {
            await using var command = dataSource.CreateCommand("SELECT 1");
            // PostgreSQL types the literal 1 as a 32-bit integer, so it arrives as an int and
            // matches the pattern.
            return await command.ExecuteScalarAsync(deadline.Token) is 1;
        }
        catch (Exception exception) when (exception is DbException or OperationCanceledException or TimeoutException)
        {
            // Drops pooled connections that may be dead, so the next check or request opens new
            // ones.
            dataSource.Clear();
            return false;
        }
    }

    public void Dispose() => dataSource.Dispose();

    /// <summary>
    /// Runs the missing steps and records the new version in one transaction. PostgreSQL rolls back
    /// table definitions too, so a failure at any step leaves the schema and its version as they
    /// were.
    /// </summary>
    private async Task MigrateAsync(CancellationToken token)
    {
        await using var connection = await dataSource.OpenConnectionAsync(token);
        await using var transaction = await connection.BeginTransactionAsync(token);
        // Taken before the version is read: a second instance waits here, then reads the version
        // the first one committed and finds nothing to do. The lock belongs to the transaction and
        // ends with its commit or rollback.
        await Execute(connection, "SELECT pg_advisory_xact_lock(@lock)", token, ("lock", MigrationLock));
        await Execute(connection, "CREATE TABLE IF NOT EXISTS zorvalide_schema (version integer NOT NULL)", token);
        await using var read = new NpgsqlCommand("SELECT version FROM zorvalide_schema", connection);
        // A version table just created has no row, so the scalar is null and the version counts as
        // 0.
        var version = await read.ExecuteScalarAsync(token) is int found ? found : 0;
        // This code cannot know what later steps changed, so it refuses before touching any table
        // of the store.
        if (version > Migrations.Length)
        {
            throw new DatabaseUnavailableException($"The database's schema is version {version}, newer than this server's {Migrations.Length}: run a newer server.");
        }
        // With one step defined, version 0 runs step 0 and version 1 runs nothing.
        for (var step = version; step < Migrations.Length; step++)
        {
            await Execute(connection, Migrations[step], token);
        }
        // Version 0 means there is no row to update, so the first migration inserts it. Later ones
        // update that row, which keeps the table at a single row.
        if (version == 0)
        {
            await Execute(connection, "INSERT INTO zorvalide_schema (version) VALUES (@version)", token, ("version", Migrations.Length));
        }
        else if (version < Migrations.Length)
        {
            await Execute(connection, "UPDATE zorvalide_schema SET version = @version", token, ("version", Migrations.Length));
        }
        await transaction.CommitAsync(token);
    }

    private async Task<string> TrySaveAsync(UploadRecord record, IReadOnlyList<StagedFile> pictures, CancellationToken token)
    {
        // The last place where the caller's token counts. Giving up here loses nothing, as no row
        // has been written.
        await using var connection = await dataSource.OpenConnectionAsync(token);
        // Once the form is read, the upload is stored even if the client goes: its retry then finds it.
        await using var transaction = await connection.BeginTransactionAsync(CancellationToken.None);
        // The upload row goes first because each picture row refers to it by foreign key.
        // RETURNING yields the id only when a row was inserted; a conflict on the upload key
        // yields no row at all.
        await using (var insert = new NpgsqlCommand("""
            INSERT INTO uploads (id, kind, app_key, name, country, language, book_path, page_path, is_public, story_version_id, files, created_utc, upload_key)
            VALUES (@id, @kind, @app_key, @name, @country, @language, @book_path, @page_path, @is_public, @story_version_id, @files, @created_utc, @upload_key)
            ON CONFLICT (upload_key) DO NOTHING
            RETURNING id
            """, connection, transaction))
        {
            insert.Parameters.AddWithValue("id", record.Id);
            insert.Parameters.AddWithValue("kind", record.Kind);
            insert.Parameters.AddWithValue("app_key", record.AppKey);
            insert.Parameters.AddWithValue("name", record.Name);
            insert.Parameters.AddWithValue("country", record.Country);
            insert.Parameters.AddWithValue("language", record.Language);
            insert.Parameters.AddWithValue("book_path", record.BookPath);
            insert.Parameters.AddWithValue("page_path", record.PagePath);
            insert.Parameters.AddWithValue("is_public", record.IsPublic);
            insert.Parameters.AddWithValue("story_version_id", record.StoryVersionId);
            // The type is stated because a plain string would go as text, which PostgreSQL does
            // not convert to jsonb by itself.
            insert.Parameters.AddWithValue("files", NpgsqlDbType.Jsonb, System.Text.Json.JsonSerializer.Serialize(record.Files));
            // Npgsql picks the parameter type by the DateTime's Kind; a UTC value goes as
            // timestamptz, the type of the column.
            insert.Parameters.AddWithValue("created_utc", record.CreatedUtc);
            insert.Parameters.AddWithValue("upload_key", record.UploadKey);
            if (await insert.ExecuteScalarAsync(CancellationToken.None) is not string)
            {
                // Stored before, by this instance or another (the other one waited for this key's commit).
                await transaction.RollbackAsync(CancellationToken.None);
                // Runs after the rollback, outside any transaction, and fetches the id of the row
                // that caused the conflict. The caller thus gets the first upload's id and not
                // record.Id.
                await using var earlier = new NpgsqlCommand("SELECT id FROM uploads WHERE upload_key = @upload_key", connection);
                earlier.Parameters.AddWithValue("upload_key", record.UploadKey);
                return (string)(await earlier.ExecuteScalarAsync(CancellationToken.None))!;
            }
        }
        // One command serves all the pictures; the loop changes two parameter values and runs it
        // again.
        await using (var picture = new NpgsqlCommand("INSERT INTO pictures (upload_id, position, data) VALUES (@upload_id, @position, @data)", connection, transaction))
        {
            picture.Parameters.AddWithValue("upload_id", record.Id);
            // The 0 here and the empty array below only fill the parameters until the loop sets
            // them. The types are given explicitly.
            var position = picture.Parameters.AddWithValue("position", NpgsqlDbType.Integer, 0);
            var data = picture.Parameters.AddWithValue("data", NpgsqlDbType.Bytea, Array.Empty<byte>());
            for (var i = 0; i < pictures.Count; i++)
            {
                // The list index becomes the position, which OpenPictureAsync later looks up, so
                // the order of the list must match the order of record.Files.
                position.Value = i;
                // One picture is read into memory at a time, not the whole upload.
                data.Value = await File.ReadAllBytesAsync(pictures[i].TemporaryPath, CancellationToken.None);
                await picture.ExecuteNonQueryAsync(CancellationToken.None);
            }
        }
        // Makes the row and its pictures visible together. An exception before this point disposes
        // the transaction uncommitted, which rolls everything back.
        await transaction.CommitAsync(CancellationToken.None);
        return record.Id;
    }

    /// <summary>Runs a statement; when the pool's connections broke (the database restarted), once more on a fresh one.</summary>
    private async Task<T> WithFreshConnectionOnFailure<T>(Func<Task<T>> run)
    {
        try
        {
            // May run twice, so the delegate has to create its command and reader itself, as the
            // lambdas passed here do.
            return await run();
        }
        catch (NpgsqlException exception) when (exception is not PostgresException)
        {
            // Without this the second run could be given another pooled connection broken by the
            // same restart.
            dataSource.Clear();
            return await run();
        }
    }

    /// <summary>
    /// Runs SQL for its effect and discards any rows, which also suits the SELECT that takes the
    /// lock. The command joins the transaction open on the connection, because a PostgreSQL
    /// transaction covers the whole session. A migration step's several statements go as one
    /// command.
    /// </summary>
    private static async Task Execute(NpgsqlConnection connection, string sql, CancellationToken token, params (string Name, object Value)[] parameters)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        await command.ExecuteNonQueryAsync(token);
    }
}
