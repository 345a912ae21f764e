namespace Zorvalide.Desktop.Tests.Support;

/// <summary>A test of a desktop without a file dialog service (no session bus for the portal, no zenity); skipped where one would show a real dialog.</summary>
public sealed class NoDialogServiceFactAttribute : FactAttribute
{
    public NoDialogServiceFactAttribute()
    {
        var portal = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 };
        var zenity = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(folder => folder.Length > 0 && File.Exists(Path.Combine(folder, "zenity")));
        if (portal || zenity)
        {
            Skip = "This desktop has a file dialog service, which would show a real dialog.";
        }
    }
}
