using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Storage;

namespace Zorvalide.App;

/// <summary>What a start puts right before the scene is built: what the preference store found damaged, and what killed runs left behind.</summary>
public static class StartUp
{
    public static void Repair()
    {
        if (Engine.Preferences.LoadProblem is { } problem)
        {
            Log.Error(problem);
        }
        foreach (var folder in new[] { Engine.Folders.PersistentDataPath, Engine.Folders.CachePath })
        {
            var (files, bytes) = TemporaryFiles.RemoveStale(folder, TemporaryFiles.StaleAfter);
            if (files > 0)
            {
                Log.Info($"Removed {files} temporary files ({bytes} bytes) left by interrupted writes in {folder}.");
            }
        }
    }
}
