namespace Zorvalide.Platform.Scene3D;

/// <summary>How a curve moves between its keys.</summary>
public enum CurveInterpolation
{
    Step,
    Linear,

    /// <summary>Hermite splines: each key holds an in-tangent, a value and an out-tangent, in that order.</summary>
    CubicSpline,
}
