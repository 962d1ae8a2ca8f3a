/*
 * Feeds damaged copies of the default font to Font.FromBytes and expects a ContentException
 * whenever one is refused. Damaged plants one chosen fault by walking the TrueType tables, while
 * the random tests overwrite bytes at positions that Pick draws, and Accepts turns the outcome
 * into a bool. All of them work on copies of s_dejaVu, which must stay unchanged because Pick and
 * AcceptedDamage read table positions from it. AcceptedDamage passes the fonts that got through to
 * the window test, and one further test loads a bad default font through DesktopUiPainter.
 */
using System.Buffers.Binary;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Tests.Assets;
using Rodacor.Engine.UI.Desktop;

namespace Rodacor.Engine.Tests.UI;

/// <summary>
/// The checks a font file passes before the native rasteriser, which trusts every offset and
/// count in it: damage of each kind it would follow out of the file is refused with the file
/// and the place named.
/// </summary>
public class FontFileCheckTests
{
    private static readonly byte[] s_dejaVu = File.ReadAllBytes(Path.Combine(AssetDatabase.FindDefaultRoot(), "fonts", Font.DefaultFileName));

    /// <summary>
    /// The first string must equal a case label in Damaged, the second is a fragment of the
    /// expected message. A name without a case leaves the font whole, and the test then fails
    /// because nothing is thrown.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "loca past glyf", "the glyph locations run backwards or past the glyph table" },
        { "self-containing composite", "the composite glyph contains itself" },
        { "no horizontal metrics", "0 horizontal metrics" },
        { "no glyphs", "the font has no glyphs" },
        { "unknown location format", "unknown glyph location format" },
        { "lying cmap search header", "search header does not match its segment count" },
        { "instructions past the glyph", "the glyph's point flags are cut short" },
        { "inverted bounding box", "bounding box is inverted" },
        { "flat lines", "ascender is not above its descender" },
        { "cmap past the glyphs", "the character map points past the font's glyphs" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Each_kind_of_damage_the_rasteriser_would_follow_is_refused(string damage, string expected)
    {
        var bytes = Damaged(damage);
        var e = Assert.Throws<ContentException>(() => Font.FromBytes(bytes, ".ttf", "fonts/Damaged.ttf"));
        Assert.StartsWith("fonts/Damaged.ttf", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Random_damage_and_any_cut_are_refused_with_a_content_error_never_another_exception()
    {
        // The fixed seed repeats the same damage on every run, so a failure can be reproduced.
        var random = new Random(1234);
        var passed = 0;
        for (var i = 0; i < 300; i++)
        {
            var bytes = (byte[])s_dejaVu.Clone();
            // Next runs once, in the initialiser, so each copy takes 1 to 39 writes.
            for (var n = random.Next(1, 40); n > 0; n--)
            {
                // Mostly the small tables the rasteriser walks: the directory, cmap, head, hhea, maxp, loca.
                var at = random.Next(3) == 0 ? random.Next(bytes.Length) : Pick(random);
                bytes[at] = (byte)random.Next(256);
            }
            passed += Accepts(bytes) ? 1 : 0;
        }
        // Starts at 0, so the empty file is among the cuts; the whole file never is, because cut
        // stays below the length.
        for (var cut = 0; cut < s_dejaVu.Length; cut += 7919)
        {
            Assert.False(Accepts(s_dejaVu[..cut]), $"cut at {cut} bytes");
        }
        var noise = new byte[4096];
        random.NextBytes(noise);
        Assert.False(Accepts(noise));
        Assert.InRange(passed, 0, 299); // some damage is harmless (a byte in an outline), most is caught
    }

    public static TheoryData<string> BadDefaults => new() { "cut short", "random bytes", "empty" };

    [Theory]
    [MemberData(nameof(BadDefaults))]
    public void A_bad_interface_font_is_named_in_one_warning_and_the_built_in_font_is_used(string what)
    {
        using var content = new ContentFolder();
        var fonts = Path.Combine(content.root, "fonts");
        Directory.CreateDirectory(fonts);
        var bytes = what switch
        {
            "cut short" => s_dejaVu[..(s_dejaVu.Length / 2)],
            "random bytes" => RandomBytes(50_000),
            _ => [],
        };
        File.WriteAllBytes(Path.Combine(fonts, Font.DefaultFileName), bytes);

        content.world.MakeCurrent();
        var font = DesktopUiPainter.LoadDefaultFont(content.database, fonts);

        // Null tells the caller to use the built-in font. The bad file costs one warning, with no
        // exception and no error entry.
        Assert.Null(font);
        var warning = Assert.Single(content.log.Messages(LogLevel.Warning));
        Assert.Contains(Font.DefaultFileName, warning, StringComparison.Ordinal);
        Assert.Contains("texts use the built-in font", warning, StringComparison.Ordinal);
        Assert.Empty(content.log.Messages(LogLevel.Error));
    }

    /// <summary>Fonts with harmless damage that the check lets through, for the window test to rasterise.</summary>
    internal static IEnumerable<byte[]> AcceptedDamage(int tries)
    {
        // A fixed seed again, so the window test gets the same fonts on each run. The iterator is
        // lazy: nothing is damaged or checked until the caller enumerates it.
        var random = new Random(99);
        for (var i = 0; i < tries; i++)
        {
            var bytes = (byte[])s_dejaVu.Clone();
            var (glyf, _) = Table(s_dejaVu, "glyf");
            for (var n = random.Next(1, 12); n > 0; n--)
            {
                // Half in the outlines of the first glyphs (Latin), which the atlases rasterise.
                var at = random.Next(2) == 0 ? glyf + random.Next(60_000) : Pick(random);
                bytes[at] = (byte)random.Next(256);
            }
            if (Accepts(bytes))
            {
                yield return bytes;
            }
        }
    }

    private static bool Accepts(byte[] bytes)
    {
        // Only ContentException counts as a refusal. Any other exception passes through and fails
        // the calling test, which is how the random tests catch a parser running off the data.
        try
        {
            Font.FromBytes(bytes, ".ttf", "fonts/Fuzzed.ttf");
            return true;
        }
        catch (ContentException)
        {
            return false;
        }
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    // Positions in the pristine file's layout, so that damage already done does not move them.
    private static int Pick(Random random)
    {
        string[] tags = ["cmap", "head", "hhea", "maxp", "loca", "hmtx"];
        var (offset, length) = Table(s_dejaVu, tags[random.Next(tags.Length)]);
        // One draw in five hits the table directory, whose 16-byte records follow a 12-byte
        // header: with 20 tables that is bytes 12 to 331. The others fall in the first 512 bytes
        // of the chosen table, or anywhere in it if it is shorter.
        return random.Next(5) == 0 ? random.Next(12, 12 + 16 * BinaryPrimitives.ReadUInt16BigEndian(s_dejaVu.AsSpan(4))) : offset + random.Next(Math.Min(length, 512));
    }

    /// <summary>
    /// Scans the directory for the tag, compared as one big-endian 32-bit number. A record holds
    /// tag, checksum, offset and length, four bytes each, so the offset is read at 8 and the length
    /// at 12.
    /// </summary>
    private static (int offset, int length) Table(byte[] font, string tag)
    {
        var want = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var entry = font.AsSpan(12 + i * 16);
            if (BinaryPrimitives.ReadUInt32BigEndian(entry) == want)
            {
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(entry[12..]));
            }
        }
        throw new InvalidOperationException($"no {tag} table");
    }

    private static byte[] Damaged(string damage)
    {
        var b = (byte[])s_dejaVu.Clone();
        var (head, _) = Table(b, "head");
        var (hhea, _) = Table(b, "hhea");
        var (maxp, _) = Table(b, "maxp");
        var (loca, _) = Table(b, "loca");
        var (glyf, _) = Table(b, "glyf");
        var (cmap, _) = Table(b, "cmap");
        // The glyph count is read before any damage is done, so the helpers below still see the
        // true count.
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(maxp + 4));
        var longLoca = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(head + 50)) == 1;
        // Gives a glyph's start within the glyph table. Long entries hold the byte offset itself,
        // short ones half of it, so a short entry of 300 means byte 600.
        long Loc(int g) => longLoca ? BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(loca + 4 * g)) : BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(loca + 2 * g)) * 2L;
        // Returns the file position of the first glyph whose contour count satisfies the test.
        // Equal neighbouring locations mean an empty glyph with no header to read, so those are
        // skipped. Reading entry g + 1 is valid for the last glyph because the location table has
        // one entry more than there are glyphs.
        int Glyph(Func<short, bool> contours)
        {
            for (var g = 0; g < glyphs; g++)
            {
                if (Loc(g + 1) > Loc(g) && contours(BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(glyf + (int)Loc(g)))))
                {
                    return glyf + (int)Loc(g);
                }
            }
            throw new InvalidOperationException("no such glyph");
        }
        // The cast keeps the low 16 bits, so a negative value is stored in two's complement: -10
        // becomes 0xFFF6.
        void U16(int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)value);
        // Finds the first format 4 subtable. The 8-byte encoding records start at cmap + 4, and
        // the offset in each record's second half counts from the start of cmap.
        int Format4()
        {
            int count = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(cmap + 2));
            for (var i = 0; i < count; i++)
            {
                var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(cmap + 4 + i * 8 + 4));
                if (BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(sub)) == 4)
                {
                    return sub;
                }
            }
            throw new InvalidOperationException("no format 4 character map");
        }
        switch (damage)
        {
            case "loca past glyf":
                // The write below replaces a four-byte entry, which is only right for long
                // locations.
                Assert.True(longLoca);
                BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(loca + 4 * 5), 0xFFFFFF00u);
                break;
            case "self-containing composite":
            {
                // A negative contour count marks a composite glyph.
                var at = Glyph(c => c < 0);
                // Turns the file position back into a glyph index. The second condition matters
                // because an empty glyph shares its start with the glyph after it and would be
                // found first.
                var self = Array.FindIndex(Enumerable.Range(0, glyphs).ToArray(), g => glyf + Loc(g) == at && Loc(g + 1) > Loc(g));
                // The 10-byte glyph header and 2 bytes of component flags come before the
                // component's glyph index, so the glyph now names itself as its first part.
                U16(at + 12, self);
                break;
            }
            case "no horizontal metrics":
                U16(hhea + 34, 0);
                break;
            case "no glyphs":
                U16(maxp + 4, 0);
                break;
            case "unknown location format":
                U16(head + 50, 7);
                break;
            case "lying cmap search header":
                U16(Format4() + 8, 0x4000);
                break;
            case "instructions past the glyph":
            {
                var at = Glyph(c => c > 0);
                int contours = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(at));
                // The instruction length follows the header and one 2-byte end point per contour,
                // so with 2 contours it sits at at + 14. A length of 65520 pushes the point flags
                // beyond the glyph's end, which is why the expected message speaks of flags.
                U16(at + 10 + 2 * contours, 0xFFF0);
                break;
            }
            case "inverted bounding box":
            {
                var at = Glyph(c => c > 0);
                // Sets xMax, at offset 6, to ten units less than xMin, at offset 2.
                U16(at + 6, BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(at + 2)) - 10);
                break;
            }
            case "flat lines":
                // Copies the ascender over the descender, leaving a line height of zero.
                U16(hhea + 6, BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(hhea + 4)));
                break;
            case "cmap past the glyphs":
            {
                // Segment 0's delta moves its codes far past the glyph count.
                var sub = Format4();
                int segX2 = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(sub + 6));
                // Behind the 14-byte header come the end codes, 2 bytes of padding, the start
                // codes, the deltas and the range offsets, each array segX2 bytes long.
                var deltas = sub + 14 + segX2 + 2 + segX2;
                var ranges = deltas + segX2;
                // With a range offset of 0 the glyph is simply code plus delta, so code 32 would
                // map to glyph 30032. Any other offset would look the glyph up in an array first.
                U16(ranges, 0);
                U16(deltas, 30000);
                break;
            }
        }
        return b;
    }
}
