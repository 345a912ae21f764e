namespace Zorvalide.Screens;

/// <summary>The looking-around eyes of the loading screens.</summary>
public sealed class EyesLoopAnimation : LoopAnimation
{
    protected override void Awake()
    {
        frameStep = 1f / 24;
        folderPath = "Images/loading/eyes/";
    }
}
