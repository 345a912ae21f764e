namespace Zorvalide.Platform.Host;

/// <summary>A screen or camera resolution in pixels, with its refresh rate in hertz (0 when unknown).</summary>
public readonly record struct Resolution(int Width, int Height, int RefreshRate = 0);
