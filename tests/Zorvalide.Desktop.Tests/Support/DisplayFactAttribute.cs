namespace Zorvalide.Desktop.Tests.Support;

/// <summary>A test that needs a display (a real one or Xvfb's); skipped, saying so, where there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display: run under xvfb-run (scripts/test does when there is no DISPLAY).";
        }
    }
}
