using System.Numerics;

namespace Zorvalide.Platform.UI;

/// <summary>Sizes a text as it would be drawn, in canvas units.</summary>
public interface ITextMeasurer
{
    /// <summary>The size of <paramref name="text"/>, broken into lines at <paramref name="maxWidth"/> when it is finite.</summary>
    Vector2 Measure(string text, string fontName, float fontSize, float maxWidth);
}
