namespace Zorvalide.Screens;

/// <summary>The hopping dots shown while something loads.</summary>
public sealed class DotsLoadingAnimation : LoopAnimation
{
    protected override void Awake()
    {
        frameStep = 1f / 24;
        folderPath = "Images/loading/dots/";
    }
}
