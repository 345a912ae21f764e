/*
 * Checks which object a pointer reaches and what buttons do with it. The constructor stacks two
 * full screens whose buttons share one spot and log their screen's name in `clicks`, so the log
 * tells which screen took a tap. Tests change the groups, masks, canvases or active objects, send
 * input at that spot and step the host before reading the log. Others ask Raycast directly, which
 * answers without a step.
 */
using System.Numerics;
using Zorvalide.Platform.UI;

namespace Zorvalide.Platform.Tests.UI;

public class HitTestTests
{
    private readonly UIFixture ui = new();
    private readonly CanvasGroup backScreen;
    private readonly CanvasGroup frontScreen;
    private readonly Button backButton;
    private readonly Button frontButton;
    private readonly List<string> clicks = [];

    /// <summary>Two full screens, one above the other, each with a button at the same place.</summary>
    public HitTestTests()
    {
        // Order matters: Front is made second, so it is the later sibling and is drawn over Back.
        backScreen = Screen("Back", out backButton);
        frontScreen = Screen("Front", out frontButton);
    }

    /// <summary>
    /// The middle of the 1920 by 1200 screen, where both buttons lie.
    /// </summary>
    private static readonly Vector2 OnButton = new(960, 600);

    private CanvasGroup Screen(string name, out Button button)
    {
        var screen = RectTransform.Of(ui.Root.CreateChild(name));
        screen.Stretch();
        // The full-screen image catches the pointer beside the button too, so Front hides the
        // whole of Back and not just its button.
        screen.SceneObject.AddComponent<Image>();
        button = UIFixture.ButtonOn(UIFixture.Box(screen.SceneObject, $"{name}Button", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100)));
        button.OnClick.AddListener(() => clicks.Add(name));
        return screen.SceneObject.AddComponent<CanvasGroup>();
    }

    [Fact]
    public void ATapClicksTheTopmostButton()
    {
        ui.Input.Tap(OnButton);
        ui.Host.Step();

        Assert.Equal(["Front"], clicks);
        Assert.Same(frontButton.SceneObject, ui.Input.Raycast(OnButton)!.SceneObject);
    }

    [Fact]
    public void AScreenThatDoesNotBlockLetsThePointerThrough()
    {
        // The group governs its whole subtree, so the pointer passes through Front's image as well
        // as its button.
        frontScreen.BlocksRaycasts = false;

        ui.Input.Tap(OnButton);
        ui.Host.Step();

        Assert.Equal(["Back"], clicks);
    }

    [Fact]
    public void AScreenThatBlocksButIsNotInteractableSwallowsTheTap()
    {
        // Interactable doesn't affect the hit test: Front's button is still hit and the tap ends
        // there, rather than going on to Back.
        frontScreen.Interactable = false;

        ui.Input.Tap(OnButton);
        ui.Host.Step();

        Assert.Empty(clicks);
        // Pressing from code follows the same rule as a tap and reports the refusal by returning
        // false.
        Assert.False(frontButton.Press());
        Assert.Equal(SelectionState.Disabled, frontButton.CurrentState);
    }

    [Fact]
    public void TheScreenBehindStaysUntouchableEvenWhenUncovered()
    {
        backScreen.Interactable = false;
        // With Front gone the pointer does reach Back's button, so here it is Back's own group
        // that stops the click.
        frontScreen.SceneObject.SetActive(false);

        ui.Input.Tap(OnButton);
        ui.Host.Step();

        Assert.Empty(clicks);
    }

    [Fact]
    public void AClickNeedsTheUpOverTheSameButton()
    {
        // Tries both halves of a broken click: down on the button with up elsewhere, then down
        // elsewhere with up on the button. The point (10, 10) lies on Front's image, away from the
        // button.
        ui.Input.PointerDown(OnButton);
        ui.Input.PointerUp(new Vector2(10, 10));
        ui.Input.PointerDown(new Vector2(10, 10));
        ui.Input.PointerUp(OnButton);
        ui.Host.Step();

        Assert.Empty(clicks);
    }

    [Fact]
    public void AButtonsTintIsTheLookOfItsStateWhenReadAndItsOldGraphicKeepsTheLastOne()
    {
        var look = frontButton.Colors;
        var graphic = frontButton.TargetGraphic!;
        // Before the button's first frame its graphic is as it was made.
        Assert.Equal(Color.White, graphic.Tint);
        frontButton.Interactable = false;
        Assert.Equal(Color.White, graphic.Tint);

        // The first frame ties the graphic to the button. From here on no step is needed: each
        // read of the tint reflects the button's state at that moment, including a change made on
        // the group above it.
        ui.Host.Step();
        Assert.Equal(look.Disabled, graphic.Tint);
        frontButton.Interactable = true;
        Assert.Equal(look.Normal, graphic.Tint);
        frontScreen.Interactable = false;
        Assert.Equal(look.Disabled, graphic.Tint);

        var other = UIFixture.Box(frontScreen.SceneObject, "Other", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<Image>();
        // The old graphic is let go while the button is disabled, so it stays at the disabled tint
        // when the button recovers; the new graphic follows instead.
        frontButton.TargetGraphic = other;
        frontScreen.Interactable = true;
        Assert.Equal(look.Disabled, graphic.Tint);
        Assert.Equal(look.Normal, other.Tint);
        // An inactive button counts as disabled for its look.
        frontButton.SceneObject.SetActive(false);
        Assert.Equal(look.Disabled, other.Tint);
    }

    [Fact]
    public void ButtonsShowHoverAndPressedStates()
    {
        ui.Input.PointerMove(OnButton);
        ui.Host.Step();
        Assert.Equal(SelectionState.Highlighted, frontButton.CurrentState);
        Assert.Equal(frontButton.Colors.Highlighted, frontButton.TargetGraphic!.Tint);

        ui.Input.PointerDown(OnButton);
        ui.Host.Step();
        Assert.Equal(SelectionState.Pressed, frontButton.CurrentState);

        ui.Input.PointerUp(OnButton);
        // The pointer has to leave as well as lift, since over the button it would still be
        // hovering.
        ui.Input.PointerMove(new Vector2(5, 5));
        ui.Host.Step();
        Assert.Equal(SelectionState.Normal, frontButton.CurrentState);
    }

    [Fact]
    public void MasksClipHitsAndHigherCanvasesComeFirst()
    {
        var viewport = UIFixture.Box(ui.Root, "viewport", Vector2.Zero, Vector2.Zero, new Vector2(100, 100), pivot: Vector2.Zero);
        viewport.SceneObject.AddComponent<RectMask>();
        var clipped = UIFixture.ButtonOn(UIFixture.Box(viewport.SceneObject, "wide", Vector2.Zero, Vector2.Zero, new Vector2(400, 50), pivot: Vector2.Zero));
        // The button is 400 wide but its mask only 100. At x = 50 both contain the point; at x =
        // 150 the mask cuts the button off and the hit falls to what lies behind, Front's image.
        Assert.Same(clipped.SceneObject, ui.Input.Raycast(new Vector2(50, 25))!.SceneObject);
        Assert.NotSame(clipped.SceneObject, ui.Input.Raycast(new Vector2(150, 25))!.SceneObject);

        var overlay = ui.Host.Scene.CreateObject("Overlay").AddComponent<Canvas>();
        overlay.SortingOrder = 5;
        // Moves the root canvas behind the overlay in sibling order, so that if order decided, the
        // root would win. Only SortingOrder 5 can then explain the pop-up being hit.
        ui.Root.SetAsLastSibling();
        UIFixture.ButtonOn(UIFixture.Box(overlay.SceneObject, "popUp", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50)));
        Assert.Equal("popUp", ui.Input.Raycast(OnButton)!.SceneObject.Name);
    }

    /// <summary>
    /// A masked viewport (window 100..500 both ways) holding, in drawing order: "Inside" (x 150..750, y 150..250)
    /// under an object with no rectangle, so placed in the viewport's; "Later" (x 300..400, the viewport's height);
    /// an inactive cover; "PassThrough" (y 400..500) under a group that lets the pointer through.
    /// </summary>
    [Theory]
    [InlineData(200, 200, "Inside")]
    [InlineData(350, 200, "Later")]
    [InlineData(480, 240, "Inside")]
    [InlineData(600, 200, null)]
    [InlineData(200, 450, "Viewport")]
    [InlineData(120, 120, "Viewport")]
    public void TheHitIsTheLastGraphicDrawnThereThatCatchesThePointer(float x, float y, string? expected)
    {
        // With both screens off nothing lies behind the viewport, so a point outside the mask
        // gives null. That is the case (600, 200): inside "Inside", which runs to x = 750, but
        // past the mask's edge at 500.
        foreach (var screen in new[] { backScreen, frontScreen })
        {
            screen.SceneObject.SetActive(false);
        }
        var viewport = UIFixture.Box(ui.Root, "Viewport", Vector2.Zero, new Vector2(100, 100), new Vector2(400, 400), pivot: Vector2.Zero);
        viewport.SceneObject.AddComponent<Image>();
        viewport.SceneObject.AddComponent<RectMask>();
        // "Plain" gets no RectTransform, so "Inside" takes its place from the viewport: 100 + 50 =
        // 150 is its left edge.
        var plain = viewport.SceneObject.CreateChild("Plain");
        UIFixture.Box(plain, "Inside", Vector2.Zero, new Vector2(50, 50), new Vector2(600, 100), pivot: Vector2.Zero).SceneObject.AddComponent<Image>();
        UIFixture.Box(viewport.SceneObject, "Later", Vector2.Zero, new Vector2(200, 0), new Vector2(100, 400), pivot: Vector2.Zero).SceneObject.AddComponent<Image>();
        var cover = UIFixture.Box(viewport.SceneObject, "Cover", Vector2.Zero, Vector2.Zero, new Vector2(400, 400), pivot: Vector2.Zero).SceneObject;
        cover.AddComponent<Image>();
        cover.SetActive(false);
        var passThrough = UIFixture.Box(viewport.SceneObject, "PassThrough", Vector2.Zero, new Vector2(0, 300), new Vector2(400, 100), pivot: Vector2.Zero).SceneObject;
        passThrough.AddComponent<Image>();
        passThrough.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        // "Under" has no group of its own, so it shows that the pass-through reaches children:
        // (200, 450) must fall to the viewport.
        var under = RectTransform.Of(passThrough.CreateChild("Under"));
        under.Stretch();
        under.SceneObject.AddComponent<Image>();

        Assert.Equal(expected, ui.Input.Raycast(new Vector2(x, y))?.SceneObject.Name);
    }

    [Fact]
    public void TheBackKeyShowsForOneFrame()
    {
        var raised = 0;
        ui.Input.BackPressed.AddListener(() => raised++);

        // The key shows during the step after it is sent and is cleared by the following one,
        // while the event is raised once over both.
        ui.Input.BackKey();
        ui.Host.Step();
        Assert.True(ui.Input.BackKeyDown);
        ui.Host.Step();

        Assert.False(ui.Input.BackKeyDown);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void TheHostTapsAndPressesByPath()
    {
        // Tap goes by position: it finds where Back's button is and touches there, so Front's
        // button, lying on top, takes the click.
        ui.Host.Tap("Back/BackButton");
        Assert.Equal(["Front"], clicks);

        // Press goes to the named button itself and ignores what covers it, yet still returns
        // false without a click when a group disables it.
        Assert.True(ui.Host.Press("Back/BackButton"));
        frontScreen.Interactable = false;
        Assert.False(ui.Host.Press("Front/FrontButton"));
        Assert.Equal(["Front", "Back"], clicks);
        // A path that finds nothing and a path to an object with no button both throw, so a
        // mistyped path can't pass for a refused press.
        Assert.Throws<InvalidOperationException>(() => ui.Host.Press("Back/Missing"));
        Assert.Throws<InvalidOperationException>(() => ui.Host.Press("Back"));
    }
}
