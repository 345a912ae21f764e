/*
 * Selects which side of a rectangle AspectRatioFitter's SetSizeWithCurrentAnchors calls set.
 */
namespace Zorvalide.Platform.UI;

public enum Axis
{
    Horizontal,
    Vertical,
}
