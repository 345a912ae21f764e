/*
 * Checks clip playback and curve evaluation in the 3D animation code. Rig builds an object with an
 * Animation and a child that the "move" clip shifts along X, so that X equals the clip time from 0
 * to 2 s and the pose can be read as a time. Playback tests call Play and then step the host, or
 * set a state's Time and call Sample to apply the pose without a frame. Curve tests evaluate a
 * TransformCurve directly.
 */
using System.Numerics;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Scene3D;

namespace Zorvalide.Platform.Tests.Scene3D;

public class AnimationTests
{
    /// <summary>
    /// Frames of 0.25 s are exact in binary, so summed times carry no rounding error.
    /// </summary>
    private readonly HeadlessHost host = new(0.25f);

    [Theory]
    [InlineData(WrapMode.Once, 3.5f, 2f)]
    [InlineData(WrapMode.ClampForever, 3.5f, 2f)]
    [InlineData(WrapMode.Loop, 3.5f, 1.5f)]
    [InlineData(WrapMode.PingPong, 3.5f, 0.5f)]
    [InlineData(WrapMode.Loop, 1.25f, 1.25f)]
    public void TheWrapModeDecidesThePoseShownPastTheEnd(WrapMode mode, float time, float shown)
    {
        var (animation, mover) = Rig();
        animation.Clip!.WrapMode = mode;
        animation.Play();

        animation["move"]!.Time = time;
        animation.Sample();

        // Wrapping affects only the pose; the state keeps the unwrapped time.
        Assert.Equal(time, animation["move"]!.Time);
        Assert.Equal(shown, mover.LocalPosition.X, 4);
    }

    [Fact]
    public void AClipThatPlaysOnceKeepsCountingTimeUntilStopped()
    {
        var (animation, mover) = Rig();
        animation.Clip!.WrapMode = WrapMode.Once;
        animation.Play();

        host.RunFor(3);

        // Passing the end does not stop a Once clip: it still counts as playing, time runs on to 3
        // s and the pose stays at the last key. Stop is what ends it and sets the time back to 0.
        Assert.True(animation.IsPlaying);
        Assert.Equal(3f, animation["move"]!.Time, 4);
        Assert.Equal(2f, mover.LocalPosition.X, 4);
        animation.Stop();
        Assert.False(animation.IsPlaying);
        Assert.Equal(0f, animation["move"]!.Time);
    }

    [Fact]
    public void SpeedScalesTimeAndZeroPauses()
    {
        var (animation, _) = Rig();
        animation.Play();
        var state = animation["move"]!;

        state.Speed = 2f;
        host.Step(2);
        state.Speed = 0f;
        host.Step(4);

        // Two frames of 0.25 s at speed 2 give 1 s, and the four frames at speed 0 add nothing.
        Assert.Equal(1f, state.Time, 4);
    }

    [Fact]
    public void PlayStartsFromZeroOnlyWhenTheClipWasNotPlaying()
    {
        var (animation, _) = Rig();
        animation.Play();
        host.Step(2);

        // Playing a clip that is already running leaves its time at 0.5 s. Playing another one
        // stops the first and starts from 0.
        animation.Play();
        Assert.Equal(0.5f, animation["move"]!.Time, 4);

        animation.Play("turn");
        Assert.False(animation.IsPlayingClip("move"));
        Assert.Equal(0f, animation["turn"]!.Time);
    }

    [Fact]
    public void StatesKeepTheOrderTheirClipsWereAdded()
    {
        var (animation, _) = Rig();

        Assert.Equal(["move", "turn"], animation.Select(state => state.Name));
        Assert.Equal("turn", animation.Last().Name);
        Assert.Equal("move", animation.Clip!.Name);
    }

    [Fact]
    public void AutomaticPlayStartsTheDefaultClipOnTheFirstFrame()
    {
        var item = host.Scene.CreateObject("auto");
        var animation = item.AddComponent<Animation>();
        // The first clip added becomes the default one, which automatic play picks up during the
        // first frame without a call to Play.
        animation.AddClip(MoveClip());

        host.Step();

        Assert.True(animation.IsPlayingClip("move"));
    }

    [Theory]
    [InlineData(CurveInterpolation.Step, 0.5f, 0f)]
    [InlineData(CurveInterpolation.Linear, 0.5f, 1f)]
    [InlineData(CurveInterpolation.Linear, -1f, 0f)]
    [InlineData(CurveInterpolation.Linear, 9f, 2f)]
    [InlineData(CurveInterpolation.CubicSpline, 0.5f, 1f)]
    [InlineData(CurveInterpolation.CubicSpline, 0.25f, 0.3125f)]
    public void CurvesInterpolateBetweenTheirKeys(CurveInterpolation interpolation, float time, float expected)
    {
        // Cubic splines take three values per key: in-tangent, value, out-tangent. The 2 at index
        // 4 is thus the second key's value. With zero tangents the curve is 2(3t² - 2t³), which at
        // t = 0.25 gives 2 × 0.15625 = 0.3125.
        Vector4[] values = interpolation == CurveInterpolation.CubicSpline
            ? [Vector4.Zero, Vector4.Zero, Vector4.Zero, Vector4.Zero, new Vector4(2, 0, 0, 0), Vector4.Zero]
            : [Vector4.Zero, new Vector4(2, 0, 0, 0)];
        var curve = new TransformCurve("", TransformProperty.Translation, interpolation, [0f, 1f], values);

        Assert.Equal(expected, curve.Evaluate(time).X, 4);
    }

    [Fact]
    public void RotationsTurnAlongTheShortestArc()
    {
        var half = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Rotation keys are packed as X, Y, Z, W, so the first key is the identity. Halfway to a
        // 90° turn must be 45°.
        var curve = new TransformCurve("", TransformProperty.Rotation, CurveInterpolation.Linear, [0f, 1f],
            [new Vector4(0, 0, 0, 1), new Vector4(half.X, half.Y, half.Z, half.W)]);

        var middle = curve.Evaluate(0.5f);

        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        Assert.Equal(expected.Y, middle.Y, 4);
        Assert.Equal(expected.W, middle.W, 4);
    }

    private (Animation Animation, Transform3D Mover) Rig()
    {
        var root = host.Scene.CreateObject("rig");
        var mover = Transform3D.Of(root.CreateChild("mover"));
        var animation = root.AddComponent<Animation>();
        // Must be off before any frame runs, or the default clip would start by itself and disturb
        // tests that control playback.
        animation.PlayAutomatically = false;
        animation.AddClip(MoveClip());
        // This clip has no curves to take a length from, so it is given one of 1 s.
        animation.AddClip(new AnimationClip("turn", [], 1f));
        return (animation, mover);
    }

    private static AnimationClip MoveClip() => new("move",
        [new TransformCurve("mover", TransformProperty.Translation, CurveInterpolation.Linear, [0f, 2f], [Vector4.Zero, new Vector4(2, 0, 0, 0)])]);
}
