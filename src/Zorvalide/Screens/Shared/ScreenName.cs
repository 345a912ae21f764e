namespace Zorvalide.Screens;

/// <summary>The names of the screens' scene objects: transitions and the host address screens by these.</summary>
public static class ScreenName
{
    public const string Boot = "BootCanvas";
    public const string Language = "LanguageCanvas";
    public const string Library = "LibraryCanvas";
    public const string Book = "BookCanvas";
    public const string Photo = "PhotoCanvas";
    public const string FacePhoto = "FacePhotoCanvas";
    public const string Scan = "ScanCanvas";
    public const string Player = "AnimationPlayer";
    public const string Info = "InfoCanvas";
    public const string Review = "ReviewCanvas";

    /// <summary>The player's end panel, shown and hidden by the player without transitions.</summary>
    public const string Credits = "CreditCanvas";

    /// <summary>The black overlay that screens entered through black fade in and out.</summary>
    public const string Black = "BlackCanvas";
}
