using Microsoft.Net.Http.Headers;

namespace Zorvalide.Server.Catalogue;

/// <summary>The app-data document as read at one moment: its bytes, their tag, and when the file was written.</summary>
internal sealed record DocumentSnapshot(byte[] Bytes, EntityTagHeaderValue Tag, DateTimeOffset Written);
