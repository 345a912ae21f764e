namespace Zorvalide.Server.Uploads;

/// <summary>
/// Where the uploads are kept: the embedded store (SQLite and a storage folder) or a shared database that
/// several instances use at once. A save that returns has been made durable; a retried upload (same key)
/// is stored once and gets the first one's id.
/// </summary>
internal interface IUploadStore : IDisposable
{
    /// <summary>Where the uploads are kept, for the operator: a folder, or the database's host and name (never its password).</summary>
    string Location { get; }

    /// <summary>Where the multipart reader puts file parts while they arrive; local to this instance.</summary>
    string IncomingFolder { get; }

    /// <summary>Stores the record with its pictures, all or nothing. Returns the record's id, or that of the earlier upload with the same key.</summary>
    Task<string> SaveAsync(UploadRecord record, IReadOnlyList<StagedFile> pictures, CancellationToken token);

    Task<UploadRecord?> FindAsync(string id, CancellationToken token);

    /// <summary>The stored picture's bytes; null when there is no such picture.</summary>
    Task<Stream?> OpenPictureAsync(string id, int index, CancellationToken token);

    Task RecordLinkOpenAsync(LinkOpenEvent linkOpen, CancellationToken token);

    /// <summary>Whether uploads can be stored now (the database answers).</summary>
    Task<bool> IsReadyAsync(CancellationToken token);
}
