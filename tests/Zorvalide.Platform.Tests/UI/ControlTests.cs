/*
 * Drives Dropdown, InputField and RadialProgress through a headless UI, as a user or calling code
 * would. Tests build a control under the fixture's root, send pointer and key input through
 * `ui.Input`, step the host, then read state, recorded events and the objects in the tree. The
 * screen is 1920 by 1200 with y growing upward, so a 400 by 80 box centred on it covers x 760 to
 * 1160 and y 560 to 640, with (960, 600) in its middle.
 */
using System.Numerics;
using Zorvalide.Platform.UI;

namespace Zorvalide.Platform.Tests.UI;

public class ControlTests
{
    private readonly UIFixture ui = new();

    [Fact]
    public void ADropdownOpensChoosesAndCloses()
    {
        var rect = UIFixture.Box(ui.Root, "Users", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 80));
        rect.SceneObject.AddComponent<Image>();
        var dropdown = rect.SceneObject.AddComponent<Dropdown>();
        dropdown.CaptionText = UIFixture.Box(rect.SceneObject, "Label", Vector2.Zero, Vector2.Zero, Vector2.One).SceneObject.AddComponent<Text>();
        dropdown.AddOptions(["Ana", "Bo", "new user"]);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        // Adding options fills the caption from index 0 without raising the event; the later check
        // for exactly [2] would fail otherwise.
        Assert.Equal("Ana", dropdown.CaptionText.Content);

        ui.Input.Tap(new Vector2(960, 600));
        ui.Host.Step();
        Assert.True(dropdown.IsExpanded);
        // The open list hangs under the canvas root, not under the dropdown, and an entry's name
        // holds its index and text. The tap goes to where the entry was laid out, so the list must
        // have had its frame first.
        var item = ui.Root.FindChild("Dropdown List/Item 2: new user")!;
        ui.Input.Tap(RectTransform.Of(item).WorldRect.Center);
        ui.Host.Step();

        Assert.Equal([2], chosen);
        Assert.Equal("new user", dropdown.CaptionText.Content);
        Assert.False(dropdown.IsExpanded);
        Assert.True(item.IsDestroyed);

