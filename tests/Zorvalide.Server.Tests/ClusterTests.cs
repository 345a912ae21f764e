/*
 * Uploads 48 pictures to a cluster, kills one instance on the way and checks that every upload was
 * answered, can be read back and is stored once. InitializeAsync writes a catalogue and has
 * ClusterAsync run the start command, the test talks to the front port and to the database, and
 * DisposeAsync runs the stop command. The settings dictionary ties these together: it holds the
 * ports and the state folder, reaches the script as environment variables and must stay the same
 * from start to stop. Without PostgreSQL or nginx the test is skipped.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Npgsql;
using Zorvalide.Platform.Json;

namespace Zorvalide.Server.Tests;

/// <summary>
/// The deployment of scripts/cluster (PostgreSQL, two instances, nginx in front), started as a publisher
/// starts it, with one instance killed in the middle of uploads.
/// </summary>
public sealed class ClusterTests : IAsyncLifetime
{
    private const int Uploads = 48;

    private readonly string root = Path.Combine(Path.GetTempPath(), "zv-cluster-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, string> settings = new()
    {
        ["ZORVALIDE_CLUSTER_PORT"] = FreePort(),
        ["ZORVALIDE_CLUSTER_PG_PORT"] = FreePort(),
        ["ZORVALIDE_CLUSTER_INSTANCE_PORTS"] = FreePort() + " " + FreePort(),
        ["ZORVALIDE_SERVER_DLL"] = typeof(CatalogueServer).Assembly.Location,
    };

    private string State => Path.Combine(root, "state");

    private string BaseUrl => "http://127.0.0.1:" + settings["ZORVALIDE_CLUSTER_PORT"];

    public async Task InitializeAsync()
    {
        Skip.If(PostgresCluster.Missing != null, PostgresCluster.Missing);
        Skip.If(!File.Exists("/usr/sbin/nginx"), "nginx is not installed (scripts/setup installs the nginx package).");
        settings["ZORVALIDE_CLUSTER_DIR"] = State;
        Directory.CreateDirectory(Path.Combine(root, "catalogue"));
        File.WriteAllText(Path.Combine(root, "catalogue", "app_data_v3.json"), ServerFixture.Document);
        await ClusterAsync("start", Path.Combine(root, "catalogue"));
    }

    public async Task DisposeAsync()
    {
        // The state folder lies under root, so the cluster has to be stopped before root is
        // deleted. Without that folder there is nothing to stop.
        if (Directory.Exists(State))
        {
            await ClusterAsync("stop");
        }
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [SkippableFact]
    public async Task InstanceKilledDuringUploadsLosesNoAcknowledgedUpload()
    {
        using var client = new HttpClient();
        // The index is the seed, so the pictures differ and one stored under the wrong upload
        // would show.
        var pictures = Enumerable.Range(0, Uploads).Select(Noise).ToArray();
        var answered = 0;
        var killed = new TaskCompletionSource();
        var victim = Process.GetProcessById(int.Parse(File.ReadAllText(Path.Combine(State, "instance1.pid")).Trim(), CultureInfo.InvariantCulture));

        async Task<(int Index, JsonValue Answer)> Upload(int index)
        {
            using var form = new MultipartFormDataContent();
            foreach (var (name, value) in new[] { ("app_key", "k"), ("name", "child" + index), ("country", "fr"), ("language", "fr"), ("book_path", "dinos"), ("page_path", "page1"), ("is_public", "") })
            {
                form.Add(new StringContent(value), name);
            }
            var file = new ByteArrayContent(pictures[index]);
            file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            form.Add(file, "coloring", "coloring.png");
            using var response = await client.PostAsync(BaseUrl + "/api/upload_coloring/", form);
            var answer = JsonValue.Parse(await response.Content.ReadAsStringAsync());
            // Increment gives each upload its own number, so just one sees 48 / 4 = 12, kills the
            // instance and sets the result, which may be set only once. At that point 36 uploads
            // are still unanswered.
            if (Interlocked.Increment(ref answered) == Uploads / 4)
            {
                victim.Kill();
                killed.SetResult();
            }
            return (index, answer);
        }

        // Eight at a time, so that some are under way at the killed instance when it goes.
        using var gate = new SemaphoreSlim(8);
        var answers = await Task.WhenAll(Enumerable.Range(0, Uploads).Select(async index =>
        {
            await gate.WaitAsync();
            try
            {
                return await Upload(index);
            }
            finally
            {
                gate.Release();
            }
        }));
        await killed.Task;

        using (var probe = new TcpClient())
        {
            // The first port in the list is taken as the killed instance's; a refused connection
            // shows that it is down and was not started again.
            await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync(IPAddress.Loopback, int.Parse(settings["ZORVALIDE_CLUSTER_INSTANCE_PORTS"].Split(' ')[0], CultureInfo.InvariantCulture)));
        }
        // Uploads cut off by the kill must end in code 1 too: the loss of an instance may not
        // reach the client.
        Assert.All(answers, answer => Assert.True(answer.Answer["code"]!.AsLong == 1, answer.Answer.ToJson()));
        foreach (var (index, answer) in answers)
        {
            var page = await client.GetStringAsync(answer["link"]!.AsString);
            Assert.Contains("A colouring by child" + index, page);
            // Takes the text between the page's first src=" and the next quote as a path below
            // BaseUrl; an image placed earlier in the page would break this.
            Assert.Equal(pictures[index], await client.GetByteArrayAsync(BaseUrl + page.Split("src=\"")[1].Split('"')[0]));
        }
        await using var connection = new NpgsqlConnection($"Host=127.0.0.1;Port={settings["ZORVALIDE_CLUSTER_PG_PORT"]};Database=zorvalide;Username=zorvalide");
        await connection.OpenAsync();
        // The second count is of uploads whose rows in pictures differ in number from their files
        // array. The expected (48, 0) rules out both lost uploads and ones stored twice by a
        // retry.
        await using var count = new NpgsqlCommand("""
            SELECT COUNT(*), COUNT(*) FILTER (WHERE (SELECT COUNT(*) FROM pictures WHERE upload_id = uploads.id) <> jsonb_array_length(files)) FROM uploads
            """, connection);
        await using var reader = await count.ExecuteReaderAsync();
        await reader.ReadAsync();
        Assert.Equal((Uploads, 0L), (reader.GetInt64(0), reader.GetInt64(1)));
    }

    /// <summary>A picture of about 1 MB that does not compress, so that an upload takes a while.</summary>
    private static byte[] Noise(int seed)
    {
        // Three random bytes a pixel make 512 * 512 * 3 = 786,432 bytes that PNG cannot shrink.
        // The seed makes the same index give the same picture.
        var random = new Random(seed);
        var texture = new Zorvalide.Platform.Textures.Texture2D(512, 512);
        for (var y = 0; y < 512; y++)
        {
            for (var x = 0; x < 512; x++)
            {
                texture.SetPixel(x, y, new Zorvalide.Platform.Textures.Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255));
            }
        }
        return texture.EncodeToPng();
    }

    private async Task ClusterAsync(params string[] arguments)
    {
        var script = Path.Combine(RepositoryRoot(), "scripts", "cluster");
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(script);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        foreach (var (name, value) in settings)
        {
            start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        // Both pipes are read while the script runs; if one filled up unread, the script would
        // block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await process.WaitForExitAsync(deadline.Token);
        // The message is built on success too, so this also waits until both pipes are closed: a
        // process that the script leaves running must not hold them open.
        Assert.True(process.ExitCode == 0, $"scripts/cluster {string.Join(' ', arguments)} failed: {await output}{await error}");
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder to the solution file, so the depth of the build's
        // output path does not matter.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Zorvalide.slnx")))
            {
                return folder.FullName;
            }
        }
        throw new DirectoryNotFoundException("Zorvalide.slnx is not above " + AppContext.BaseDirectory);
    }

    private static string FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 makes the system choose a free port; disposing the socket frees it again for the
        // script to use.
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port.ToString(CultureInfo.InvariantCulture);
    }
}
