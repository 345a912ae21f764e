using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Zorvalide.Desktop;
using Zorvalide.Platform.Scene;
using Zorvalide.Screens;

namespace Zorvalide.Benchmarks;

/// <summary>
/// The desktop app, started as its executable starts it, with one more root object that writes how long after the
/// process started the library was first drawn (its fade-in begun) and first showed whole with its catalogue's tiles,
/// then ends it. Each time is taken as the frame that shows it goes to be drawn (its drawing takes a few ms more).
/// `library-visible-time` followed by the executable's options; bench/desktop-timings runs it.
/// </summary>
internal static class LibraryVisibleTime
{
    public static int Run(string[] args) =>
        DesktopApp.RunAsync(DesktopOptions.Parse(args), scene => scene.CreateObject("LibraryWatch").AddComponent<LibraryWatch>()).GetAwaiter().GetResult();

    private sealed class LibraryWatch : Component
    {
        private LibraryCanvas? library;
        private bool appeared;

        // The fades step at the end of the frame, after the updates: the library is looked at once they have stepped, in
        // the frame that will show it, rather than in the next frame's updates, a frame's pacing later.
        protected internal override void Start() => StartTask(LookAtEachFrameEnd());

        private IEnumerator LookAtEachFrameEnd()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                library ??= SceneObject.Scene.FindComponent<LibraryCanvas>(includeInactive: true);
                if (library is not { SceneObject.ActiveInHierarchy: true } screen || screen.availableBooksPanel.Children.Count == 0 || screen.Group.Alpha <= 0)
                {
                    continue;
                }
                if (!appeared)
                {
                    // The transition's fade-in has begun: the library is on the screen, not yet whole.
                    appeared = true;
                    Report("Library first drawn", screen);
                }
                if (screen.Group.Alpha >= 1)
                {
                    Report("Library visible", screen);
                    // The app ends once this frame is drawn.
                    Platform.Engine.Device.Quit();
                    yield break;
                }
            }
        }

        private static void Report(string what, LibraryCanvas screen)
        {
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{what} {since.TotalSeconds:0.000} s after the process started, {screen.availableBooksPanel.Children.Count} tiles."));
        }
    }
}
