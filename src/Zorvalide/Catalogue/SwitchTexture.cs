using Zorvalide.Foundation;
using Zorvalide.Platform.Scene3D;

namespace Zorvalide.Catalogue;

/// <summary>At <see cref="AnimationEvent.startAt"/>, gives the scene node <see cref="mesh"/> the material <see cref="texture"/> of the table.</summary>
public sealed class SwitchTexture : AnimationEvent
{
    /// <summary>The exact name of a scene node.</summary>
    public string mesh = "";

    /// <summary>A key of the material table.</summary>
    public string texture = "";

    /// <remarks>A node or material that does not exist leaves the scene as it is.</remarks>
    public override void Start(IAnimationPlayer animationPlayer, ZVAnimation zvAnimation)
    {
        if (zvAnimation.scene == null)
        {
            return;
        }
        var node = zvAnimation.scene.Name == mesh ? zvAnimation.scene : Tools.FindChildByName(mesh, zvAnimation.scene);
        var renderer = node?.GetComponent<Renderer>();
        if (renderer != null && zvAnimation.materials.TryGetValue(texture, out var material))
        {
            renderer.Material = material;
        }
    }
}
