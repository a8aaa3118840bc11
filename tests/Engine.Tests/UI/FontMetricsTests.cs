using System.Buffers.Binary;
using Artillery.Engine.Text;

namespace Artillery.Engine.Tests.UI;

/// <summary>The font tables read from a small hand-made font, so the character maps are checked on every machine.</summary>
public class FontMetricsTests
{
    // Line height 1000 units; glyph advances 500 (the missing glyph), 600, 250 and 1000.
    private static readonly ushort[] Advances = [500, 600, 250, 1000];

    /// <summary>
    /// A segment map: 'A'-'B' by delta to glyphs 1 and 2; 'a'-'b' through the glyph array
    /// ('a' stored as 1, plus the delta 1, so glyph 2; 'b' stored as 0, missing).
    /// </summary>
    private static byte[] SegmentMap()
    {
        ushort[] ends = ['B', 'b', 0xFFFF];
        ushort[] starts = ['A', 'a', 0xFFFF];
        short[] deltas = [1 - 'A', 1, 1];
        var t = new List<byte>();
        U16(t, 4);
        U16(t, 0); // length, unread
        U16(t, 0);
        U16(t, 6); // segments × 2
        U16(t, 0);
        U16(t, 0);
        U16(t, 0);
        foreach (var e in ends)
            U16(t, e);
        U16(t, 0);
        foreach (var s in starts)
            U16(t, s);
        foreach (var d in deltas)
            U16(t, (ushort)d);
        // Range offsets: only the second segment reads the glyph array, which starts right after them.
        U16(t, 0);
        U16(t, 4);
        U16(t, 0);
        U16(t, 1);
        U16(t, 0);
        return t.ToArray();
    }

    /// <summary>A group map: 'A' to glyph 3 and 'Ж' to glyph 2.</summary>
    private static byte[] GroupMap()
    {
        var t = new List<byte>();
        U16(t, 12);
        U16(t, 0);
        U32(t, 0);
        U32(t, 0);
        U32(t, 2);
        foreach (var (start, end, glyph) in new[] { ('A', 'A', 3), ('Ж', 'Ж', 2) })
        {
            U32(t, start);
            U32(t, end);
            U32(t, (uint)glyph);
        }
        return t.ToArray();
    }

    private static byte[] Font(params (ushort Platform, ushort Encoding, byte[] Map)[] maps)
    {
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)Advances.Length);
        var hmtx = new List<byte>();
        foreach (var a in Advances)
        {
            U16(hmtx, a);
            U16(hmtx, 0);
        }
        var cmap = new List<byte>();
        U16(cmap, 0);
        U16(cmap, (ushort)maps.Length);
        var at = 4 + 8 * maps.Length;
        foreach (var m in maps)
        {
            U16(cmap, m.Platform);
            U16(cmap, m.Encoding);
            U32(cmap, (uint)at);
            at += m.Map.Length;
        }
        foreach (var m in maps)
            cmap.AddRange(m.Map);

        (string Tag, byte[] Data)[] tables = [("cmap", cmap.ToArray()), ("hhea", hhea), ("hmtx", hmtx.ToArray())];
        var font = new List<byte>();
        U32(font, 0x00010000);
        U16(font, (ushort)tables.Length);
        U16(font, 0);
        U16(font, 0);
        U16(font, 0);
        var offset = 12 + 16 * tables.Length;
        foreach (var (tag, data) in tables)
        {
            font.AddRange(System.Text.Encoding.ASCII.GetBytes(tag));
            U32(font, 0);
            U32(font, (uint)offset);
            U32(font, (uint)data.Length);
            offset += data.Length;
        }
        foreach (var (_, data) in tables)
            font.AddRange(data);
        return font.ToArray();
    }

    private static void U16(List<byte> to, ushort v) => to.AddRange([(byte)(v >> 8), (byte)v]);

    private static void U32(List<byte> to, uint v) => to.AddRange([(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v]);

    [Fact]
    public void A_segment_map_gives_glyphs_by_delta_and_through_its_glyph_array()
    {
        var f = FontMetrics.Parse(Font((3, 1, SegmentMap())), "test.ttf");
        Assert.Equal(6f, f.Advance('A', 10f), 4);
        Assert.Equal(2.5f, f.Advance('B', 10f), 4);
        Assert.Equal(2.5f, f.Advance('a', 10f), 4);
        // Stored as glyph 0: no glyph, the missing glyph's advance.
        Assert.False(f.HasGlyph('b'));
        Assert.Equal(5f, f.Advance('b', 10f), 4);
        Assert.False(f.HasGlyph('z'));
    }

    [Fact]
    public void A_group_map_wins_over_a_segment_map_listed_before_it()
    {
        var f = FontMetrics.Parse(Font((3, 1, SegmentMap()), (3, 10, GroupMap())), "test.ttf");
        Assert.Equal(10f, f.Advance('A', 10f), 4);
        Assert.Equal(2.5f, f.Advance('Ж', 10f), 4);
        Assert.False(f.HasGlyph('a'));
    }
}
