/*
 * Runs the desktop app as a child process for tests that watch it from outside. The constructor
 * starts it and begins reading both output streams, whose lines Append gathers into one log; a
 * test may then send a signal, wait for the exit code and read Log. Dispose ends a process that
 * still runs.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Zorvalide.Desktop.Tests.Support;

/// <summary>The built desktop executable, started as a user would, with its log collected.</summary>
public sealed class DesktopProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Also the lock for its own access, since output lines arrive on other threads than the
    /// test's.
    /// </summary>
    private readonly StringBuilder log = new();

    public DesktopProcess(params string[] arguments)
    {
        // The path is read from the test assembly's metadata; Single throws unless exactly one
        // entry has this key.
        var executable = typeof(DesktopProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(attribute => attribute.Key == "DesktopExecutable").Value!;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(executable);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        process = Process.Start(start)!;
        // Attached before reading begins, so that no early line is missed.
        process.ErrorDataReceived += (_, line) => Append(line.Data);
        process.OutputDataReceived += (_, line) => Append(line.Data);
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    public string Log
    {
        get
        {
            lock (log)
            {
                return log.ToString();
            }
        }
    }

    /// <summary>Sends the app a signal by its name ("TERM", "INT"), as a terminal or a service manager does.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) } })!;
        // Waits for the kill command only, not for the app to react.
        kill.WaitForExit();
    }

    /// <summary>Waits for the app to quit by itself and returns its exit code.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            process.Kill();
            throw new TimeoutException($"The app still ran after {limit.TotalSeconds} s. Its log:\n{Log}");
        }
        // The wait with a limit can return before the redirected output is fully read; this one
        // waits for its end, so that Log is complete.
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
    }

    private void Append(string? line)
    {
        // Null marks the end of a stream, not an empty line.
        if (line != null)
        {
            lock (log)
            {
                log.AppendLine(line);
            }
        }
    }
}
