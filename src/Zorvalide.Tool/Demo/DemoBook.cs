namespace Zorvalide.Tool.Demo;

/// <summary>A demo book: its path, catalogue position, texts per language, editions, stories and publisher.</summary>
internal sealed record DemoBook(
    string Path,
    int Index,
    IReadOnlyDictionary<string, string> Titles,
    IReadOnlyDictionary<string, string> Descriptions,
    IReadOnlyList<DemoEdition> Editions,
    IReadOnlyList<DemoStory> Stories,
    bool FacePhoto,
    string Publisher)
{
    public IEnumerable<DemoPage> Pages => Stories.SelectMany(story => story.Pages);

    public IReadOnlyList<string> Languages => Editions.Select(edition => edition.Language).Distinct().ToList();
}

/// <summary>An edition: country code, language, server id, state (0 beta, 1 published), hidden flag.</summary>
internal sealed record DemoEdition(string Country, string Language, int Id, int State, bool Hidden = false, bool UsSpelling = false);

/// <summary>A story with its id base, titles per language, flags and pages.</summary>
internal sealed record DemoStory(int Id, IReadOnlyDictionary<string, string> Titles, bool Record, bool Export, IReadOnlyList<DemoPage> Pages);
