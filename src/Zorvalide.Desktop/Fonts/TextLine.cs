namespace Zorvalide.Desktop.Fonts;

/// <summary>One line of a laid-out text: a range of its UTF-16 characters and the width they take, in the layout's units.</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);
