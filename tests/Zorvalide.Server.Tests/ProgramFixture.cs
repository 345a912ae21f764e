using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Zorvalide.Server.Tests;

/// <summary>
/// The catalogue of a <see cref="ServerFixture"/> served three ways: by the embedded server (as the desktop app
/// runs it), by the server program as it starts by default (requests handled on the threads that wait on the
/// sockets) and by the program with that turned off (requests handled on the thread pool); each program has a
/// storage folder of its own.
/// </summary>
public sealed partial class ProgramFixture : IAsyncLifetime
{
    public const string Embedded = "embedded";
    public const string OnSocketThreads = "program";
    public const string OnThreadPool = "program, thread pool";

    private readonly List<Process> started = [];
    private readonly Dictionary<string, string> baseUrls = [];

    public ServerFixture Server { get; } = new();

    public string BaseUrl(string mode) => baseUrls[mode];

    public async Task InitializeAsync()
    {
        await Server.InitializeAsync();
        // Written long ago: the document is read once, then answered from memory.
        File.SetLastWriteTimeUtc(Path.Combine(Server.CatalogueFolder, "app_data_v3.json"), DateTime.UtcNow.AddHours(-1));
        baseUrls[Embedded] = Server.BaseUrl;
        baseUrls[OnSocketThreads] = await StartAsync("socket-threads");
        baseUrls[OnThreadPool] = await StartAsync("thread-pool", "--Sockets:UnsafePreferInlineScheduling=false");
    }

    public async Task DisposeAsync()
    {
        foreach (var process in started)
        {
            if (!process.HasExited)
            {
                process.Kill();
                await process.WaitForExitAsync();
            }
            process.Dispose();
        }
        await Server.DisposeAsync();
    }

    private async Task<string> StartAsync(string storage, params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment.Remove("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS");
        string[] arguments = [typeof(CatalogueServer).Assembly.Location, "--catalogue", Server.CatalogueFolder, "--storage", Path.Combine(Server.Root, storage), "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Zorvalide.Server.RequestLog=Warning", .. extra];
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start)!;
        started.Add(process);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var line = await process.StandardOutput.ReadLineAsync(deadline.Token);
        Assert.NotNull(line);
        return ServingAt().Match(line).Groups[1].Value;
    }

    /// <summary>Where the program's first line of output says it serves.</summary>
    [GeneratedRegex(@" at (http://\S+) ")]
    internal static partial Regex ServingAt();
}
