using System.Diagnostics;
using System.Text;

namespace Zorvalide.Desktop.Video;

/// <summary>The system's ffmpeg: found on PATH, started with an argument list (never through a shell).</summary>
internal static class Ffmpeg
{
    /// <summary>The first executable "ffmpeg" in the folders of PATH; null when there is none.</summary>
    public static string? Find(string? path = null)
    {
        path ??= Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg");
            if (File.Exists(candidate) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & UnixFileMode.UserExecute) != 0))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>Starts <paramref name="executable"/> with <paramref name="arguments"/>, its error output kept (the last 64 KB)
    /// in <paramref name="errors"/>; standard input is a pipe when <paramref name="withInput"/>.</summary>
    public static Process Start(string executable, IEnumerable<string> arguments, bool withInput, StringBuilder errors)
    {
        var start = new ProcessStartInfo(executable)
        {
            UseShellExecute = false,
            RedirectStandardInput = withInput,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        var process = new Process { StartInfo = start };
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data == null)
            {
                return;
            }
            lock (errors)
            {
                errors.AppendLine(line.Data);
                if (errors.Length > 65536)
                {
                    errors.Remove(0, errors.Length - 65536);
                }
            }
        };
        process.OutputDataReceived += (_, _) => { };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return process;
    }

    /// <summary>Runs ffmpeg to its end; returns its exit code and error output.</summary>
    public static async Task<(int ExitCode, string Errors)> RunAsync(string executable, IEnumerable<string> arguments, CancellationToken cancellation = default)
    {
        var errors = new StringBuilder();
        using var process = Start(executable, arguments, withInput: false, errors);
        try
        {
            await process.WaitForExitAsync(cancellation).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }
        lock (errors)
        {
            return (process.ExitCode, errors.ToString());
        }
    }

    /// <summary>Whether ffmpeg's output says the disk filled up.</summary>
    public static bool SaysDiskFull(string errors) =>
        errors.Contains("No space left on device", StringComparison.OrdinalIgnoreCase) || errors.Contains("Disk quota exceeded", StringComparison.OrdinalIgnoreCase);
}
