using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Storage;

namespace Zorvalide.App;

/// <summary>What a start puts right before the scene is built: what the preference store found damaged, and what killed runs left behind.</summary>
public static class StartUp
{
    /// <summary>Reports damaged preferences at once and removes stale temporary files in the background, off the first
    /// frame's path (only files older than <see cref="TemporaryFiles.StaleAfter"/> go, so no running write is touched).</summary>
    public static void Repair()
    {
        if (Engine.Preferences.LoadProblem is { } problem)
        {
            Log.Error(problem);
        }
        string[] folders = [Engine.Folders.PersistentDataPath, Engine.Folders.CachePath];
        EngineServices.RunInBackground(() =>
        {
            foreach (var folder in folders)
            {
                var (files, bytes) = TemporaryFiles.RemoveStale(folder, TemporaryFiles.StaleAfter);
                if (files > 0)
                {
                    Log.Info($"Removed {files} temporary files ({bytes} bytes) left by interrupted writes in {folder}.");
                }
            }
        });
    }
}
