using Zorvalide.Platform.Json;

namespace Zorvalide.Catalogue;

/// <summary>An app-data document read and its catalogue built, ready for <see cref="ServerInterface.Install"/> on the frame thread.</summary>
public sealed class PreparedDocument
{
    internal PreparedDocument(string stamp, JsonValue? translations, JsonValue? faq, CatalogueBuild catalogue, string? bundlesBaseUrl, IReadOnlyList<string> entityTags)
    {
        Stamp = stamp;
        Translations = translations;
        Faq = faq;
        Catalogue = catalogue;
        BundlesBaseUrl = bundlesBaseUrl;
        EntityTags = entityTags;
    }

    internal string Stamp { get; }

    /// <summary>The document's "extra" → "bundles_base_url" when it is a text.</summary>
    internal string? BundlesBaseUrl { get; }

    /// <summary>The catalogue server's entity tags of the document, as far as they are known: the one it came with, or the stored copy's.</summary>
    internal IReadOnlyList<string> EntityTags { get; }

    internal JsonValue? Translations { get; }

    internal JsonValue? Faq { get; }

    internal CatalogueBuild Catalogue { get; }
}
