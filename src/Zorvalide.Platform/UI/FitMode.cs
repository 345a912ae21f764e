/*
 * Selects, per axis, whether ContentSizeFitter resizes; Unconstrained is the default value.
 */
namespace Zorvalide.Platform.UI;

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}
