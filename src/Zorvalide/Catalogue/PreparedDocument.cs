using Zorvalide.Platform.Json;

namespace Zorvalide.Catalogue;

/// <summary>An app-data document read and its catalogue built, ready for <see cref="ServerInterface.Install"/> on the frame thread.</summary>
public sealed class PreparedDocument
{
    internal PreparedDocument(string stamp, JsonValue? translations, JsonValue? faq, CatalogueBuild catalogue)
    {
        Stamp = stamp;
        Translations = translations;
        Faq = faq;
        Catalogue = catalogue;
    }

    internal string Stamp { get; }

    internal JsonValue? Translations { get; }

    internal JsonValue? Faq { get; }

    internal CatalogueBuild Catalogue { get; }
}
