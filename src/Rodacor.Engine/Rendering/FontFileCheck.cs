/*
 * Walks a whole font file held in a byte array and either returns without a result or throws a
 * ContentException. Check reads the table directory into a dictionary, takes the glyph count,
 * location format and line height from the fixed tables, and hands them to CheckCmap and
 * CheckGlyphs. CheckGlyphs sends each non-empty outline to CheckSimple or Components, then gives
 * the collected component lists to CheckComposites. The order matters: later steps read at offsets
 * and loop over counts that earlier steps have proven to fit. Numbers are read big-endian through
 * Reader, which also builds the exceptions.
 */
using System.Buffers.Binary;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// Checks a TrueType or OpenType file before the native rasteriser sees it. That rasteriser
/// trusts the file: it follows offsets and counts without bounds checks, so a cut-short or
/// foreign file reads past the end of its buffer and takes the process down. Everything it reads
/// is checked here against the file's size: the table directory, the header, glyph count and
/// metrics, the character maps it uses (and the glyphs they map to), the glyph locations, each
/// glyph's outline data, and composite glyphs (which must not refer to themselves, even through
/// others). CFF outlines are read by the rasteriser with checked reads, so for them the tables
/// lying inside the file is enough.
/// </summary>
internal static class FontFileCheck
{
    /// <summary>
    /// Table tags are four ASCII characters read as one big-endian number, so 0x636D6170 is "cmap";
    /// "CFF" is padded with a space (0x20).
    /// </summary>
    private const uint Cmap = 0x636D6170, Head = 0x68656164, Hhea = 0x68686561, Hmtx = 0x686D7478;
    private const uint Maxp = 0x6D617870, Loca = 0x6C6F6361, Glyf = 0x676C7966, Cff = 0x43464620, Cff2 = 0x43464632;

    /// <summary>Deepest nesting of composite glyphs accepted (fonts use two or three levels).</summary>
    private const int MaxComponentDepth = 16;

