/*
 * Reads the packaged fonts' character maps and looks up the characters of the packaged texts in
 * them, so that a text needing an unsupported character fails here. Packaged loads a resource from
 * the game's assembly, CharacterMap.Read turns a font into the set of code points it maps, and
 * Missing reports what a group of fonts lacks together. The parsed sets are shared by the tests
 * through Covered. An empty string from Missing means full coverage.
 */
using System.Buffers.Binary;
using System.Text;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Tests.platform;

/// <summary>Every character the packaged texts can show has a glyph in one of the packaged fonts.</summary>
public class FontCoverageTests
{
    static readonly string[] Fonts = { "DejaVuSans", "DejaVuSans-Bold", "DroidSansFallbackFull", "NanumSquareR", "NanumSquareB" };

    static byte[] Packaged(string name)
    {
        using var s = typeof(GameController).Assembly.GetManifestResourceStream(name)
            ?? throw new FileNotFoundException("not packaged: " + name);
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>
    /// Parsed on first use and then kept, since reading five fonts for every test case would be
    /// repeated work.
    /// </summary>
    static readonly Lazy<Dictionary<string, HashSet<int>>> Covered = new(() =>
        Fonts.ToDictionary(f => f, f => CharacterMap.Read(Packaged("Fonts/" + f + ".ttf"))));

    static string Missing(string text, params string[] fonts)
    {
        // A sorted set lists each missing character once and in a stable order, which keeps the
        // failure message readable.
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        // Runes are used instead of chars so that a character outside the basic plane is looked up
        // as one code point, not as two surrogates.
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            if (!fonts.Any(f => Covered.Value[f].Contains(rune.Value))) missing.Add(rune.ToString());
        }
        return string.Concat(missing);
    }

    public static TheoryData<int, string> Columns => new()
    {
        { 0, "English" }, { 1, "Chinese" }, { 2, "Japanese" }, { 3, "Portuguese" }, { 4, "Korean" },
    };

    [Theory]
    [MemberData(nameof(Columns))]
    public void EveryTextOfTheLanguageTableHasItsGlyphsInTheRegularAndTheBoldFaces(int column, string language)
    {
        var texts = new StringBuilder();
        foreach (var line in Encoding.UTF8.GetString(Packaged("Localization.csv")).Split('\n').Skip(1))
        {
            var fields = vuko.LanguageLocalizationManager.SplitCsvLine(line.TrimEnd('\r'));
            // Field 0 is the key, so language column 0 is field 1. Rows too short for the column
            // are skipped.
            if (fields.Length > column + 1) texts.Append(fields[column + 1]);
        }
        // Guards against an empty column, which would have no missing glyphs and pass for nothing.
        Assert.True(texts.Length > 20, language + " column is missing");
        Assert.Equal("", Missing(texts.ToString(), "DejaVuSans", "DroidSansFallbackFull", "NanumSquareR"));
        Assert.Equal("", Missing(texts.ToString(), "DejaVuSans-Bold", "DroidSansFallbackFull", "NanumSquareB"));
    }

    [Theory]
    [InlineData("Lang/cn.json")]
    [InlineData("Lang/en.json")]
    [InlineData("Lang/notification/cn.json")]
    [InlineData("Lang/notification/en.json")]
    [InlineData("Lang/name/cn.json")]
    [InlineData("Lang/name/en.json")]
    public void ThePackagedLanguageDocumentsHaveTheirGlyphs(string document) =>
        Assert.Equal("", Missing(Encoding.UTF8.GetString(Packaged(document)), "DejaVuSans", "DroidSansFallbackFull", "NanumSquareR"));

    [Fact]
    public void KoreanTextsAreDrawnInTheHangulFaceAlone()
    {
        // The CJK face has a stray few syllables: Korean must not depend on them, or one word mixes two faces.
        const string Syllables = "가각간갇갈감갑값강개객거건걸검겁게겨격견결겸경계고곡곤골곰곱공과관광괴교구국군굴궁권귀규균그극근글금급긍기긴길김깊까";
        Assert.Equal("", Missing(Syllables, "NanumSquareR"));
        Assert.Equal("", Missing(Syllables, "NanumSquareB"));
    }
}

/// <summary>The characters a TrueType font maps to a glyph, read from its character map (formats 4 and 12).</summary>
static class CharacterMap
{
    /// <summary>
    /// Finds the cmap table, picks its best Unicode subtable and collects the characters whose
    /// glyph is not 0, the glyph for missing characters. Throws InvalidDataException when there is
    /// no such table or subtable.
    /// </summary>
    public static HashSet<int> Read(byte[] font)
    {
        var f = font.AsSpan();
        int tables = U16(f, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // Table records follow a 12-byte header and take 16 bytes each, with the tag first and
            // the table's offset at byte 8; record 2 starts at 44.
            int rec = 12 + 16 * i;
            if (Encoding.ASCII.GetString(font, rec, 4) == "cmap") cmap = (int)U32(f, rec + 8);
        }
        if (cmap < 0) throw new InvalidDataException("no character map");
        int best = -1, bestFormat = 0;
        for (int i = 0, n = U16(f, cmap + 2); i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            int sub = cmap + (int)U32(f, rec + 4);
            int format = U16(f, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            // Format 12 covers all of Unicode and format 4 only the basic plane, so a format 12
            // subtable is never replaced by a format 4 one, whatever their order.
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12))) { best = sub; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        var chars = new HashSet<int>();
        if (bestFormat == 12)
        {
            for (long g = 0, n = U32(f, best + 12); g < n; g++)
            {
                int at = best + 16 + (int)g * 12;
                uint start = U32(f, at), end = U32(f, at + 4), glyph = U32(f, at + 8);
                // Glyph numbers rise with the characters inside a group: a group from 65 to 67
                // starting at glyph 10 maps 66 to 11.
                for (uint c = start; c <= end; c++, glyph++) if (glyph != 0) chars.Add((int)c);
            }
            return chars;
        }
        // The field stores twice the segment count.
        int segs = U16(f, best + 6) / 2;
        // Four parallel arrays of 16-bit values, with two bytes of padding after the first. With 3
        // segments they start at 14, 22, 28 and 34 within the subtable.
        int ends = best + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(f, ends + 2 * s), start = U16(f, starts + 2 * s);
            int delta = (short)U16(f, deltas + 2 * s), rangeOffset = U16(f, offsets + 2 * s);
            // 0xFFFF only closes the segment list and is not a character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 65536: character 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // A non-zero range offset is counted in bytes from its own place in the
                    // offsets array, so that position is part of the address.
                    glyph = U16(f, offsets + 2 * s + rangeOffset + 2 * (c - start));
                    // A 0 read from the glyph array means no glyph and must stay 0; adding the
                    // delta would make it look covered.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) chars.Add(c);
            }
        }
        return chars;
    }

    static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
