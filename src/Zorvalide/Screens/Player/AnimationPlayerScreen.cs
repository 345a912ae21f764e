using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;

namespace Zorvalide.Screens;

/// <summary>The scene's animation player, for the rows whose buttons hand a run over to it.</summary>
internal static class AnimationPlayerScreen
{
    /// <summary>The player on the object "AnimationPlayer"; none, with an error logged, when the scene has none.</summary>
    public static AnimationPlayer? Find()
    {
        var player = Engine.Scene.Find(ScreenName.Player)?.GetComponent<AnimationPlayer>();
        if (player == null)
        {
            Log.Error("The scene has no \"" + ScreenName.Player + "\" to play the animations.");
        }
        return player;
    }
}
