namespace Zorvalide.Content;

/// <summary>A package entry of a book: the oldest engine version that reads it, its version and its location.</summary>
public sealed record PackageEntry(string RuntimeVersion, int Version, string Url);
