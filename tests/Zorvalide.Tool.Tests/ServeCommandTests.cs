/*
 * Starts the serve command in a child process, fetches the document to prove that it answers, then
 * sends a signal and expects exit code 0 with a closing message. A separate process is needed
 * because the signal goes to a whole process. The signal is sent with the system's kill command,
 * so the test needs a Unix-like platform.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Zorvalide.Tool.Commands;

namespace Zorvalide.Tool.Tests;

/// <summary>"serve" run as its own process, stopped the way a terminal or a service manager stops it.</summary>
public sealed partial class ServeCommandTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zv-tool-serve-" + Guid.NewGuid().ToString("N"));
    private Process? tool;

    public ServeCommandTests() => Directory.CreateDirectory(Path.Combine(root, "catalogue"));

    public void Dispose()
    {
        // Reached when the test failed before the tool ended. Waiting after the kill lets the
        // process let go of the folder deleted below.
        if (tool is { HasExited: false })
        {
            tool.Kill();
            tool.WaitForExit();
        }
        tool?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task ServeStopsAndExitsCleanlyOnSignal(string signal)
    {
        File.WriteAllText(Path.Combine(root, "catalogue", "app_data_v3.json"), """{"book_list":{}}""");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { typeof(ServeCommand).Assembly.Location, "serve", Path.Combine(root, "catalogue"), "--storage", Path.Combine(root, "storage"), "--urls", "http://127.0.0.1:0" })
        {
            start.ArgumentList.Add(argument);
        }
        tool = Process.Start(start)!;
        using var started = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // The first output line announces the address, so reading it also waits until the server
        // is up, for at most 30 seconds.
        var line = await tool.StandardOutput.ReadLineAsync(started.Token) ?? "";
        using (var client = new HttpClient())
        {
            Assert.Equal("""{"book_list":{}}""", await client.GetStringAsync(ServingAt().Match(line).Groups[1].Value + "/api/app_data_v3.json"));
        }

        using (var kill = Process.Start("kill", ["-" + signal, tool.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }
        // A server that ignores the signal fails the test after 10 seconds through cancellation.
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await tool.WaitForExitAsync(deadline.Token);

        Assert.Equal(0, tool.ExitCode);
        Assert.Contains("Stopped.", await tool.StandardOutput.ReadToEndAsync());
    }

    [GeneratedRegex(@" at (http://\S+) ")]
    private static partial Regex ServingAt();
}
