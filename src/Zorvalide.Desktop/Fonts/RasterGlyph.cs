using Raylib_cs;

namespace Zorvalide.Desktop.Fonts;

/// <summary>A glyph in the atlas: its pixels there (none for a space) and where they go from the pen, the top of the line being y = 0.</summary>
internal readonly record struct RasterGlyph(Rectangle Source, float OffsetX, float OffsetY);
