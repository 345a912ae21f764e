/*
 * Loads the sprites of folderPath each time the object is enabled and starts a task that swaps
 * them on the Image of the same object, one per frameStep seconds. Subclasses set the folder and
 * the step in Awake, which has to run before OnEnable reads them.
 */
using System.Collections;
using Zorvalide.Platform;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>Shows the sprites of a built-in folder one after the other on its object's image, in a loop, while active.</summary>
public class LoopAnimation : Component
{
    public string folderPath = "";
    public float frameStep = 1f / 24;
    public int numberOfFrame;
    public int frameIndex;
    public IReadOnlyList<Sprite> sprites = [];

    protected override void OnEnable()
    {
        sprites = Engine.Resources.LoadAll<Sprite>(folderPath);
        numberOfFrame = sprites.Count;
        frameIndex = 0;
        var image = GetComponent<Image>();
        if (image == null)
        {
            return;
        }
        // An empty folder hides the image and starts no task, which also keeps DoFrames from
        // taking a remainder by zero.
        image.Enabled = numberOfFrame > 0;
        if (numberOfFrame > 0)
        {
            StartTask(DoFrames(image));
        }
    }

    private IEnumerator DoFrames(Image image)
    {
        while (true)
        {
            image.Sprite = sprites[frameIndex];
            // With 3 sprites the index runs 0, 1, 2, 0.
            frameIndex = (frameIndex + 1) % numberOfFrame;
            yield return Wait.Seconds(frameStep);
        }
    }
}