    /// <summary>Throws <see cref="ContentException"/> naming <paramref name="file"/> when <paramref name="bytes"/> is not a font the rasteriser can read safely.</summary>
    public static void Check(byte[] bytes, string file)
    {
        var font = new Reader(bytes, file);
        // The fixed header is 12 bytes. The reads at 0 and 4 below rely on this, and the directory
        // starts right after it.
        if (bytes.Length < 12)
        {
            throw font.Fail(null, "not a TrueType or OpenType font (the file is too short).");
        }
        var tag = font.U32(0);
        // A font collection, which starts with "ttcf", is refused here like any other unknown
        // header.
        if (tag is not (0x00010000u or 0x4F54544Fu /* OTTO */ or 0x74727565u /* true */))
        {
            throw font.Fail(null, "not a TrueType or OpenType font (unknown header).");
        }
        int tableCount = font.U16(4);
        // Directory entries are 16 bytes each, so a font with 10 tables needs at least 12 + 160 =
        // 172 bytes.
        if (tableCount == 0 || 12 + tableCount * 16 > bytes.Length)
        {
            throw font.Fail(null, $"the font's table directory ({tableCount} tables) does not fit in the file.");
        }
        var tables = new Dictionary<uint, (int offset, int length)>();
        for (var i = 0; i < tableCount; i++)
        {
            var entry = 12 + i * 16;
            var offset = font.U32(entry + 8);
            var length = font.U32(entry + 12);
            // Added in 64 bits, because the 32-bit sum could wrap: 0xFFFFFFF0 + 0x20 would give
            // 0x10 and pass. Once this holds, both values fit in an int, as an array's length
            // does, so the casts below lose nothing.
            if ((ulong)offset + length > (ulong)bytes.Length)
            {
                throw font.Fail($"table {i}", "the font's table lies outside the file (is it cut short?).");
            }
            // With a duplicate tag the first entry is kept, though the later ones still had to lie
            // inside the file. The checksum at entry + 4 is not read.
            tables.TryAdd(font.U32(entry), ((int)offset, (int)length));
        }
        // The later lookups of hmtx and cmap index the dictionary directly and rely on this test;
        // head and hhea also get a minimum length from Table.
        if (!tables.ContainsKey(Cmap) || !tables.ContainsKey(Head) || !tables.ContainsKey(Hhea) || !tables.ContainsKey(Hmtx))
        {
            throw font.Fail(null, "the font lacks one of its cmap, head, hhea or hmtx tables.");
        }
        var head = Table(font, tables, Head, "head", 54);
        if (font.U32(head + 12) != 0x5F0F3CF5u)
        {
            throw font.Fail("head", "the font's header is damaged (wrong magic number).");
        }
        // Format 0 stores glyph locations as 16-bit halved offsets, format 1 as 32-bit byte
        // offsets; CheckGlyphs picks its entry size by it.
        int locFormat = font.S16(head + 50);
        if (locFormat is not (0 or 1))
        {
            throw font.Fail("head", $"unknown glyph location format {locFormat}.");
        }
        var maxp = Table(font, tables, Maxp, "maxp", 6);
        int glyphs = font.U16(maxp + 4);
        if (glyphs == 0)
        {
            throw font.Fail("maxp", "the font has no glyphs.");
        }
        var hhea = Table(font, tables, Hhea, "hhea", 36);
        // The descender is normally negative, so 1900 and -500 give a height of 2400. The same
        // difference is passed to CheckGlyphs as the line height, where it scales the limit on
        // bounding boxes and so must be positive.
        if (font.S16(hhea + 4) - font.S16(hhea + 6) <= 0)
        {
            throw font.Fail("hhea", "the font's ascender is not above its descender.");
        }
        int longMetrics = font.U16(hhea + 34);
        // At least one full metric is needed, because glyphs beyond the full ones take their
        // advance width from the last of them.
        if (longMetrics == 0 || longMetrics > glyphs)
        {
            throw font.Fail("hhea", $"{longMetrics} horizontal metrics for {glyphs} glyphs.");
        }
        var (_, hmtxLength) = tables[Hmtx];
        // A full metric is 4 bytes (advance and bearing), and the remaining glyphs have a 2-byte
        // bearing only: 3 full metrics for 10 glyphs need 12 + 14 = 26 bytes.
        if (hmtxLength < 4 * longMetrics + 2 * (glyphs - longMetrics))
        {
            throw font.Fail("hmtx", "the horizontal metrics are cut short.");
        }
        CheckCmap(font, tables[Cmap], glyphs);
        // Also entered when the font has no outline table of either kind, so that CheckGlyphs
        // reports it. A font with both glyf and CFF gets its glyf outlines checked.
        if (tables.ContainsKey(Glyf) || !(tables.ContainsKey(Cff) || tables.ContainsKey(Cff2)))
        {
            CheckGlyphs(font, tables, glyphs, locFormat, font.S16(hhea + 4) - font.S16(hhea + 6));
        }
    }

    /// <summary>
    /// Returns the table's offset from the start of the file. The caller may then read any field
    /// that ends within minLength bytes without another check.
    /// </summary>
    private static int Table(Reader font, Dictionary<uint, (int offset, int length)> tables, uint tag, string name, int minLength)
    {
        if (!tables.TryGetValue(tag, out var t))
        {
            throw font.Fail(null, $"the font lacks its {name} table.");
        }
        if (t.length < minLength)
        {
            throw font.Fail(name, $"the {name} table is cut short.");
        }
        return t.offset;
    }

