namespace Zorvalide.Platform.UI;

/// <summary>Children stacked from the top down.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override Axis MainAxis => Axis.Vertical;
}
