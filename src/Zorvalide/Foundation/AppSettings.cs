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

    /// <summary>The app's page in the device's app store; the review prompt opens it.</summary>
    public static string StoreUrl { get => Current.StoreUrl; set => Current.StoreUrl = value; }
    /// <summary>The code that switches debug mode on and off in the info screen's code panel.</summary>
    public static string DebugAccessCode { get => Current.DebugAccessCode; set => Current.DebugAccessCode = value; }

    /// <summary>The MD5 digest (32 lower-case hexadecimal digits) of the internal testers' code.</summary>
    public static string InternalCodeDigest { get => Current.InternalCodeDigest; set => Current.InternalCodeDigest = value; }

    /// <summary>The publisher's page on the social network, opened from the info screen.</summary>
    public static string SocialPageUrl { get => Current.SocialPageUrl; set => Current.SocialPageUrl = value; }

    private static Values Current => Engine.Services.Extension<Values>();

    private sealed class Values
    {
        public string ServerUrl { get; set; } = "http://127.0.0.1:5080";

        public string PublisherSiteUrl { get; set; } = "https://zorvalide.example";

        public string SupportEmail { get; set; } = "support@zorvalide.example";

        public string SupportEmailChinese { get; set; } = "support-cn@zorvalide.example";

        public string StoreUrl { get; set; } = "market://details?id=com.zorvalide";
        public string DebugAccessCode { get; set; } = "KVplumera";

        public string InternalCodeDigest { get; set; } = "5f1c8d3e0a7b9c2d4e6f8a0b1c3d5e7f";

        public string SocialPageUrl { get; set; } = "https://www.facebook.com/zorvalide.example";
    }
}