    // The character maps the rasteriser can pick (formats 0, 4, 6, 12 and 13), each inside the
    // table, with lookup data that matches its counts and glyph numbers below the glyph count.
    private static void CheckCmap(Reader font, (int offset, int length) cmap, int glyphs)
    {
        var (start, length) = cmap;
        // Subtables are bounded by the end of the whole cmap table; their own length fields are
        // not read.
        var end = start + length;
        if (length < 4)
        {
            throw font.Fail("cmap", "the character map is cut short.");
        }
        int count = font.U16(start + 2);
        if (4 + count * 8 > length)
        {
            throw font.Fail("cmap", "the character map's directory does not fit in it.");
        }
        for (var i = 0; i < count; i++)
        {
            // A directory record is 8 bytes with the offset in its last 4, counted from the start
            // of the cmap table. The test below is done in 64 bits and leaves room for the 2-byte
            // format number.
            var at = font.U32(start + 4 + i * 8 + 4);
            if (at + 2L > length)
            {
                throw font.Fail($"cmap subtable {i}", "the subtable lies outside the character map.");
            }
            var sub = start + (int)at;
            var place = $"cmap subtable {i}";
            switch (font.U16(sub))
            {
                case 0:
                    Need(font, sub, 6 + 256, end, place);
                    for (var c = 0; c < 256; c++)
                    {
                        Glyph(font, font.bytes[sub + 6 + c], glyphs, place);
                    }
                    break;
                case 4:
                    CheckFormat4(font, sub, end, glyphs, place);
                    break;
                case 6:
                    // Checked twice: first the header, so that the entry count in it can be read,
                    // then the array of that many 2-byte glyph numbers.
                    Need(font, sub, 10, end, place);
                    int entries = font.U16(sub + 8);
                    Need(font, sub, 10 + 2 * entries, end, place);
                    for (var e = 0; e < entries; e++)
                    {
                        Glyph(font, font.U16(sub + 10 + 2 * e), glyphs, place);
                    }
                    break;
                case 12:
                case 13:
                    Need(font, sub, 16, end, place);
                    var groups = font.U32(sub + 12);
                    // The group count is a full 32-bit number, so the size is worked out in 64
                    // bits. A count that passes fits in an int, which the loop's cast relies on.
                    if (16L + 12L * groups > end - sub)
                    {
                        throw font.Fail(place, "the character map's groups do not fit in it.");
                    }
                    var format13 = font.U16(sub) == 13;
                    for (var g = 0; g < (int)groups; g++)
                    {
                        var group = sub + 16 + g * 12;
                        var first = font.U32(group);
                        var last = font.U32(group + 4);
                        var glyph = font.U32(group + 8);
                        // In format 12 glyph numbers rise with the codes, so codes 65 to 90 from
                        // glyph 36 reach glyph 61 and need 62 glyphs; in format 13 the whole group
                        // shares one glyph. The order test comes first because last - first would
                        // wrap if the group were reversed.
                        if (last < first || glyph + (format13 ? 0 : (ulong)(last - first)) >= (ulong)glyphs)
                        {
                            throw font.Fail(place, "the character map points past the font's glyphs.");
                        }
                    }
                    break;
            }
        }
    }

