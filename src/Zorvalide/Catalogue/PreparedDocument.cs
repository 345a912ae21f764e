using Zorvalide.Platform.Json;

namespace Zorvalide.Catalogue;

/// <summary>An app-data document read and its catalogue built, ready for <see cref="ServerInterface.Install"/> on the frame thread.</summary>
public sealed class PreparedDocument
{
    internal PreparedDocument(string stamp, JsonValue? translations, JsonValue? faq, CatalogueBuild catalogue, string? bundlesBaseUrl, string? entityTag)
    {
        Stamp = stamp;
        Translations = translations;
        Faq = faq;
        Catalogue = catalogue;
        BundlesBaseUrl = bundlesBaseUrl;
        EntityTag = entityTag;
    }

    internal string Stamp { get; }

    /// <summary>The document's "extra" → "bundles_base_url" when it is a text.</summary>
    internal string? BundlesBaseUrl { get; }

    /// <summary>The catalogue server's entity tag of the document when known: the one it came with, or the stored copy's.</summary>
    internal string? EntityTag { get; }

    internal JsonValue? Translations { get; }

    internal JsonValue? Faq { get; }

    internal CatalogueBuild Catalogue { get; }
}
