using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Zorvalide.Tool.Demo;

/// <summary>Writes a one-page PDF whose page is filled by one grey image, compressed with deflate.</summary>
internal static class MinimalPdf
{
    public static byte[] SingleImagePage(byte[] grey, int width, int height, float pageWidthMm, float pageHeightMm)
    {
        byte[] compressed;
        using (var buffer = new MemoryStream())
        {
            using (var zlib = new ZLibStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                zlib.Write(grey);
            }
            compressed = buffer.ToArray();
        }
        var points = (float mm) => (mm / 25.4f * 72f).ToString("0.##", CultureInfo.InvariantCulture);
        var w = points(pageWidthMm);
        var h = points(pageHeightMm);
        var content = Encoding.ASCII.GetBytes($"q {w} 0 0 {h} 0 0 cm /Page Do Q\n");

        using var pdf = new MemoryStream();
        var offsets = new List<long>();
        void Text(string text) => pdf.Write(Encoding.Latin1.GetBytes(text));
        void Object(string body)
        {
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

        Text("%PDF-1.4\n%\u00e2\u00e3\u00cf\u00d3\n");
        Object("<< /Type /Catalog /Pages 2 0 R >>");
        Object("<< /Type /Pages /Kids [3 0 R] /Count 1 >>");
        Object($"<< /Type /Page /Parent 2 0 R /MediaBox [0 0 {w} {h}] /Resources << /XObject << /Page 4 0 R >> >> /Contents 5 0 R >>");
        Stream($"/Type /XObject /Subtype /Image /Width {width} /Height {height} /ColorSpace /DeviceGray /BitsPerComponent 8 /Filter /FlateDecode", compressed);
        Stream("", content);
        var xref = pdf.Position;
        Text($"xref\n0 {offsets.Count + 1}\n0000000000 65535 f \n");
        foreach (var offset in offsets)
        {
            Text(offset.ToString("D10", CultureInfo.InvariantCulture) + " 00000 n \n");
        }
        Text($"trailer\n<< /Size {offsets.Count + 1} /Root 1 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        return pdf.ToArray();
    }
}
