namespace Zorvalide.Server.Uploads;

/// <summary>A file part of an upload, received into the storage folder's incoming area.</summary>
/// <param name="FieldName">The part's name: "coloring", or the colouring's path in a story upload.</param>
/// <param name="Sha256">The SHA-256 digest of the bytes received.</param>
internal sealed record StagedFile(string FieldName, string FileName, string ContentType, string TemporaryPath, long Length, byte[] Sha256);
