/*
 * Covers choosing a font for a character and reading font files that may be damaged. The first
 * tests ask the built-in chain which font serves a code point and check the glyphs and advances
 * behind that choice. The next builds chains around a caller's font, including one that cannot be
 * read. The rest feed broken bytes straight to TrueTypeFace, where FontFormatException is the only
 * failure allowed.
 */
using Hearth.Assets;
using Hearth.Fonts;

namespace Hearth.Tests.UI;

public sealed class FontChainTests
{
    [Theory]
    [InlineData('A', 0)]
    [InlineData('é', 0)]
    [InlineData('Ж', 0)]
    [InlineData('中', 1)]
    [InlineData('更', 1)]
    [InlineData('：', 1)] // full-width colon of the download status line
    [InlineData('ア', 1)]
    [InlineData(0x10FFFD, 0)] // nobody has it: the first font draws its missing-glyph box
    public void Each_character_comes_from_the_first_font_that_has_it(int codepoint, int expectedFont)
    {
        var chain = BuiltinFonts.Default;
        // The index and the font come from separate lookups, and callers may use either, so both
        // must name the same entry.
        Assert.Equal(expectedFont, chain.FontIndexFor(codepoint));
        Assert.Same(chain.Fonts[expectedFont], chain.FontFor(codepoint));
    }

    [Fact]
    public void The_shipped_fonts_cover_what_each_is_for()
    {
        var latin = FontFaces.Get(BuiltinFonts.Latin);
        var cjk = FontFaces.Get(BuiltinFonts.Cjk);
        Assert.True(latin.HasGlyph('M'));
        Assert.False(latin.HasGlyph('新'));
        Assert.True(cjk.HasGlyph('新'));
        // Advances follow the file's metrics at the rasterized size: an ideograph is about one em wide.
        int ideograph = cjk.GetAdvancePixels('新', 24);
        Assert.InRange(ideograph, 15, 24);
        Assert.True(latin.GetAdvancePixels('W', 24) > latin.GetAdvancePixels('i', 24));
    }

    [Fact]
    public void A_font_of_its_own_goes_first_and_an_unreadable_one_falls_back_to_the_built_in_chain()
    {
        // The built-in chain also has a font with '中', at index 1. Getting index 0 below therefore
        // shows that the caller's font is asked before it.
        var own = new Font("Own", BuiltinFonts.Cjk.data);
        var chain = FontChain.For(own);
        Assert.Same(own, chain.Fonts[0]);
        Assert.Equal(0, chain.FontIndexFor('中'));
        Assert.Contains(BuiltinFonts.Latin, chain.Fonts);

        var broken = new Font("Broken", new byte[] { 1, 2, 3, 4, 5 });
        // Same instance, not an equal copy: an unreadable font and null both share the default
        // chain.
        Assert.Same(BuiltinFonts.Default, FontChain.For(broken));
        Assert.Same(BuiltinFonts.Default, FontChain.For(null));
    }

    public static TheoryData<string, byte[]> BadFonts()
    {
        // The damaged samples are derived from a real font, so the reader gets past its first
        // checks before it meets the fault.
        var real = BuiltinFonts.Latin.data;
        var data = new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "collection", "ttcf\0\u0001\0\0\0\0\0\u0001"u8.ToArray() },
            { "not a font", "<html>not found</html>"u8.ToArray() },
            { "directory only", real[..200] },
        };
        // Works on a clone because the array belongs to the shared built-in font, and renaming a
        // tag in place would break other tests. The directory starts after a 12-byte header and
        // has 16-byte records, each opening with its tag, so the loop looks at offsets 12, 28, 44
        // and so on, for up to 30 records.
        var noCmap = (byte[])real.Clone();
        // Rename every "cmap" tag in the table directory so the character map is missing.
        for (int i = 12; i + 4 <= 12 + 16 * 30 && i + 4 <= noCmap.Length; i += 16)
            if (noCmap.AsSpan(i, 4).SequenceEqual("cmap"u8)) "xmap"u8.CopyTo(noCmap.AsSpan(i));
        data.Add("no character map", noCmap);
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void Damaged_font_bytes_give_a_clear_error(string what, byte[] bytes)
    {
        var e = Assert.Throws<FontFormatException>(() => new TrueTypeFace(bytes));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Fact]
    public void Truncated_and_mutated_font_files_never_crash_the_reader()
    {
        var real = BuiltinFonts.Cjk.data;
        // The fixed seed makes a failing round repeatable.
        var random = new Random(1234);
        int parsed = 0, refused = 0;
        for (int round = 0; round < 300; round++)
        {
            byte[] bytes;
            // Even rounds cut the file to 0 to 4095 bytes; odd rounds keep up to 600,000 and
            // overwrite up to eight bytes within the first 512, where the header and table
            // directory lie. Slicing an array copies it, so the built-in font stays intact.
            if (round % 2 == 0) bytes = real[..random.Next(0, 4096)];
            else
            {
                bytes = real[..Math.Min(real.Length, 600_000)];
                for (int k = 0; k < 8; k++) bytes[random.Next(0, 512)] = (byte)random.Next(256);
            }
            // Only FontFormatException is caught. An index or overflow exception, from the
            // constructor or from a lookup, escapes and fails the test.
            try
            {
                var face = new TrueTypeFace(bytes);
                // A file that still parses must answer lookups without throwing.
                foreach (int cp in new[] { 'A', '中', 0x1F600, 0 }) face.GetAdvancePixels(cp, 20);
                parsed++;
            }
            catch (FontFormatException) { refused++; }
        }
        // Both paths ran: some damaged files still parse and answer lookups, the others are refused.
        Assert.True(parsed > 0 && refused > 0, $"{parsed} parsed, {refused} refused");
    }
}
