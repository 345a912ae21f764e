namespace Zorvalide.Catalogue;

/// <summary>Something that happens when the clip time of an animation passes <see cref="startAt"/>.</summary>
public abstract class AnimationEvent
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float startAt;

    public abstract void Start(IAnimationPlayer animationPlayer, ZVAnimation zvAnimation);
}
