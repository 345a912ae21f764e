namespace Zorvalide.Content;

/// <summary>A page's version in one country: its title and whether it may be exported and recorded.</summary>
public sealed record PageVersion(string Title, bool CanExport, bool CanRecord);
