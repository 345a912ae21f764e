using Zorvalide.Catalogue;

namespace Zorvalide.Screens;

/// <summary>The end panel of a run of the player: what was played, by whom, and what to do next.</summary>
public sealed class CreditCanvas : FadeCanvas
{
    public Coloring? currentColoring;
    public Story? currentStory;

    public void SetUpColoring(Coloring coloring)
    {
        currentStory = null;
        currentColoring = coloring;
    }

    public void SetUpStory(Story story)
    {
        currentColoring = null;
        currentStory = story;
    }
}
