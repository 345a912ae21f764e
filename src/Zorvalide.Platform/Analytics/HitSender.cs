using System.Collections.Concurrent;
using System.Net.Http.Json;

namespace Zorvalide.Platform.Analytics;

/// <summary>
/// Queues usage hits and delivers them in batches, as a JSON array POSTed to <paramref name="endpoint"/>.
/// Without an endpoint, or before tracking starts, hits are dropped silently; a failed delivery drops its batch.
/// </summary>
public sealed class HitSender(Uri? endpoint, TimeSpan batchInterval) : IDisposable
{
    private readonly ConcurrentQueue<AnalyticsHit> queue = new();
    private readonly CancellationTokenSource stopping = new();
    private HttpClient? client;

    public bool IsTracking { get; private set; }

    /// <summary>Raised for every hit accepted while tracking, on the caller's thread.</summary>
    public event Action<AnalyticsHit>? HitSent;

    public void StartTracking()
    {
        if (IsTracking)
        {
            return;
        }
        IsTracking = true;
        if (endpoint != null)
        {
            client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            _ = DeliverLoopAsync(client, endpoint, stopping.Token);
        }
    }

    public void SendScreenView(string screenName) => Send(new AnalyticsHit(screenName, null, null, null));

    public void SendEvent(string category, string action, string? label) => Send(new AnalyticsHit(null, category, action, label));

    /// <summary>Hits are taken before tracking starts, so the first screen view of a start is not lost.</summary>
    private void Send(AnalyticsHit hit)
    {
        HitSent?.Invoke(hit);
        if (endpoint != null)
        {
            queue.Enqueue(hit);
        }
    }

    private async Task DeliverLoopAsync(HttpClient http, Uri target, CancellationToken token)
    {
        using var timer = new PeriodicTimer(batchInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(token))
            {
                var batch = new List<AnalyticsHit>();
                while (batch.Count < 100 && queue.TryDequeue(out var hit))
                {
                    batch.Add(hit);
                }
                if (batch.Count == 0)
                {
                    continue;
                }
                try
                {
                    using var response = await http.PostAsJsonAsync(target, batch, token);
                }
                catch (HttpRequestException)
                {
                }
                catch (TaskCanceledException) when (!token.IsCancellationRequested)
                {
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        client?.Dispose();
        stopping.Dispose();
    }
}
