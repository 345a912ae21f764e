using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Zorvalide.Server.Tests;

/// <summary>
/// A real PostgreSQL cluster (Debian's binaries) in a temporary folder, started as scripts/cluster starts it:
/// initdb and pg_ctl, as "nobody" when the tests run as root, listening on a free port of 127.0.0.1.
/// One is shared by the whole test run (each test takes a database of its own); a test that stops its
/// database starts a cluster of its own.
/// </summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    public const string BinFolder = "/usr/lib/postgresql/15/bin";
    public const string User = "zorvalide";

    private const string Prefix = "zv-pg-";

    private static readonly Lazy<Task<PostgresCluster>> Shared = new(() => StartAsync());

    private PostgresCluster(string root, int port)
    {
        Root = root;
        Port = port;
    }

    /// <summary>Why the PostgreSQL tests cannot run here; null when they can.</summary>
    public static string? Missing =>
        File.Exists(Path.Combine(BinFolder, "initdb")) && File.Exists(Path.Combine(BinFolder, "pg_ctl")) && File.Exists(Path.Combine(BinFolder, "postgres"))
            ? null
            : $"PostgreSQL is not installed ({BinFolder}/initdb, pg_ctl and postgres are needed; scripts/setup installs the postgresql package).";

    public string Root { get; }

    public int Port { get; }

    private string DataFolder => Path.Combine(Root, "data");

    public static Task<PostgresCluster> SharedAsync() => Shared.Value;

    public static async Task<PostgresCluster> StartAsync()
    {
        RemoveStopped();
        var root = Path.Combine(Path.GetTempPath(), Prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        if (Environment.IsPrivilegedProcess)
        {
            await RunAsync("chown", "nobody:", root);
        }
        var cluster = new PostgresCluster(root, FreePort());
        await cluster.AsServerUserAsync(Path.Combine(BinFolder, "initdb"), "-D", cluster.DataFolder, "-U", User, "-A", "trust", "-E", "UTF8", "--no-locale", "--no-sync");
        await cluster.StartAgainAsync();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Remove();
        return cluster;
    }

    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Database = database, Username = User, Timeout = 5 }.ToString();

    /// <summary>A new empty database; returns its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var name = "zv_" + Guid.NewGuid().ToString("N");
        await using var connection = new NpgsqlConnection(ConnectionString("postgres"));
        await connection.OpenAsync();
        // The name is made here, never taken from outside.
        await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
        await command.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    public async Task DropDatabaseAsync(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(ConnectionString("postgres"));
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>Stops the cluster at once, as a crashed or unplugged database server would go.</summary>
    public Task StopAsync() =>
        AsServerUserAsync(Path.Combine(BinFolder, "pg_ctl"), "-D", DataFolder, "-m", "immediate", "-w", "-s", "stop");

    public Task StartAgainAsync() =>
        AsServerUserAsync(Path.Combine(BinFolder, "pg_ctl"), "-D", DataFolder, "-l", Path.Combine(Root, "postgres.log"), "-w", "-s",
            "-o", $"-c listen_addresses=127.0.0.1 -c port={Port} -c unix_socket_directories={Root} -c max_connections=300 -c fsync=off -c full_page_writes=off", "start");

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        Directory.Delete(Root, recursive: true);
    }

    private void Remove()
    {
        if (File.Exists(Path.Combine(DataFolder, "postmaster.pid")))
        {
            StopAsync().GetAwaiter().GetResult();
        }
        Directory.Delete(Root, recursive: true);
    }

    /// <summary>Removes the folders of clusters that no longer run: a test run whose host was ended before it could clean up.</summary>
    private static void RemoveStopped()
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), Prefix + "*"))
        {
            var pidFile = Path.Combine(folder, "data", "postmaster.pid");
            var running = File.Exists(pidFile)
                && int.TryParse(File.ReadLines(pidFile).FirstOrDefault(), out var pid)
                && Directory.Exists("/proc/" + pid.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // A folder a few minutes old may be a cluster another test run is still setting up.
            if (!running && Directory.GetCreationTimeUtc(folder) < DateTime.UtcNow.AddMinutes(-5))
            {
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private Task AsServerUserAsync(string program, params string[] arguments) =>
        Environment.IsPrivilegedProcess ? RunAsync("runuser", ["-u", "nobody", "--", program, .. arguments]) : RunAsync(program, arguments);

    private static async Task RunAsync(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed ({process.ExitCode}): {await output}{await error}");
        }
    }

    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
