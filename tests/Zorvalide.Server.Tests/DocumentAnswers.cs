using System.IO.Compression;

namespace Zorvalide.Server.Tests;

/// <summary>What tests of the app-data document's answers share: waiting for its compressed forms, decoding a body.</summary>
internal static class DocumentAnswers
{
    public const string Path = "/api/app_data_v3.json";

    /// <summary>Waits until the server at <paramref name="baseUrl"/> has the compressed forms of its document (made after it is read).</summary>
    public static async Task CompressedAsync(HttpClient client, string baseUrl)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!await CodedAsync(client, baseUrl, "gzip;q=0.5, br", "br") || !await CodedAsync(client, baseUrl, "gzip", "gzip"))
        {
            Assert.True(DateTime.UtcNow < deadline, "The document was never compressed.");
            await Task.Delay(10);
        }
    }

    public static byte[] Decoded(byte[] body, string? coding)
    {
        if (coding == null)
        {
            return body;
        }
        using var input = new MemoryStream(body);
        using Stream decoder = coding == "br" ? new BrotliStream(input, CompressionMode.Decompress) : new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        decoder.CopyTo(output);
        return output.ToArray();
    }

    private static async Task<bool> CodedAsync(HttpClient client, string baseUrl, string accept, string coding)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, baseUrl + Path);
        request.Headers.TryAddWithoutValidation("Accept-Encoding", accept);
        using var response = await client.SendAsync(request);
        return response.Content.Headers.ContentEncoding.SequenceEqual([coding]);
    }
}
