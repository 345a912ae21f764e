using System.Numerics;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.Scene3D;

/// <summary>The playback of one clip on one animation component: its time, speed, wrap mode and whether it plays.</summary>
public sealed class AnimationState
{
    private readonly Animation owner;
    private Transform3D?[]? targets;
    private WrapMode wrapMode = WrapMode.Default;

    internal AnimationState(Animation owner, AnimationClip clip)
    {
        this.owner = owner;
        Clip = clip;
    }

    public AnimationClip Clip { get; }

    public string Name => Clip.Name;

    /// <summary>Seconds since the clip started; it goes on past <see cref="Length"/> for clips that play once.</summary>
    public float Time { get; set; }

    public float Length => Clip.Length;

    public float Speed { get; set; } = 1f;

    /// <summary>This state's own wrap mode, else the clip's, else the component's.</summary>
    public WrapMode WrapMode
    {
        get
        {
            if (wrapMode != WrapMode.Default)
            {
                return wrapMode;
            }
            if (Clip.WrapMode != WrapMode.Default)
            {
                return Clip.WrapMode;
            }
            return owner.WrapMode == WrapMode.Default ? WrapMode.Once : owner.WrapMode;
        }
        set => wrapMode = value;
    }

    /// <summary>Whether the state plays: its time moves and its pose is applied every frame.</summary>
    public bool Enabled { get; set; }

    /// <summary>The clip time whose pose is shown for the current <see cref="Time"/>.</summary>
    public float SampleTime
    {
        get
        {
            if (Length <= 0)
            {
                return 0f;
            }
            return WrapMode switch
            {
                WrapMode.Loop => Mod(Time, Length),
                WrapMode.PingPong => PingPong(Time, Length),
                _ => Math.Clamp(Time, 0f, Length),
            };
        }
    }

    /// <summary>Writes the pose of <see cref="SampleTime"/> into the transforms the clip drives.</summary>
    public void Apply()
    {
        var root = owner.SceneObject;
        var curves = Clip.Curves;
        targets ??= new Transform3D?[curves.Count];
        var time = SampleTime;
        for (var i = 0; i < curves.Count; i++)
        {
            var target = targets[i];
            if (target == null || target.SceneObject.IsDestroyed)
            {
                target = targets[i] = Resolve(root, curves[i].Path);
                if (target == null)
                {
                    continue;
                }
            }
            var value = curves[i].Evaluate(time);
            switch (curves[i].Property)
            {
                case TransformProperty.Translation:
                    target.LocalPosition = new Vector3(value.X, value.Y, value.Z);
                    break;
                case TransformProperty.Rotation:
                    target.LocalRotation = TransformCurve.AsQuaternion(value);
                    break;
                default:
                    target.LocalScale = new Vector3(value.X, value.Y, value.Z);
                    break;
            }
        }
    }

    public override string ToString() => $"{Name} {Time:0.###}/{Length:0.###} s";

    internal void Advance(float seconds) => Time += seconds * Speed;

    private static Transform3D? Resolve(SceneObject root, string path)
    {
        var item = path.Length == 0 ? root : root.FindChild(path);
        return item == null ? null : Transform3D.Of(item);
    }

    private static float Mod(float value, float length)
    {
        var wrapped = value % length;
        return wrapped < 0 ? wrapped + length : wrapped;
    }

    private static float PingPong(float value, float length)
    {
        var wrapped = Mod(value, 2 * length);
        return wrapped <= length ? wrapped : 2 * length - wrapped;
    }
}
