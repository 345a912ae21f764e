namespace Zorvalide.Platform.UI;

/// <summary>Children in a row from the left.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override Axis MainAxis => Axis.Horizontal;
}
