namespace Zorvalide.Desktop.Rendering3D;

/// <summary>What the scene preview plays and how.</summary>
public sealed record ScenePreviewOptions
{
    /// <summary>The content package file.</summary>
    public required string PackagePath { get; init; }

    /// <summary>The page's folder in the package: "assets/books/BOOK/PAGE" or just "BOOK/PAGE".</summary>
    public required string PagePath { get; init; }

    /// <summary>The page's "name", which its meshes begin with; read from the app-data document beside the package when none.</summary>
    public string? PageName { get; init; }

    /// <summary>A colouring texture (a rectified photo); the blank page when none.</summary>
    public string? PhotoPath { get; init; }

    /// <summary>The language whose soundtrack and narration texts are chosen.</summary>
    public string Language { get; init; } = "en";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 800;

    /// <summary>Holds the clip at this time instead of playing it.</summary>
    public float? HoldAt { get; init; }

    /// <summary>Writes a screenshot there after <see cref="ScreenshotAfter"/> seconds, then quits.</summary>
    public string? ScreenshotPath { get; init; }

    public float ScreenshotAfter { get; init; } = 1f;

    /// <summary>Draws this many frames as fast as the GPU allows, prints the frame times, then quits.</summary>
    public int? MeasureFrames { get; init; }
}
