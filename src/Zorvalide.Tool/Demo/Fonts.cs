/*
 * Picks a typeface by language code and hands it out in a wrapper that owns it, so disposing the
 * wrapper disposes the typeface. Korean and Chinese codes search a font collection face by face;
 * other codes, or a search without a match, fall back to the Latin file and then to the library's
 * default.
 */
using SkiaSharp;

namespace Zorvalide.Tool.Demo;

/// <summary>A typeface with the glyphs of a language: DejaVu Sans for Latin scripts, Noto Sans CJK for Korean and Chinese.</summary>
internal sealed class Fonts : IDisposable
{
    private const string Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    private const string Cjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc";

    private Fonts(SKTypeface typeface) => Typeface = typeface;

    public SKTypeface Typeface { get; }

    public static Fonts For(string language)
    {
        // The value is the ending looked for in a face's family name; null skips the collection.
        var wanted = language switch { "kr" => "KR", "ch" => "SC", "cht" => "TC", _ => null };
        if (wanted != null && File.Exists(Cjk))
        {
            for (var index = 0; index < 10; index++)
            {
                var face = SKTypeface.FromFile(Cjk, index);
                // A null face is taken as the end of the collection.
                if (face == null)
                {
                    break;
                }
                if (face.FamilyName.EndsWith(wanted, StringComparison.Ordinal))
                {
                    return new Fonts(face);
                }
                face.Dispose();
            }
        }
        return new Fonts(File.Exists(Latin) ? SKTypeface.FromFile(Latin) : SKTypeface.Default);
    }

    public void Dispose() => Typeface.Dispose();
}
