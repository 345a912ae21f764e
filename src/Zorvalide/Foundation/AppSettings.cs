using Zorvalide.Platform;

namespace Zorvalide.Foundation;

/// <summary>Settings of the build, set by the executable on its scene's services before the scene is built;
/// read and written through the current services.</summary>
public static class AppSettings
{
    /// <summary>Scheme and host of the catalogue server, without a trailing "/".</summary>
    public static string ServerUrl { get => Current.ServerUrl; set => Current.ServerUrl = value; }

    /// <summary>Scheme and host of the publisher's site, without a trailing "/"; printed QR codes link to its "/q/?i=" + edition id.</summary>
    public static string PublisherSiteUrl { get => Current.PublisherSiteUrl; set => Current.PublisherSiteUrl = value; }

    public static string SupportEmail { get => Current.SupportEmail; set => Current.SupportEmail = value; }

    /// <summary>The support address for users whose interface language is simplified Chinese.</summary>
    public static string SupportEmailChinese { get => Current.SupportEmailChinese; set => Current.SupportEmailChinese = value; }

    private static Values Current => Engine.Services.Extension<Values>();

    private sealed class Values
    {
        public string ServerUrl { get; set; } = "http://127.0.0.1:5080";

        public string PublisherSiteUrl { get; set; } = "https://zorvalide.example";

        public string SupportEmail { get; set; } = "support@zorvalide.example";

        public string SupportEmailChinese { get; set; } = "support-cn@zorvalide.example";
    }
}
