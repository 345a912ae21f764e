namespace Zorvalide.Platform.UI;

/// <summary>One entry of a drop-down list.</summary>
public sealed record DropdownOption(string Text, Sprite? Image = null);
