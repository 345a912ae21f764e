namespace Zorvalide.Screens;

/// <summary>A screen that is entered and left through the black overlay.</summary>
public abstract class BlackFadeCanvas : FadeCanvas
{
    public override bool IsBlackFadeCanvas() => true;
}
