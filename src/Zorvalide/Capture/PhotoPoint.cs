namespace Zorvalide.Capture;

/// <summary>
/// A position in a photo's own pixel frame, as the photo was handed to the rectifier: x to the right, y upward, row 0
/// at the bottom; pixel (i, j) covers the square from (i, j) to (i + 1, j + 1).
/// </summary>
public readonly record struct PhotoPoint(double X, double Y);
