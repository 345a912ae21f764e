namespace Zorvalide.Desktop.Tests.Support;

/// <summary>A table of cases that needs a display; skipped, saying so, where there is none.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display: run under xvfb-run (scripts/test does when there is no DISPLAY).";
        }
    }
}
