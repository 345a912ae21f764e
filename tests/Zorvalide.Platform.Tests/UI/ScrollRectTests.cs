/*
 * Checks how a scroll view answers drags, releases, wheel turns and direct jumps, by feeding
 * pointer events to a headless scene. The constructor builds the view on a UIFixture, and Drag
 * plays a finger movement that the tests then let coast or spring back. After each input the host
 * is stepped before the content's position is read. The content can travel 3000 - 1000 = 2000
 * units, from 0 at the top to 2000 at the end.
 */
using System.Numerics;
using Zorvalide.Platform.UI;

namespace Zorvalide.Platform.Tests.UI;

public class ScrollRectTests
{
    private readonly UIFixture ui = new();
    private readonly ScrollRect scroll;
    private readonly RectTransform content;
    private readonly Button tile;
    private int clicks;

    /// <summary>A 1000-unit-high viewport over 3000 units of content pinned at its top.</summary>
    public ScrollRectTests()
    {
        var viewport = UIFixture.Box(ui.Root, "Scroll View", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 1000));
        viewport.SceneObject.AddComponent<Image>();
        viewport.SceneObject.AddComponent<RectMask>();
        scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        content = RectTransform.Of(viewport.SceneObject.CreateChild("Content"));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(0, 3000);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        tile = UIFixture.ButtonOn(UIFixture.Box(content.SceneObject, "Tile", new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(400, 200)));
        tile.OnClick.AddListener(() => clicks++);
    }

    /// <summary>
    /// The viewport spans y 100 to 1100 around this point and the tile starts at y 700 to 900, so a
    /// press here misses the tile.
    /// </summary>
    private static readonly Vector2 Centre = new(960, 600);

    /// <summary>Drags from the centre by <paramref name="distance"/> pixels up (negative: down), one step per frame.</summary>
    private void Drag(float distance, int frames, bool release = true)
    {
        ui.Input.PointerDown(Centre);
        ui.Host.Step();
        for (var i = 1; i <= frames; i++)
        {
            // With distance 300 and 10 frames the pointer moves 30 units a frame, which gives the
            // view a speed to coast with after the release.
            ui.Input.PointerMove(Centre + new Vector2(0, distance * i / frames));
            ui.Host.Step();
        }
        if (release)
        {
            ui.Input.PointerUp(Centre + new Vector2(0, distance));
            ui.Host.Step();
        }
    }

    [Fact]
    public void TheContentFollowsTheFingerThenCoastsToAStop()
    {
        Drag(300, 10, release: false);
        Assert.Equal(300, content.AnchoredPosition.Y, 3);
        Assert.True(scroll.Velocity.Y > 500);

        ui.Input.PointerUp(Centre + new Vector2(0, 300));
        ui.Host.Step();
        // Read after the release step, so the 50 units asked for below come from coasting, not
        // from the drag.
        var released = content.AnchoredPosition.Y;
        ui.Host.RunFor(0.5f);
        var coasting = content.AnchoredPosition.Y;
        ui.Host.RunFor(5);

        Assert.True(coasting > released + 50);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, coasting, 2000);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void PullingPastTheTopGoesBelowZeroLessThanTheFingerAndSpringsBack()
    {
        Drag(-800, 16, release: false);
        var pulled = content.AnchoredPosition.Y;

        Assert.InRange(pulled, -800, -250);
        // The pull is damped against the viewport's height: 800 * 0.55 / 1000 = 0.44 and 1 - 1 /
        // 1.44 = 0.3056, so 800 pixels move the content to about -305.6.
        Assert.Equal((1 - 1 / (800 * 0.55f / 1000 + 1)) * -1000, pulled, 2);

        ui.Input.PointerUp(Centre - new Vector2(0, 800));
        ui.Host.RunFor(1);

        Assert.Equal(0, content.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void ScrollingFarPastTheEndComesBackToTheEnd()
    {
        Drag(2500, 5);
        ui.Host.RunFor(3);

        Assert.Equal(2000, content.AnchoredPosition.Y, 1);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void TheWheelScrollsAndTheNormalisedPositionJumps()
    {
        ui.Input.Wheel(Centre, -3);
        ui.Host.Step();
        Assert.Equal(180, content.AnchoredPosition.Y, 3);
        // The normalised height runs from 1 at the top to 0 at the end: 180 of 2000 units gives
        // 0.91, and 0.25 below gives 0.75 * 2000 = 1500.
        Assert.Equal(1 - 180f / 2000, scroll.VerticalNormalizedPosition, 4);

        scroll.NormalizedPosition = new Vector2(0, 0.25f);
        Assert.Equal(1500, content.AnchoredPosition.Y, 3);
        scroll.NormalizedPosition = new Vector2(0, 1);
        Assert.Equal(0, content.AnchoredPosition.Y, 3);

        ui.Input.Wheel(Centre, 2);
        ui.Host.Step();
        Assert.True(content.AnchoredPosition.Y < 0);
        ui.Host.RunFor(1);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void ADisabledScrollViewDoesNotFollowAndATapStillClicks()
    {
        scroll.Enabled = false;
        Drag(300, 10);
        Assert.Equal(0, content.AnchoredPosition.Y);

        // The tap is made with the view enabled again, at the tile's centre (960, 800), inside the
        // viewport.
        scroll.Enabled = true;
        ui.Input.Tap(RectTransform.Of(tile.SceneObject).WorldRect.Center);
        ui.Host.Step();
        Assert.Equal(1, clicks);
    }
}