        // Index 7 lies past the last option, 2, and must leave the value at 2. Assigning 2 is then
        // no change, and the listener stays quiet.
        dropdown.SetValueWithoutNotify(7);
        dropdown.Value = 2;
        Assert.Equal([2], chosen);
    }

    [Fact]
    public void DropdownEntriesWearTheCaptionsLookInsideThePadding()
    {
        var rect = UIFixture.Box(ui.Root, "Users", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 80));
        var dropdown = rect.SceneObject.AddComponent<Dropdown>();
        dropdown.CaptionText = UIFixture.Box(rect.SceneObject, "Label", Vector2.Zero, Vector2.Zero, Vector2.One).SceneObject.AddComponent<Text>();
        dropdown.CaptionText.Color = new Color(0.2f, 0.3f, 0.4f);
        dropdown.CaptionText.FontSize = 52;
        // The caption is switched off to show that entries copy its colour and size even while it
        // is inactive.
        dropdown.CaptionText.SceneObject.SetActive(false);
        dropdown.AddOptions(["Ana"]);

        dropdown.Show();
        ui.Host.Step();

        var item = RectTransform.Of(ui.Root.FindChild("Dropdown List/Item 0: Ana")!).WorldRect;
        var label = ui.Root.FindChild("Dropdown List/Item 0: Ana/Item Label")!.GetComponent<Text>()!;
        Assert.Equal((new Color(0.2f, 0.3f, 0.4f), 52f), (label.Color, label.FontSize));
        // ItemPadding is in canvas units while WorldRect is in window pixels, so it is multiplied
        // by the canvas scale before the two are compared.
        var padding = dropdown.ItemPadding * ui.Root.GetComponent<Canvas>()!.ScaleFactor;
        Assert.Equal(item.XMin + padding, label.RectTransform.WorldRect.XMin, 3);
        Assert.Equal(item.XMax - padding, label.RectTransform.WorldRect.XMax, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOpenListWearsItsEdgeAndShadowWhenGivenAndLosesThemWhenClosed(bool styled)
    {
        var rect = UIFixture.Box(ui.Root, "Users", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 80));
        var dropdown = rect.SceneObject.AddComponent<Dropdown>();
        dropdown.AddOptions(["Ana", "Bo"]);
        if (styled)
        {
            (dropdown.ListBorderColor, dropdown.ListShadowColor) = (Color.Gray, Color.Black.WithAlpha(0.2f));
        }

        dropdown.Show();
        ui.Host.Step();

        var list = ui.Root.FindChild("Dropdown List")!;
        var shadow = ui.Root.FindChild("Dropdown Shadow");
        // With no colours given, neither a grey edge nor a shadow object may appear; with both
        // given, both must.
        Assert.Equal(styled, list.GetComponent<Outline>() is { EffectColor: var edge } && edge == Color.Gray);
        Assert.Equal(styled, shadow != null);
        if (shadow != null)
        {
            // Earlier siblings are drawn first, so a lower index puts the shadow behind the list.
            // It shares the list's left edge and reaches further down, which leaves a strip
            // showing underneath.
            Assert.True(shadow.SiblingIndex < list.SiblingIndex);
            var (below, over) = (RectTransform.Of(shadow).WorldRect, RectTransform.Of(list).WorldRect);
            Assert.Equal(over.XMin, below.XMin, 3);
            Assert.True(below.YMin < over.YMin);
            // The shadow must not catch the pointer, or a tap on its visible strip would land on
            // it.
            Assert.False(shadow.GetComponent<Image>()!.RaycastTarget);
        }
        dropdown.Hide();
        ui.Host.Step();
        Assert.Null(ui.Root.FindChild("Dropdown Shadow"));
        Assert.Null(ui.Root.FindChild("Dropdown List"));
    }

    [Fact]
    public void TappingBesideAnOpenDropdownClosesIt()
    {
        var rect = UIFixture.Box(ui.Root, "Users", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 80));
        var dropdown = rect.SceneObject.AddComponent<Dropdown>();
        dropdown.AddOptions(["Ana", "Bo"]);
        dropdown.Show();

        // This point is near the top left corner, far from the dropdown and its list. Dismissing
        // the list this way must keep the old value, 0.
        ui.Input.Tap(new Vector2(10, 1190));
        ui.Host.Step();

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, dropdown.Value);
    }

    [Fact]
    public void AnInputFieldTakesTypingAtTheCaretAndSubmitsOnEnter()
    {
        var rect = UIFixture.Box(ui.Root, "Name", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 80));
        rect.SceneObject.AddComponent<Image>();
        var field = rect.SceneObject.AddComponent<InputField>();
        field.TextComponent = UIFixture.Box(rect.SceneObject, "Text", Vector2.Zero, Vector2.Zero, Vector2.One).SceneObject.AddComponent<Text>();
        field.Placeholder = UIFixture.Box(rect.SceneObject, "Placeholder", Vector2.Zero, Vector2.Zero, Vector2.One).SceneObject.AddComponent<Text>();
        field.CharacterLimit = 6;
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        Assert.True(field.Placeholder.Enabled);

        // The field has no focus yet, so this text must not reach it.
        ui.Input.TypeText("ignored");
        ui.Input.Tap(new Vector2(960, 600));
        ui.Input.TypeText("Lea");
        // Home puts the caret before "Lea". "Mo\n" gives "MoLea", the line break being left out
        // without submitting; Delete takes the L, leaving "Moea" with the caret after "Mo". With a
        // limit of 6, two letters of "ongtext" still fit, which gives "Moonea".
        ui.Input.Key(UIKey.Home);
        ui.Input.TypeText("Mo\n");
        ui.Input.Key(UIKey.Delete);
        ui.Input.TypeText("ongtext");
        ui.Host.Step();
        Assert.Equal("Moonea", field.Content);
        Assert.Equal("Moonea", field.TextComponent.Content);
        Assert.False(field.Placeholder.Enabled);
        Assert.True(field.IsFocused);

        // The Enter key, unlike a typed line break, submits and gives up the focus, so the "x"
        // after it is lost.
        ui.Input.Key(UIKey.Enter);
        ui.Input.TypeText("x");
        ui.Host.Step();

        Assert.Equal(["Moonea"], submitted);
        Assert.False(field.IsFocused);
        Assert.Equal("Moonea", field.Content);
    }

    [Fact]
    public void ActivatingAFieldGivesItTheFocusAndAnotherTapTakesItAway()
    {
        var rect = UIFixture.Box(ui.Root, "Name", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 80));
        rect.SceneObject.AddComponent<Image>();
        var field = rect.SceneObject.AddComponent<InputField>();
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        // No tap and no frame comes before the typing, so the call itself must give the field the
        // focus in time for "Zoe".
        field.ActivateInputField();
        ui.Input.TypeText("Zoe");
        // A tap on empty screen ends the edit, which raises OnEndEdit once with the final text and
        // leaves nothing selected.
        ui.Input.Tap(new Vector2(5, 5));
        ui.Host.Step();

        Assert.Equal("Zoe", field.Content);
        Assert.Equal(["Zoe"], ended);
        Assert.Null(ui.Input.Selected);
    }

    [Fact]
    public void RadialProgressAnimatesToItsTargetAndCompletesOnce()
    {
        var ring = UIFixture.Box(ui.Root, "Progress", Vector2.Zero, Vector2.Zero, new Vector2(100, 100)).SceneObject;
        var image = ring.AddComponent<Image>();
        var progress = ring.AddComponent<RadialProgress>();
        progress.Speed = 2;
        var completions = 0;
        progress.OnComplete.AddListener(() => completions++);

        // Speed is fill per second: 2 × 0.1 s gives 0.2 on the way to 0.5. Reaching a target short
        // of full is not completion.
        progress.SetTargetFill(0.5f);
        ui.Host.RunFor(0.1f);
        Assert.Equal(0.2f, progress.Fill, 3);
        Assert.Equal(progress.Fill, image.FillAmount);
        ui.Host.RunFor(1);
        Assert.Equal(0.5f, progress.Fill);
        Assert.Equal(0, completions);

        // A target above 1 still ends in completion, and the extra second proves that a finished
        // ring doesn't raise the event again.
        progress.SetTargetFill(3);
        ui.Host.RunUntil(() => progress.IsComplete, 1);
        ui.Host.RunFor(1);
        Assert.Equal(1, completions);

        // Reset empties the image at once, without a frame, and arms the event again, so the
        // second full run brings the count to 2.
        progress.Reset();
        Assert.Equal(0, image.FillAmount);
        progress.SetTargetFill(1);
        ui.Host.RunFor(1);
        Assert.Equal(2, completions);
    }
}
