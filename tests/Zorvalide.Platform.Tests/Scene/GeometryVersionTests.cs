/*
 * Checks when the GeometryVersion of scene objects moves, using a small tree in a headless host.
 * The theory builds Root with children Tile and Sibling, and Label under Tile, records four
 * versions, applies one named change at or below Label, and compares. The fact covers the opposite
 * case, where assigning equal values must leave the version alone. Versions are compared only as
 * larger, equal or different, so a change may raise them by any amount.
 */
using System.Numerics;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Platform.Tests.Scene;

/// <summary>A change deep in a tree moves the geometry version of the changed object and of all above it, never a sibling's.</summary>
public class GeometryVersionTests
{
    private readonly HeadlessHost host = new();

    [Theory]
    [InlineData("position")]
    [InlineData("size")]
    [InlineData("scale")]
    [InlineData("anchors")]
    [InlineData("pivot")]
    [InlineData("activity")]
    [InlineData("component added")]
    [InlineData("component disabled")]
    [InlineData("child added")]
    [InlineData("child moved away")]
    [InlineData("child destroyed")]
    [InlineData("sibling order")]
    public void A_change_moves_the_versions_up_to_the_root_and_no_others(string change)
    {
        var root = host.Scene.CreateObject("Root");
        var tile = root.CreateChild("Tile");
        var sibling = root.CreateChild("Sibling");
        var label = tile.CreateChild("Label");
        var rect = RectTransform.Of(label);
        var image = label.AddComponent<Image>();
        var badge = label.CreateChild("Badge");
        // Keeps Badge from already being the last child; otherwise the sibling order case would
        // change nothing.
        label.CreateChild("Second");
        // Lets the effects of building the tree settle before the versions are recorded, so that
        // later differences come from the change alone.
        host.Step();
        var before = (Root: root.GeometryVersion, Tile: tile.GeometryVersion, Label: label.GeometryVersion, Sibling: sibling.GeometryVersion);

        // Each case has to alter the current state, because setting an equal value moves no
        // version. A new case needs both an InlineData line and a branch here; without the branch
        // nothing changes and the assertions fail.
        switch (change)
        {
            case "position":
                rect.AnchoredPosition = new Vector2(5, 0);
                break;
            case "size":
                rect.SizeDelta = new Vector2(10, 10);
                break;
            case "scale":
                rect.LocalScale = new Vector2(2, 2);
                break;
            case "anchors":
                rect.AnchorMax = Vector2.One;
                break;
            case "pivot":
                rect.Pivot = Vector2.Zero;
                break;
            case "activity":
                label.SetActive(false);
                break;
            case "component added":
                label.AddComponent<CanvasGroup>();
                break;
            case "component disabled":
                image.Enabled = false;
                break;
            case "child added":
                label.CreateChild("New");
                break;
            case "child moved away":
                // Touches two branches: Label loses a child and Sibling gains one, so this is the
                // one case where Sibling's version must move too.
                badge.SetParent(sibling);
                break;
            case "child destroyed":
                badge.Destroy();
                // The step lets the destruction take effect before the versions are compared.
                host.Step();
                break;
            case "sibling order":
                badge.SetAsLastSibling();
                break;
        }

        Assert.True(root.GeometryVersion > before.Root);
        Assert.True(tile.GeometryVersion > before.Tile);
        Assert.True(label.GeometryVersion > before.Label);
        // Checks both directions at once: Sibling must differ after the move and must be unchanged
        // in every other case.
        Assert.Equal(change == "child moved away", sibling.GeometryVersion != before.Sibling);
    }

    [Fact]
    public void A_value_set_again_moves_nothing()
    {
        var rect = RectTransform.Of(host.Scene.CreateObject("Box"));
        rect.AnchoredPosition = new Vector2(3, 4);
        rect.SizeDelta = new Vector2(30, 40);
        // Read after the first assignments, so only the repeated ones below are judged.
        var version = rect.SceneObject.GeometryVersion;

        rect.AnchoredPosition = new Vector2(3, 4);
        rect.SizeDelta = new Vector2(30, 40);
        // The object is already active, so this repeats the current state just as the two lines
        // above do.
        rect.SceneObject.SetActive(true);

        Assert.Equal(version, rect.SceneObject.GeometryVersion);
    }
}
