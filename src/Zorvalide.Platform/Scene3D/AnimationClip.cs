namespace Zorvalide.Platform.Scene3D;

/// <summary>A named set of transform curves; shared by every instance of a scene template.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, IReadOnlyList<TransformCurve> curves, float? length = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(curves);
        Name = name;
        Curves = curves;
        Length = length ?? (curves.Count == 0 ? 0f : curves.Max(curve => curve.EndTime));
        if (!(Length >= 0) || float.IsInfinity(Length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), Length, "A clip lasts a finite, non-negative time.");
        }
    }

    public string Name { get; }

    public IReadOnlyList<TransformCurve> Curves { get; }

    /// <summary>Seconds from the first frame to the last.</summary>
    public float Length { get; }

    /// <summary>The wrap mode states of this clip start from; set on the shared clip it affects every instance.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    public override string ToString() => Name;
}
