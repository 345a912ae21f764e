/*
 * Maps resource names to two fonts and finds the file behind each. The constructor only stores
 * loaders; a DesktopFont runs its loader once, when its face is first asked for, which can be on a
 * worker thread. LoadFace then searches the known folders, asks fontconfig if they hold nothing,
 * and falls back to a Latin font when the collection cannot be used. Get always returns a font,
 * but that font's face may be null.
 */
using System.Diagnostics;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Resources;

namespace Zorvalide.Desktop.Fonts;

/// <summary>
/// The app's fonts: "Fonts/all" (Latin, Korean, traditional Chinese) and "Fonts/ch" (simplified Chinese),
/// faces of the system's Noto Sans CJK collection, each read when a text first uses it.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string All = "Fonts/all";
    public const string Chinese = "Fonts/ch";

    private const string CollectionFile = "NotoSansCJK-Regular.ttc";
    private const string LatinFallback = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// Tried in order; the first folder that holds the collection file wins.
    /// </summary>
    private static readonly string[] FontFolders =
    [
        "/usr/share/fonts/opentype/noto",
        "/usr/share/fonts/noto-cjk",
        "/usr/share/fonts/google-noto-cjk",
        "/usr/share/fonts/opentype/noto-cjk",
    ];

    private readonly Dictionary<string, DesktopFont> fonts = new(StringComparer.Ordinal);
    /// <summary>
    /// Names already logged as unknown, so that a text measured or drawn repeatedly does not fill
    /// the log.
    /// </summary>
    private readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);

    public FontLibrary()
    {
        // Both fonts normally come from the same collection file; the family name selects the face
        // inside it.
        fonts[All] = new DesktopFont(All, () => LoadFace(All, "Noto Sans CJK TC"));
        fonts[Chinese] = new DesktopFont(Chinese, () => LoadFace(Chinese, "Noto Sans CJK SC"));
    }

    public IEnumerable<DesktopFont> Fonts => fonts.Values;

    public void Register(ResourceRegistry resources)
    {
        foreach (var (name, font) in fonts)
        {
            resources.Register(name, font);
        }
    }

    /// <summary>The font named <paramref name="name"/>; "Fonts/all" for a name no font has (logged once).</summary>
    public DesktopFont Get(string name)
    {
        if (fonts.TryGetValue(name, out var font))
        {
            return font;
        }
        if (reportedUnknown.Add(name))
        {
            Log.Error($"No font is named \"{name}\": texts asking for it use \"{All}\".");
        }
        return fonts[All];
    }

    /// <summary>
    /// Releases each font's atlas and pinned face data, so no font from here may be used
    /// afterwards.
    /// </summary>
    public void Dispose()
    {
        foreach (var font in fonts.Values)
        {
            font.Dispose();
        }
    }

    /// <summary>
    /// Returns null only when the collection and the fallback both fail. Exceptions of other kinds
    /// than those caught here pass through to whoever asked for the face.
    /// </summary>
    private static OpenTypeFace? LoadFace(string name, string family)
    {
        // Started before the search, so the logged time includes a run of fc-match.
        var watch = Stopwatch.StartNew();
        var path = FindCollection(family);
        try
        {
            if (path == null)
            {
                // Thrown inside the try so that a missing file takes the same path as an
                // unreadable one: the handler logs it and the fallback follows.
                throw new FileNotFoundException($"no {CollectionFile} was found (the package fonts-noto-cjk installs it)");
            }
            var index = OpenTypeFace.FindFace(path, family);
            // Needed because the search checks only that a file exists, and fontconfig may answer
            // with a different family.
            if (index < 0)
            {
                throw new InvalidDataException($"{path} holds no face of the family \"{family}\"");
            }
            var face = OpenTypeFace.Load(path, index);
            Log.Info($"Font \"{name}\": {family} (face {index} of {path}) read in {watch.Elapsed.TotalMilliseconds:0} ms.");
            return face;
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"The font \"{name}\" could not be loaded: {exception.Message}. Its texts fall back to DejaVu Sans, which has no Korean or Chinese glyphs.");
        }
        try
        {
            return OpenTypeFace.Load(LatinFallback);
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"The fallback font {LatinFallback} could not be loaded either ({exception.Message}): texts in \"{name}\" are not drawn.");
            return null;
        }
    }

    private static string? FindCollection(string family)
    {
        foreach (var folder in FontFolders)
        {
            var path = Path.Combine(folder, CollectionFile);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return AskFontconfig(family);
    }

    /// <summary>
    /// Returns null when fc-match cannot be started or names a file of another type.
    /// </summary>
    private static string? AskFontconfig(string family)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add("--format=%{file}");
            // ArgumentList passes the family as one argument although it contains spaces.
            start.ArgumentList.Add(family);
            using var process = Process.Start(start);
            if (process == null)
            {
                return null;
            }
            // Read to the end before waiting: a child blocked on a full output pipe would never
            // exit.
            var path = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit();
            // fc-match answers with its closest match even when the family is not installed, so a
            // .ttf substitute, for example, is turned down here.
            return path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when there is no fc-match to run, which counts as nothing
            // found.
            return null;
        }
    }
}
