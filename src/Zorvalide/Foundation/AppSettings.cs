using Zorvalide.Platform;

namespace Zorvalide.Foundation;

/// <summary>Settings of the build, set by the executable on its scene's services before the scene is built;
/// read and written through the current services.</summary>
public static class AppSettings
{
    /// <summary>Scheme and host of the catalogue server, without a trailing "/".</summary>
    public static string ServerUrl { get => Current.ServerUrl; set => Current.ServerUrl = value; }

    public static string SupportEmail { get => Current.SupportEmail; set => Current.SupportEmail = value; }

    /// <summary>The support address for users whose interface language is simplified Chinese.</summary>
    public static string SupportEmailChinese { get => Current.SupportEmailChinese; set => Current.SupportEmailChinese = value; }

    /// <summary>The app's page in the device's app store; the review prompt opens it.</summary>
    public static string StoreUrl { get => Current.StoreUrl; set => Current.StoreUrl = value; }

    private static Values Current => Engine.Services.Extension<Values>();

    private sealed class Values
    {
        public string ServerUrl { get; set; } = "http://127.0.0.1:5080";

        public string SupportEmail { get; set; } = "support@zorvalide.example";

        public string SupportEmailChinese { get; set; } = "support-cn@zorvalide.example";

        public string StoreUrl { get; set; } = "market://details?id=com.zorvalide";
    }
}
