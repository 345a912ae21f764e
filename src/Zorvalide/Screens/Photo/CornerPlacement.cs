using Zorvalide.Capture;

namespace Zorvalide.Screens;

/// <summary>The four page corners the user placed, in the photo's own pixel frame.</summary>
public readonly record struct CornerPlacement(PhotoPoint TopLeft, PhotoPoint TopRight, PhotoPoint BottomLeft, PhotoPoint BottomRight);