    private static void CheckFormat4(Reader font, int sub, int end, int glyphs, string place)
    {
        Need(font, sub, 14, end, place);
        int segX2 = font.U16(sub + 6);
        int searchRange = font.U16(sub + 8);
        int entrySelector = font.U16(sub + 10);
        int rangeShift = font.U16(sub + 12);
        var segments = segX2 / 2;
        // The rasteriser's binary search trusts these three values; they must be the ones the count implies.
        var power = 1;
        var log = 0;
        // Finds the largest power of two not above the segment count. For 39 segments that is 32
        // with log 5, so the header must hold a doubled count of 78, a search range of 64, a
        // selector of 5 and a shift of 14.
        while (power * 2 <= segments)
        {
            power *= 2;
            log++;
        }
        if (segX2 == 0 || segX2 % 2 != 0 || searchRange != 2 * power || entrySelector != log || rangeShift != segX2 - 2 * power)
        {
            throw font.Fail(place, "the character map's search header does not match its segment count.");
        }
        // The 14-byte header is followed by four arrays of 2 bytes per segment (ends, starts,
        // deltas, range offsets), with 2 bytes of padding after the ends: 16 + 8 per segment.
        Need(font, sub, 16 + 8 * segments, end, place);
        var ends = sub + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var s = 0; s < segments; s++)
        {
            int last = font.U16(ends + 2 * s);
            int first = font.U16(starts + 2 * s);
            if (first > last)
            {
                throw font.Fail(place, $"segment {s} of the character map ends before it starts.");
            }
            int rangeOffset = font.U16(ranges + 2 * s);
            if (rangeOffset == 0)
            {
                continue; // glyph = code + delta, wrapped to 16 bits; the rasteriser checks the number.
            }
            // The range offset counts from the position of its own entry, not from the table. An
            // entry at 200 holding 20, for codes 65 to 70, reads six numbers from bytes 220 to
            // 231.
            var from = ranges + 2 * s + rangeOffset;
            if (from + 2L * (last - first + 1) > end)
            {
                throw font.Fail(place, $"segment {s} of the character map reads past its end.");
            }
            for (var c = 0; c <= last - first; c++)
            {
                // Read both as stored and with the delta added: readers differ on applying it here.
                int g = font.U16(from + 2 * c);
                // A stored 0 means the missing glyph and takes no delta; glyph 0 exists because
                // the glyph count is not zero.
                if (g != 0)
                {
                    Glyph(font, g, glyphs, place);
                    Glyph(font, (g + font.S16(deltas + 2 * s)) & 0xFFFF, glyphs, place);
                }
            }
        }
        // Direct mappings (no range offset) wrap to any 16-bit number: checked against the count too.
        for (var s = 0; s < segments; s++)
        {
            if (font.U16(ranges + 2 * s) != 0)
            {
                continue;
            }
            int last = font.U16(ends + 2 * s);
            int first = font.U16(starts + 2 * s);
            int delta = font.S16(deltas + 2 * s);
            for (var c = first; c <= last; c++)
            {
                if (c == 0xFFFF)
                {
                    break; // the closing segment maps nothing
                }
                // The mask gives the sum modulo 65536: code 65 with delta -29 is glyph 36, while
                // code 5 with delta -10 becomes 65531.
                Glyph(font, (c + delta) & 0xFFFF, glyphs, place);
            }
        }
    }

    /// <summary>
    /// Tests only the upper bound, as callers pass bytes, 16-bit values or masked sums, which
    /// cannot be negative.
    /// </summary>
    private static void Glyph(Reader font, int glyph, int glyphs, string place)
    {
        if (glyph >= glyphs)
        {
            throw font.Fail(place, "the character map points past the font's glyphs.");
        }
    }

    private static void Need(Reader font, int at, int bytes, int end, string place)
    {
        // Summed in 64 bits so that it cannot wrap; a range that stops exactly at end is accepted.
        if ((long)at + bytes > end)
        {
            throw font.Fail(place, "the character map's subtable is cut short.");
        }
    }

    // Glyph locations in order and inside the glyph table; each outline's counts matching its bytes;
    // bounding boxes the right way round and of a sane size against the line height.
    private static void CheckGlyphs(Reader font, Dictionary<uint, (int offset, int length)> tables, int glyphs, int locFormat, int lineHeight)
    {
        if (!tables.TryGetValue(Loca, out var loca) || !tables.TryGetValue(Glyf, out var glyf))
        {
            throw font.Fail(null, "the font has neither TrueType (glyf, loca) nor CFF outlines.");
        }
        var entry = locFormat == 0 ? 2 : 4;
        // There is one location more than there are glyphs: glyph g runs from entry g to entry g +
        // 1, so the extra one closes the last glyph.
        if (loca.length < (glyphs + 1) * entry)
        {
            throw font.Fail("loca", "the glyph locations are cut short.");
        }
        var offsets = new long[glyphs + 1];
        for (var g = 0; g <= glyphs; g++)
        {
            offsets[g] = locFormat == 0 ? font.U16(loca.offset + 2 * g) * 2L : font.U32(loca.offset + 4 * g);
            // Rising offsets that stay within the table keep the lengths computed below from being
            // negative and let them fit in an int.
            if (offsets[g] > glyf.length || (g > 0 && offsets[g] < offsets[g - 1]))
            {
                throw font.Fail($"loca entry {g}", "the glyph locations run backwards or past the glyph table.");
            }
        }
        // Stays null for simple and empty glyphs; CheckComposites tells leaves from composites by
        // that.
        var components = new List<int>?[glyphs];
        var maxExtent = 8L * lineHeight;
        for (var g = 0; g < glyphs; g++)
        {
            var length = (int)(offsets[g + 1] - offsets[g]);
            if (length == 0)
            {
                continue; // an empty glyph (a space)
            }
            var at = glyf.offset + (int)offsets[g];
            var place = $"glyph {g}";
            // The glyph header is 10 bytes: the contour count, then the box as x min, y min, x max
            // and y max. A negative contour count marks a composite glyph.
            if (length < 10)
            {
                throw font.Fail(place, "the glyph is cut short.");
            }
            int contours = font.S16(at);
            if (font.S16(at + 6) < font.S16(at + 2) || font.S16(at + 8) < font.S16(at + 4)
                || font.S16(at + 6) - font.S16(at + 2) > maxExtent || font.S16(at + 8) - font.S16(at + 4) > maxExtent)
            {
                throw font.Fail(place, "the glyph's bounding box is inverted or far bigger than the font's lines.");
            }
            if (contours >= 0)
            {
                CheckSimple(font, at, length, contours, place);
            }
            else
            {
                components[g] = Components(font, at, length, glyphs, place);
            }
        }
        CheckComposites(font, components);
    }

    private static void CheckSimple(Reader font, int at, int length, int contours, string place)
    {
        var end = at + length;
        var p = at + 10;
        // Covers the 2-byte end of each contour and the 2-byte instruction length after them, both
        // read below.
        if (p + 2 * contours + 2 > end)
        {
            throw font.Fail(place, "the glyph's contours are cut short.");
        }
        var points = 0;
        for (var c = 0; c < contours; c++)
        {
            int last = font.U16(p + 2 * c);
            // Each contour stores the index of its last point, so the ends must strictly rise.
            // After an end of 3 there are 4 points, and the next end must be at least 4.
            if (last + 1 <= points)
            {
                throw font.Fail(place, "the glyph's contour ends run backwards.");
            }
            points = last + 1;
        }
        p += 2 * contours;
        int instructions = font.U16(p);
        // The instruction length may carry p past the end; the flag loop, or the final test when
        // there are no points, catches that.
        p += 2 + instructions;
        // Flags, with repeats, then one or two bytes of x and of y per point as the flags say.
        var xBytes = 0;
        var yBytes = 0;
        for (var n = 0; n < points;)
        {
            if (p >= end)
            {
                throw font.Fail(place, "the glyph's point flags are cut short.");
            }
            int flags = font.bytes[p++];
            var repeat = 1;
            if ((flags & 8) != 0)
            {
                if (p >= end)
                {
                    throw font.Fail(place, "the glyph's point flags are cut short.");
                }
                repeat += font.bytes[p++];
            }
            // A repeat count that runs past the last point is cut to the points left, so that the
            // coordinate bytes are not overcounted.
            repeat = Math.Min(repeat, points - n);
            // With bit 2 set, x takes one byte; otherwise bit 16 means x is unchanged and takes
            // none, and without either it takes two. Bits 4 and 32 do the same for y, so a flag of
            // 0 for 5 points adds 10 bytes to each sum.
            xBytes += repeat * ((flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2);
            yBytes += repeat * ((flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2);
            n += repeat;
        }
        if ((long)p + xBytes + yBytes > end)
        {
            throw font.Fail(place, "the glyph's coordinates are cut short.");
        }
    }

    private static List<int> Components(Reader font, int at, int length, int glyphs, string place)
    {
        var end = at + length;
        var p = at + 10;
        var list = new List<int>(2);
        while (true)
        {
            if (p + 4 > end)
            {
                throw font.Fail(place, "the composite glyph is cut short.");
            }
            int flags = font.U16(p);
            int glyph = font.U16(p + 2);
            if (glyph >= glyphs)
            {
                throw font.Fail(place, "the composite glyph uses a glyph the font does not have.");
            }
            list.Add(glyph);
            // The two placement arguments are 16-bit with bit 0x0001 set, else one byte each. An
            // optional transform follows: one scale (2 bytes), two scales (4) or a 2 by 2 matrix
            // (8). Flags 0x0029 thus give 4 + 4 + 2 = 10 bytes, with another component after them.
            p += 4 + ((flags & 0x0001) != 0 ? 4 : 2);
            p += (flags & 0x0008) != 0 ? 2 : (flags & 0x0040) != 0 ? 4 : (flags & 0x0080) != 0 ? 8 : 0;
            if (p > end)
            {
                throw font.Fail(place, "the composite glyph is cut short.");
            }
            // Bit 0x0020 says another component follows. The loop ends even if it stays set,
            // because p grows each time and may not pass the glyph's end.
            if ((flags & 0x0020) == 0)
            {
                return list;
            }
        }
    }

    // The rasteriser follows components by recursion: a cycle, or very deep nesting, would never end.
    private static void CheckComposites(Reader font, List<int>?[] components)
    {
        // A depth-first walk with its own stack, so deep nesting in the file cannot overflow the
        // call stack here. Finished glyphs keep their height and are not walked again when other
        // composites share them.
        var depth = new int[components.Length]; // 0: not seen, -1: on the path, else height + 1
        var path = new Stack<(int glyph, int next)>();
        for (var root = 0; root < components.Length; root++)
        {
            if (components[root] is null || depth[root] != 0)
            {
                continue;
            }
            path.Push((root, 0));
            depth[root] = -1;
            while (path.Count > 0)
            {
                var (glyph, next) = path.Pop();
                var children = components[glyph]!;
                if (next < children.Count)
                {
                    // The glyph goes back with its next child's index before the child is pushed,
                    // so the walk resumes there once the child is done.
                    path.Push((glyph, next + 1));
                    var child = children[next];
                    // A child marked -1 is still on the path from the root, so reaching it again
                    // closes a cycle.
                    if (depth[child] == -1)
                    {
                        throw font.Fail($"glyph {glyph}", "the composite glyph contains itself.");
                    }
                    if (depth[child] == 0 && components[child] is not null)
                    {
                        depth[child] = -1;
                        path.Push((child, 0));
                    }
                    continue;
                }
                var height = 1;
                foreach (var child in children)
                {
                    // Children are finished by now, so their heights are known. A simple or empty
                    // glyph counts as 1, so a composite of simple glyphs has height 2, and the
                    // limit of 16 allows 15 composites above a leaf.
                    height = Math.Max(height, (components[child] is null ? 1 : depth[child]) + 1);
                }
                if (height > MaxComponentDepth)
                {
                    throw font.Fail($"glyph {glyph}", "the composite glyph is nested too deeply.");
                }
                depth[glyph] = height;
            }
        }
    }

    /// <summary>
    /// Reads at absolute file offsets. A span outside the array throws an
    /// ArgumentOutOfRangeException, not a ContentException, so callers test their ranges first to
    /// get an error that names the file.
    /// </summary>
    private readonly struct Reader(byte[] bytes, string file)
    {
        public byte[] bytes { get; } = bytes;

        public ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at, 2));

        public short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(at, 2));

        public uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at, 4));

        /// <summary>
        /// Builds the exception without throwing it; callers write the throw, which lets the
        /// compiler see that the path ends there. A null place means the problem concerns the font
        /// as a whole.
        /// </summary>
        public ContentException Fail(string? place, string problem) => new(file, place, problem);
    }
}
