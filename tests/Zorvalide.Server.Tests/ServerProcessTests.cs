/*
 * Starts the built server assembly with dotnet and judges it from outside, by its exit code, its
 * two output streams and its answers over HTTP. A test first writes the catalogue document, then
 * calls Start, and where the server should serve, BaseUrlAsync waits for the line that gives its
 * address. Tests of a refused start wait for the exit instead. Start records each process so that
 * Dispose can end it before the folder is deleted.
 */
using System.Diagnostics;

namespace Zorvalide.Server.Tests;

/// <summary>The server program run as its own process, as an operator or a service manager runs it.</summary>
public sealed class ServerProcessTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance for each test case, so each case has a folder of its own.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "zv-server-process-" + Guid.NewGuid().ToString("N"));
    private readonly List<Process> started = [];

    /// <summary>
    /// Just the catalogue folder is made here; its document is left to the tests, since one of them
    /// needs a bad one.
    /// </summary>
    public ServerProcessTests() => Directory.CreateDirectory(Path.Combine(root, "catalogue"));

    public void Dispose()
    {
        foreach (var process in started)
        {
            // A server that did not end as it should is not left running.
            if (!process.HasExited)
            {
                process.Kill();
                // Kill only asks for the end; waiting for it keeps the process from still using
                // the folder deleted below.
                process.WaitForExit();
            }
            process.Dispose();
        }
        Directory.Delete(root, recursive: true);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task ServerStopsAndExitsCleanlyOnSignal(string signal)
    {
        File.WriteAllText(Path.Combine(root, "catalogue", "app_data_v3.json"), ServerFixture.Document);
        var server = Start();
        var baseUrl = await BaseUrlAsync(server);
        // The client is disposed before the signal is sent, so its kept-alive connection is closed
        // and plays no part in the stop.
        using (var client = new HttpClient())
        {
            Assert.Equal(ServerFixture.Document, await client.GetStringAsync(baseUrl + "/api/app_data_v3.json"));
        }

        // Process.Kill would end the server at once, so the signal goes through the system's kill
        // command, which must be on the path.
        using (var kill = Process.Start("kill", ["-" + signal, server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }
        // A server still running after 10 seconds cancels the wait, which fails the test; Dispose
        // then kills it.
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await server.WaitForExitAsync(deadline.Token);

        Assert.Equal(0, server.ExitCode);
        Assert.Contains("Stopped.", await server.StandardOutput.ReadToEndAsync());
    }

    [Fact]
    public async Task EachRequestIsLoggedAsOneJsonLine()
    {
        File.WriteAllText(Path.Combine(root, "catalogue", "app_data_v3.json"), ServerFixture.Document);
        var server = Start();
        var baseUrl = await BaseUrlAsync(server);
        using (var client = new HttpClient())
        {
            using var document = await client.GetAsync(baseUrl + "/api/app_data_v3.json");
            // %22 is a quote and %0A a line feed. Both must be escaped in the log, or the entry
            // would break its JSON or spread over two lines.
            using var missing = await client.GetAsync(baseUrl + "/no/%22such%22%0Afile");
        }

        using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }
        // Reading to the end returns once the server has closed its error stream, so no separate
        // wait for the exit is needed. Each non-empty line is then parsed, so a line that is not
        // JSON fails the test, whatever its category.
        var lines = (await server.StandardError.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var requests = lines.Select(line => System.Text.Json.JsonDocument.Parse(line).RootElement)
            .Where(entry => entry.GetProperty("Category").GetString() == "Zorvalide.Server.RequestLog")
            .Select(entry => entry.GetProperty("State"))
            .ToList();

        // The requests were awaited one after the other, so their order is known. The paths are
        // compared decoded, with the real quotes and line feed.
        Assert.Equal(["/api/app_data_v3.json", "/no/\"such\"\nfile"], requests.Select(state => state.GetProperty("Path").GetString()));
        Assert.Equal([200, 404], requests.Select(state => state.GetProperty("StatusCode").GetInt32()));
        Assert.All(requests, state =>
        {
            Assert.Equal("GET", state.GetProperty("Method").GetString());
            Assert.Equal("127.0.0.1", state.GetProperty("Client").GetString());
            Assert.True(state.GetProperty("ElapsedMs").GetDouble() >= 0);
            Assert.NotEmpty(state.GetProperty("Connection").GetString()!);
        });
    }

    [Fact]
    public async Task ServerRefusesACatalogueWhoseDocumentIsNoObject()
    {
        var document = Path.Combine(root, "catalogue", "app_data_v3.json");
        // An empty array is valid JSON, so the refusal must come from the kind of value and not
        // from a parsing error.
        File.WriteAllText(document, "[]");
        var server = Start();

        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await server.WaitForExitAsync(deadline.Token);

        Assert.Equal(1, server.ExitCode);
        // The message must name the document's full path, so an operator can tell which file was
        // refused.
        Assert.Contains(document, await server.StandardError.ReadToEndAsync());
    }

    [Theory]
    [InlineData("--database")]
    [InlineData("ZORVALIDE_DATABASE")]
    public async Task ServerWhoseDatabaseCannotBeReachedDoesNotStart(string givenBy)
    {
        File.WriteAllText(Path.Combine(root, "catalogue", "app_data_v3.json"), ServerFixture.Document);
        // Nothing listens on a port just freed.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        // Port 0 lets the system choose, and the number has to be read while the listener is still
        // running.
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var database = $"Host=127.0.0.1;Port={port};Database=zorvalide;Username=zorvalide;Password=not-to-be-shown";
        var server = givenBy == "--database" ? Start(extra: ["--database", database]) : Start(environment: database);

        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await server.WaitForExitAsync(deadline.Token);

        var error = await server.StandardError.ReadToEndAsync();
        Assert.Equal(1, server.ExitCode);
        Assert.Contains($"Cannot use the database (PostgreSQL 127.0.0.1:{port}/zorvalide)", error);
        // The error describes the database by host, port and name; the password must appear on
        // neither stream, whichever way the connection string was given.
        Assert.DoesNotContain("not-to-be-shown", error + await server.StandardOutput.ReadToEndAsync());
    }

    /// <summary>
    /// Runs the server on a port chosen by the system, with the extra arguments after the usual
    /// ones. The environment value is added to what the child inherits, and null leaves the
    /// variable as inherited.
    /// </summary>
    private Process Start(string[]? extra = null, string? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (environment != null)
        {
            start.Environment["ZORVALIDE_DATABASE"] = environment;
        }
        // ArgumentList passes each entry as one argument, so paths with spaces and the connection
        // string need no quoting.
        string[] arguments = [typeof(CatalogueServer).Assembly.Location, "--catalogue", Path.Combine(root, "catalogue"), "--storage", Path.Combine(root, "storage"), "--urls", "http://127.0.0.1:0", .. extra ?? []];
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start)!;
        started.Add(process);
        return process;
    }

    /// <summary>
    /// Reads the first line of standard output and takes the address from the pattern's first
    /// group. A null line means the stream ended before anything was printed, so the server did not
    /// start; silence for 30 seconds cancels the read. The line is consumed, so later reads of the
    /// output do not contain it.
    /// </summary>
    private static async Task<string> BaseUrlAsync(Process server)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var line = await server.StandardOutput.ReadLineAsync(deadline.Token);
        Assert.NotNull(line);
        return ProgramFixture.ServingAt().Match(line).Groups[1].Value;
    }
}
