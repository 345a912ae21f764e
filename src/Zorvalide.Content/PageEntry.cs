using Zorvalide.Platform.Json;

namespace Zorvalide.Content;

/// <summary>A page of a story: "path" (a plain name), "name" (its material name), "versions" by country code, and an optional "config".</summary>
public sealed record PageEntry(string Path, string Name, JsonValue Versions, JsonValue? Config)
{
    /// <exception cref="JsonDataException">A field is missing, of another kind, or the path is not a plain name.</exception>
    public static PageEntry Read(JsonValue page) =>
        new(SafePath.RequireSegment(page.RequireText("path"), "colouring path"), page.RequireText("name"), page.RequireObject("versions"), page["config"]);

    /// <summary>The page's version in <paramref name="countryCode"/>, or none; "record" counts only beside "export".</summary>
    /// <exception cref="JsonDataException">The version has no "title" text, or a flag of another kind.</exception>
    public PageVersion? VersionFor(string countryCode)
    {
        if (Versions[countryCode] is not { } version)
        {
            return null;
        }
        var title = version.RequireText("title");
        if (version["export"] == null)
        {
            return new PageVersion(title, false, false);
        }
        var canExport = version.RequireFlag("export");
        return new PageVersion(title, canExport, version["record"] != null && version.RequireFlag("record"));
    }
}
