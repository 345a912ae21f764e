namespace Zorvalide.Server.Uploads;

/// <summary>One stored upload: a single colouring ("coloring") or the colourings of a story ("story").</summary>
/// <param name="Files">The field name of each stored picture, in the order sent; picture i is stored as "{i}.png".</param>
/// <param name="UploadKey">The digest of what was sent (fields and pictures, in order): the same upload sent again has the same key.</param>
internal sealed record UploadRecord(
    string Id,
    string Kind,
    string AppKey,
    string Name,
    string Country,
    string Language,
    string BookPath,
    string PagePath,
    string IsPublic,
    string StoryVersionId,
    IReadOnlyList<string> Files,
    DateTime CreatedUtc,
    string UploadKey);
