/*
 * Reads real font files and checks that one face of a collection can be lifted out as a font file
 * of its own. FindFace turns a family name into an index, Load builds the face from it, and
 * FromBytes rereads the produced bytes to prove they stand alone. A plain font and cut-off copies
 * of it cover the simple path and the failures.
 */
using System.Buffers.Binary;
using Zorvalide.Desktop.Fonts;

namespace Zorvalide.Desktop.Tests.Fonts;

/// <summary>Over the system's fonts, which scripts/setup installs (fonts-noto-cjk, fonts-dejavu-core).</summary>
public sealed class OpenTypeFaceTests
{
    private const string Collection = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    private const string PlainFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Theory]
    [InlineData("Noto Sans CJK TC")]
    [InlineData("Noto Sans CJK SC")]
    public void A_face_taken_out_of_the_collection_is_a_font_file_of_its_own(string family)
    {
        var index = OpenTypeFace.FindFace(Collection, family);
        Assert.True(index >= 0);

        var face = OpenTypeFace.Load(Collection, index);
        var reread = OpenTypeFace.FromBytes(face.Data);

        // OTTO is the OpenType signature for fonts with CFF outlines; a collection would begin
        // with ttcf instead.
        Assert.Equal("OTTO"u8.ToArray(), face.Data[..4]);
        Assert.Equal(face.UnitsPerEm, reread.UnitsPerEm);
        foreach (var character in "Aé€한글中文體简…")
        {
            Assert.True(reread.HasGlyph(character), $"no glyph for {character}");
        }
        // The last Unicode code point is a noncharacter, so a glyph for it would mean the lookup
        // answers yes to everything.
        Assert.False(reread.HasGlyph(0x10FFFF));
        // Advances are in ems, not font units: a full-width character is exactly 1.
        Assert.Equal(1f, reread.Advance('中'));
        Assert.InRange(reread.LineSpacing, 1.2f, 1.6f);
    }

    [Fact]
    public void Every_table_of_the_face_lies_inside_the_new_file_at_an_aligned_offset()
    {
        var data = OpenTypeFace.Load(Collection, OpenTypeFace.FindFace(Collection, "Noto Sans CJK TC")).Data;
        // The big-endian table count sits at byte 4. The records follow from byte 12, 16 bytes
        // each, with the table's offset at byte 8 of a record and its length at byte 12. Record 2,
        // for example, starts at 12 + 2 * 16 = 44.
        var tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));

        for (var i = 0; i < tables; i++)
        {
            var record = data.AsSpan(12 + i * 16, 16);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            Assert.Equal(0u, offset % 4);
            Assert.True(offset + length <= data.Length);
        }
    }

    [Fact]
    public void A_plain_font_file_is_its_only_face()
    {
        var face = OpenTypeFace.Load(PlainFont);

        Assert.Equal(File.ReadAllBytes(PlainFont), face.Data);
        Assert.True(face.HasGlyph('A'));
        Assert.False(face.HasGlyph('中'));
        // A family that is not in the file gives -1, whereas loading an index past the only face
        // throws.
        Assert.Equal(-1, OpenTypeFace.FindFace(PlainFont, "Noto Sans CJK TC"));
        Assert.Throws<InvalidDataException>(() => OpenTypeFace.Load(PlainFont, 1));
    }

    /// <summary>
    /// 0 leaves nothing, 11 is one byte short of the 12-byte header, and 400 keeps the header but
    /// loses table data it leads to.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(400)]
    public void A_truncated_font_file_is_invalid_data(int length)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, File.ReadAllBytes(PlainFont)[..length]);
            Assert.Throws<InvalidDataException>(() => OpenTypeFace.Load(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
