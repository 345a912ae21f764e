using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.UI;

/// <summary>Opacity and input switches for an object and everything under it.</summary>
/// <remarks>Only enabled groups count. Opacity multiplies down the tree; a group that is not
/// interactable, or does not block raycasts, turns that off for its whole subtree.</remarks>
public sealed class CanvasGroup : Component
{
    private float alpha = 1;

    /// <summary>Opacity, clamped to [0, 1].</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>The product of the alphas of the groups on <paramref name="item"/> and its ancestors.</summary>
    public static float EffectiveAlpha(SceneObject item) =>
        AlphaUnder(item.Parent is { } parent ? EffectiveAlpha(parent) : 1, item);

    /// <summary>
    /// The effective alpha of <paramref name="item"/> when its parent's is <paramref name="parentAlpha"/>:
    /// what a walk down the tree carries instead of calling <see cref="EffectiveAlpha"/> at every object.
    /// </summary>
    public static float AlphaUnder(float parentAlpha, SceneObject item)
    {
        var result = parentAlpha;
        var components = item.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { Enabled: true } group)
            {
                result *= group.alpha;
            }
        }
        return result;
    }

    /// <summary>False when a group on <paramref name="item"/> or an ancestor is not interactable.</summary>
    public static bool EffectiveInteractable(SceneObject item) => All(item, group => group.Interactable);

    /// <summary>False when a group on <paramref name="item"/> or an ancestor lets pointer input through.</summary>
    public static bool EffectiveBlocksRaycasts(SceneObject item) => All(item, group => group.BlocksRaycasts);

    private static bool All(SceneObject item, Func<CanvasGroup, bool> holds)
    {
        for (var current = item; current != null; current = current.Parent)
        {
            var components = current.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (component is CanvasGroup { Enabled: true } group && !holds(group))
                {
                    return false;
                }
            }
        }
        return true;
    }
}
