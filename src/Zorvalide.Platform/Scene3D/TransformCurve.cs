using System.Numerics;

namespace Zorvalide.Platform.Scene3D;

/// <summary>
/// Key frames of one property of one node. The node is named by its path from the object that holds the
/// animation component: child names joined by "/", "" for that object itself. Vectors use x, y, z;
/// rotations are quaternions in x, y, z, w.
/// </summary>
public sealed class TransformCurve
{
    private readonly float[] times;
    private readonly Vector4[] values;

    public TransformCurve(string path, TransformProperty property, CurveInterpolation interpolation, float[] times, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        var perKey = interpolation == CurveInterpolation.CubicSpline ? 3 : 1;
        if (times.Length == 0 || values.Length != times.Length * perKey)
        {
            throw new ArgumentException($"A curve needs at least one key and {perKey} value(s) per key: {times.Length} keys, {values.Length} values.");
        }
        for (var i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || (i > 0 && times[i] < times[i - 1]))
            {
                throw new ArgumentException("Key times must be finite and in increasing order.", nameof(times));
            }
        }
        Path = path;
        Property = property;
        Interpolation = interpolation;
        this.times = times;
        this.values = values;
    }

    public string Path { get; }

    public TransformProperty Property { get; }

    public CurveInterpolation Interpolation { get; }

    public IReadOnlyList<float> Times => times;

    /// <summary>One value per key, or three (in-tangent, value, out-tangent) for cubic splines.</summary>
    public IReadOnlyList<Vector4> Values => values;

    public float EndTime => times[^1];

    /// <summary>The curve's value at <paramref name="time"/>, held at the first and last keys outside their range.</summary>
    public Vector4 Evaluate(float time)
    {
        if (time <= times[0] || times.Length == 1)
        {
            return ValueAt(0);
        }
        if (time >= times[^1])
        {
            return ValueAt(times.Length - 1);
        }
        var next = Array.BinarySearch(times, time);
        if (next >= 0)
        {
            return ValueAt(next);
        }
        next = ~next;
        var previous = next - 1;
        var span = times[next] - times[previous];
        var s = span > 0 ? (time - times[previous]) / span : 0f;
        return Interpolation switch
        {
            CurveInterpolation.Step => ValueAt(previous),
            CurveInterpolation.Linear => Mix(ValueAt(previous), ValueAt(next), s),
            _ => Hermite(previous, next, s, span),
        };
    }

    private Vector4 ValueAt(int key) => Interpolation == CurveInterpolation.CubicSpline ? values[key * 3 + 1] : values[key];

    private Vector4 Mix(Vector4 from, Vector4 to, float s)
    {
        if (Property != TransformProperty.Rotation)
        {
            return Vector4.Lerp(from, to, s);
        }
        var rotation = Quaternion.Slerp(AsQuaternion(from), AsQuaternion(to), s);
        return new Vector4(rotation.X, rotation.Y, rotation.Z, rotation.W);
    }

    private Vector4 Hermite(int previous, int next, float s, float span)
    {
        var p0 = values[previous * 3 + 1];
        var m0 = values[previous * 3 + 2] * span;
        var p1 = values[next * 3 + 1];
        var m1 = values[next * 3] * span;
        var s2 = s * s;
        var s3 = s2 * s;
        var value = p0 * (2 * s3 - 3 * s2 + 1) + m0 * (s3 - 2 * s2 + s) + p1 * (-2 * s3 + 3 * s2) + m1 * (s3 - s2);
        return Property == TransformProperty.Rotation ? Vector4.Normalize(value) : value;
    }

    internal static Quaternion AsQuaternion(Vector4 value) => new(value.X, value.Y, value.Z, value.W);
}
