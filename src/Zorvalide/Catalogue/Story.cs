using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene3D;

namespace Zorvalide.Catalogue;

/// <summary>One story of a book: its version in the edition's country, its colouring pages and all their animations.</summary>
public sealed class Story
{
    public BookVersion bookVersion = null!;
    public JsonValue? storyVersion;
    public int storyVersionId;
    public string storyTitle = "";
    public readonly List<Coloring> colorings = [];
    public readonly List<ZVAnimation> zvAnimations = [];

    /// <param name="jsonData">The story entry: "versions" by country code and its "pages".</param>
    /// <param name="materials">The book's material table, shared by the animations of every page.</param>
    public void SetUp(JsonValue jsonData, BookVersion pBookVersion, OrderedDictionary<string, Material> materials)
    {
        bookVersion = pBookVersion;
        var entry = StoryEntry.Read(jsonData);
        storyVersion = entry.Versions[bookVersion.countryCode];
        if (storyVersion != null)
        {
            storyVersionId = storyVersion["id"] == null ? 0 : storyVersion.RequireInteger("id");
            storyTitle = storyVersion["title"] == null ? "" : storyVersion.RequireText("title");
        }
        foreach (var page in entry.Pages)
        {
            var coloring = new Coloring();
            coloring.SetUp(page, bookVersion, this, materials);
            colorings.Add(coloring);
            zvAnimations.AddRange(coloring.associatedZVAnimations);
        }
    }

    public bool HasOptionalNarration() => zvAnimations.Exists(animation => animation.audioRecordingIsOptional);

    public List<Coloring> GetCompletedColoring() => colorings.FindAll(coloring => coloring.PhotoExist());

    public bool HasCompletedColoring() => colorings.Exists(coloring => coloring.PhotoExist());

    /// <summary>Whether the whole story may be recorded as a video: its version allows it and a page is coloured. False without a version.</summary>
    public bool AllowRecord() => Flag("record") && HasCompletedColoring();

    public bool AllowExport() => Flag("export") && HasCompletedColoring();

    private bool Flag(string key) => storyVersion?[key] is { IsBool: true } flag && flag.AsBool;
}
