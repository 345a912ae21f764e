/*
 * Lays children out in a line with one algorithm for both directions: the subclass names the main
 * axis, and sizes, padding and flags are sorted into main and cross values before the arithmetic.
 * GetPreferredSize adds up the room the children need, while SetLayout divides the room the
 * rectangle has. Both start from ChildSize.
 */
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.UI;

/// <summary>Children one after the other along one axis, <see cref="Spacing"/> apart.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing
    {
        get;
        set => SetLayoutInput(ref field, value);
    }

    /// <summary>Sets each child's width to its preferred width (or the full width when it is forced to expand).</summary>
    public bool ChildControlWidth
    {
        get;
        set => SetLayoutInput(ref field, value);
    }

    public bool ChildControlHeight
    {
        get;
        set => SetLayoutInput(ref field, value);
    }

    /// <summary>Shares out spare room along the main axis between the children; across, fills the width.</summary>
    public bool ChildForceExpandWidth
    {
        get;
        set => SetLayoutInput(ref field, value);
    }

    public bool ChildForceExpandHeight
    {
        get;
        set => SetLayoutInput(ref field, value);
    }

    private protected abstract Axis MainAxis { get; }

    public override float GetPreferredSize(Axis axis)
    {
        var children = LayoutUtility.LayoutChildren(SceneObject);
        var padding = axis == Axis.Horizontal ? Padding.Horizontal : Padding.Vertical;
        var control = axis == Axis.Horizontal ? ChildControlWidth : ChildControlHeight;
        var total = 0f;
        foreach (var child in children)
        {
            var size = ChildSize(child, axis, control);
            // Sizes add up along the main axis; across it the largest child decides.
            total = axis == MainAxis ? total + size : Math.Max(total, size);
        }
        if (axis == MainAxis && children.Count > 1)
        {
            // Gaps lie only between children: three of 50 with spacing 10 need 150 + 20 = 170,
            // before padding.
            total += Spacing * (children.Count - 1);
        }
        return padding + total;
    }

    public override void SetLayout()
    {
        var children = LayoutUtility.LayoutChildren(SceneObject);
        if (children.Count == 0)
        {
            return;
        }
        var vertical = MainAxis == Axis.Vertical;
        var size = RectTransform.Size;
        var available = vertical
            ? (Main: size.Y - Padding.Vertical, Cross: size.X - Padding.Horizontal)
            : (Main: size.X - Padding.Horizontal, Cross: size.Y - Padding.Vertical);
        var (controlMain, controlCross) = vertical ? (ChildControlHeight, ChildControlWidth) : (ChildControlWidth, ChildControlHeight);
        var (expandMain, expandCross) = vertical ? (ChildForceExpandHeight, ChildForceExpandWidth) : (ChildForceExpandWidth, ChildForceExpandHeight);
        var crossAxis = vertical ? Axis.Horizontal : Axis.Vertical;

        var sizes = new float[children.Count];
        var total = Spacing * (children.Count - 1);
        for (var i = 0; i < children.Count; i++)
        {
            sizes[i] = ChildSize(children[i], MainAxis, controlMain);
            total += sizes[i];
        }
        // Spare room is split evenly: those 170 in a room of 200 give each of the three children
        // 10 more. Children that overflow get no extra and are not shrunk.
        var extra = expandMain && total < available.Main ? (available.Main - total) / children.Count : 0;
        if (extra > 0)
        {
            total = available.Main;
        }
        var alignment = AlignmentFraction;
        var (alignMain, alignCross) = vertical ? (alignment.Y, alignment.X) : (alignment.X, alignment.Y);
        // Alignment shifts the whole line by a share of the room left over. The clamp makes an
        // overflowing line start at the padding and run out at the far end.
        var cursor = Math.Max(0, available.Main - total) * alignMain;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var slot = sizes[i] + extra;
            // A child whose main size is not controlled keeps it and is aligned inside its slot:
            // 50 in a slot of 60 at fraction 0.5 sits 5 in.
            var mainSize = controlMain ? slot : sizes[i];
            var mainOffset = cursor + (slot - mainSize) * alignMain;
            // Filling the cross axis takes both control and forced expansion; with expansion alone
            // the child keeps its own size and is only aligned.
            var crossSize = controlCross && expandCross ? available.Cross : ChildSize(child, crossAxis, controlCross);
            var crossOffset = (available.Cross - crossSize) * alignCross;
            if (vertical)
            {
                Place(child, Padding.Left + crossOffset, Padding.Top + mainOffset, crossSize, mainSize);
            }
            else
            {
                Place(child, Padding.Left + mainOffset, Padding.Top + crossOffset, mainSize, crossSize);
            }
            cursor += slot + Spacing;
        }
    }

    /// <summary>
    /// An uncontrolled child reports its current size, which SetLayout hands back to Place, so
    /// repeated layouts do not make it grow.
    /// </summary>
    private static float ChildSize(RectTransform child, Axis axis, bool controlled) =>
        controlled ? LayoutUtility.GetPreferredSize(child, axis) : axis == Axis.Horizontal ? child.Size.X : child.Size.Y;
}
