/*
 * Builds widgets through UIFactory on a headless canvas and checks their layout, scrolling and
 * typed text after the host has stepped.
 */
using System.Numerics;
using Zorvalide.Platform.UI;

namespace Zorvalide.Platform.Tests.UI;

public class UIFactoryTests
{
    private readonly UIFixture ui = new();

    [Fact]
    public void AScrollViewStacksRowsInItsContentAndScrollsThem()
    {
        var scroll = UIFactory.CreateScrollView(ui.Root, "List");
        scroll.GetComponent<RectTransform>()!.Stretch();
        for (var i = 0; i < 10; i++)
        {
            UIFactory.CreateButton(scroll.Content!.SceneObject, $"Row {i}", $"Book {i}").GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, 300);
        }
        // The rows are measured after this step: ten of 300 units make 3000, and the first fills
        // the top of the 1200-unit canvas, y 900 to 1200.
        ui.Host.Step();

        Assert.Equal(new Vector2(1920, 3000), scroll.Content!.Size);
        Assert.Equal(new Rect(0, 900, 1920, 300), RectTransform.Of(scroll.Content.SceneObject.Children[0]).WorldRect);

        ui.Input.Wheel(new Vector2(960, 600), -5);
        ui.Host.Step();
        Assert.Equal(300, scroll.Content.AnchoredPosition.Y, 3);
        // 300 units of scroll lift Row 0 just past the top edge, so Row 1 now covers y 900 to
        // 1200.
        Assert.Equal("Row 1", ui.Input.Raycast(new Vector2(960, 1100))!.SceneObject.Name);
    }

    [Fact]
    public void AnInputFieldShowsItsPlaceholderUntilSomethingIsTyped()
    {
        var field = UIFactory.CreateInputField(ui.Root, "Name", "Your name");
        field.GetComponent<RectTransform>()!.SizeDelta = new Vector2(600, 100);

        Assert.True(field.Placeholder!.Enabled);
        // Activated first, so that the typed text goes to this field.
        field.ActivateInputField();
        ui.Input.TypeText("Ana");
        ui.Host.Step();

        Assert.Equal("Ana", field.TextComponent!.Content);
        Assert.False(field.Placeholder.Enabled);
    }
}
