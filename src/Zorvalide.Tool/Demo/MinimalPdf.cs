/*
 * Assembles a PDF by hand in a memory stream, one full-page image per page. ImagePages compresses
 * the pictures first, then writes the numbered objects in order while noting the byte offset of
 * each, and ends with the cross-reference table built from those offsets. Object numbers are
 * computed ahead of writing, so the order of the writes must match them.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Zorvalide.Tool.Demo;

/// <summary>Writes a PDF whose pages are each filled by one grey image, compressed with deflate.</summary>
internal static class MinimalPdf
{
    /// <summary>A page's picture: grey pixels, top row first.</summary>
    public sealed record GreyImage(byte[] Pixels, int Width, int Height);

    public static byte[] ImagePages(IReadOnlyList<GreyImage> pages, float pageWidthMm, float pageHeightMm)
    {
        // Pages are compressed in parallel, but AsOrdered keeps result i with page i, as the
        // indexing below expects.
        var compressed = pages.AsParallel().AsOrdered().Select(page => Deflate(page.Pixels)).ToList();
        // Millimetres to points, 72 to the inch: 210 mm becomes "595.28".
        var points = (float mm) => (mm / 25.4f * 72f).ToString("0.##", CultureInfo.InvariantCulture);
        var w = points(pageWidthMm);
        var h = points(pageHeightMm);
        // An image is drawn in a unit square, so this matrix stretches it over the page whatever
        // its pixel size.
        var content = Encoding.ASCII.GetBytes($"q {w} 0 0 {h} 0 0 cm /Page Do Q\n");

        using var pdf = new MemoryStream();
        var offsets = new List<long>();
        // Latin-1 writes one byte per character, which keeps the header's high bytes as they are.
        void Text(string text) => pdf.Write(Encoding.Latin1.GetBytes(text));
        void Object(string body)
        {
            // The offset is added before the text, so the count is already this object's number.
            offsets.Add(pdf.Position);
            Text($"{offsets.Count} 0 obj\n{body}\nendobj\n");
        }
        void Stream(string dictionary, byte[] data)
        {
            offsets.Add(pdf.Position);
            Text($"{offsets.Count} 0 obj\n<< {dictionary} /Length {data.Length} >>\nstream\n");
            pdf.Write(data);
            Text("\nendstream\nendobj\n");
        }

        // 1 the catalogue, 2 the page tree, then for each page: the page, its image, its content.
        Text("%PDF-1.4\n%\u00e2\u00e3\u00cf\u00d3\n");
        Object("<< /Type /Catalog /Pages 2 0 R >>");
        var kids = string.Join(' ', pages.Select((_, i) => $"{3 + 3 * i} 0 R"));
        Object($"<< /Type /Pages /Kids [{kids}] /Count {pages.Count} >>");
        for (var i = 0; i < pages.Count; i++)
        {
            // Three objects per page after the first two: page index 1 is object 6, its image 7,
            // its content 8.
            var page = 3 + 3 * i;
            Object($"<< /Type /Page /Parent 2 0 R /MediaBox [0 0 {w} {h}] /Resources << /XObject << /Page {page + 1} 0 R >> >> /Contents {page + 2} 0 R >>");
            Stream($"/Type /XObject /Subtype /Image /Width {pages[i].Width} /Height {pages[i].Height} /ColorSpace /DeviceGray /BitsPerComponent 8 /Filter /FlateDecode", compressed[i]);
            Stream("", content);
        }
        var xref = pdf.Position;
        Text($"xref\n0 {offsets.Count + 1}\n0000000000 65535 f \n");
        foreach (var offset in offsets)
        {
            // Each entry must be exactly 20 bytes, including the space before the newline, because
            // readers find entries by position.
            Text(offset.ToString("D10", CultureInfo.InvariantCulture) + " 00000 n \n");
        }
        Text($"trailer\n<< /Size {offsets.Count + 1} /Root 1 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        return pdf.ToArray();
    }

    private static byte[] Deflate(byte[] data)
    {
        using var buffer = new MemoryStream();
        // FlateDecode expects the zlib wrapper, not bare deflate. Disposing the stream writes the
        // last block and checksum, so the buffer is read only after this block.
        using (var zlib = new ZLibStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(data);
        }
        return buffer.ToArray();
    }
}
