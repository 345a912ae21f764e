namespace Zorvalide.Foundation;

/// <summary>Settings of the build, set once by the executable before the scene is built.</summary>
public static class AppSettings
{
    /// <summary>Scheme and host of the catalogue server, without a trailing "/".</summary>
    public static string ServerUrl { get; set; } = "http://127.0.0.1:5080";

    public static string SupportEmail { get; set; } = "support@zorvalide.example";

    /// <summary>The support address for users whose interface language is simplified Chinese.</summary>
    public static string SupportEmailChinese { get; set; } = "support-cn@zorvalide.example";
}
