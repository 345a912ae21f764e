using System.Globalization;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>While a progress ring fills, shows its track and, in its middle, the fill as a whole percentage ("42 %");
/// an empty ring shows nothing.</summary>
public sealed class ProgressPercent : Component
{
    public RadialProgress progress = null!;
    public Text label = null!;
    public SceneObject? track;
    public SceneObject? middle;

    protected override void Update()
    {
        var filling = progress.Fill > 0;
        track?.SetActive(filling);
        middle?.SetActive(filling);
        label.Content = filling ? ((int)MathF.Floor(progress.Fill * 100)).ToString(CultureInfo.InvariantCulture) + " %" : "";
    }
}
