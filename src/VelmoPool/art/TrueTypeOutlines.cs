/*
 * Turns characters of a TrueType file held in memory into closed polygons. The constructor indexes
 * the tables and caches the header values that later reads depend on; after that no state changes,
 * and outlines are parsed anew on every request. A character becomes a glyph number through the
 * character map, then a byte range, and then AppendGlyph decodes it as a simple outline or
 * recurses through the parts of a composite. Curves are flattened to points in font units, and the
 * text methods scale, flip and place those points in pixels.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace VelmoPool.Art;

/// <summary>
/// Reads glyph outlines from a TrueType file (the bundled DejaVu fonts), so that numbers and letters can be painted
/// into textures: the ball numbers, the coin's letter. Only what painting needs: the character map, advance widths
/// and quadratic outlines, simple and composite.
/// </summary>
internal sealed class TrueTypeOutlines
{
    /// <summary>
    /// Straight segments per quadratic curve; raising it smooths the outline and adds points in
    /// proportion.
    /// </summary>
    private const int CurveSteps = 8;

    private readonly byte[] data;
    private readonly Dictionary<string, int> tables = new(StringComparer.Ordinal);
    /// <summary>
    /// locaFormat 0 means 16-bit glyph offsets, anything else 32-bit. cmapOffset is the absolute
    /// position of the chosen subtable, not of the cmap table itself.
    /// </summary>
    private readonly int glyphCount, hMetricCount, locaFormat, cmapOffset;

    private TrueTypeOutlines(byte[] data)
    {
        this.data = data;
        int numTables = U16(4);
        for (int i = 0; i < numTables; i++)
        {
            // A 12-byte header is followed by 16-byte records, each with its table's file offset
            // at byte 8: record 2 starts at 44 and its offset is read at 52.
            int rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[tag] = (int)U32(rec + 8);
        }
        // Checked before any table is read, so later lookups by these names cannot miss.
        foreach (var required in new[] { "head", "maxp", "cmap", "loca", "glyf", "hhea", "hmtx" })
        {
            if (!tables.ContainsKey(required))
                throw new InvalidDataException($"The font has no '{required}' table.");
        }
        UnitsPerEm = U16(tables["head"] + 18);
        locaFormat = S16(tables["head"] + 50);
        glyphCount = U16(tables["maxp"] + 4);
        Ascender = S16(tables["hhea"] + 4);
        hMetricCount = U16(tables["hhea"] + 34);
        cmapOffset = FindUnicodeMap();
    }

    public int UnitsPerEm { get; }
    public int Ascender { get; }

    public static TrueTypeOutlines Load(string path) => new(File.ReadAllBytes(path));

    /// <summary>Height of the digits above the baseline, in font units (measured on "8").</summary>
    public float CapHeight
    {
        get
        {
            // The maximum is taken over flattened points, so off-curve control points do not
            // inflate it. The glyph is parsed on every access, and a font whose '8' has no outline
            // makes Max throw.
            var (contours, _) = GlyphOutline('8');
            return contours.SelectMany(c => c).Max(p => p.Y);
        }
    }

    /// <summary>The outline of one character (font units, y up) and its advance width.</summary>
    public (List<Vector2[]> Contours, float Advance) GlyphOutline(char c)
    {
        // An unmapped character gives glyph 0, whose outline and advance are then used like any
        // other.
        int glyph = GlyphIndex(c);
        var contours = new List<Vector2[]>();
        AppendGlyph(glyph, Matrix3x2.Identity, contours, depth: 0);
        return (contours, Advance(glyph));
    }

    /// <summary>
    /// Outlines of <paramref name="text"/> in pixels (y down), with the baseline's left end at <paramref name="origin"/>,
    /// <paramref name="emSize"/> pixels per em, and widths multiplied by <paramref name="widthScale"/>.
    /// </summary>
    public List<Vector2[]> TextOutline(string text, Vector2 origin, float emSize, float widthScale = 1f, float letterSpacing = 0f)
    {
        float scale = emSize / UnitsPerEm;
        var all = new List<Vector2[]>();
        float penX = 0f;
        foreach (char ch in text)
        {
            var (contours, advance) = GlyphOutline(ch);
            // penX stays in font units and is scaled together with the point; y is negated because
            // font y points up and pixel y down.
            foreach (var contour in contours)
                all.Add(contour.Select(p => origin + new Vector2((penX + p.X) * scale * widthScale, -p.Y * scale)).ToArray());
            // The spacing is in pixels, so it is divided by both factors that the placement
            // multiplies by. With scale 0.01, widthScale 0.5 and spacing 3, the pen moves 600
            // extra units, which come out as 3 pixels.
            penX += advance + letterSpacing / scale / widthScale;
        }
        return all;
    }

    /// <summary>Width of <paramref name="text"/> in pixels at <paramref name="emSize"/>, as <see cref="TextOutline"/> lays it.</summary>
    public float MeasureWidth(string text, float emSize, float widthScale = 1f, float letterSpacing = 0f)
    {
        float units = text.Sum(ch => Advance(GlyphIndex(ch)));
        // Spacing counts only between characters, two gaps for three letters; Max keeps empty text
        // at 0 instead of minus one gap.
        return units * emSize / UnitsPerEm * widthScale + letterSpacing * Math.Max(0, text.Length - 1);
    }

    /// <summary>
    /// The outline of <paramref name="text"/> centred on <paramref name="centre"/>: horizontally by its ink, vertically by
    /// its cap height, so digits sit in the middle of a circle.
    /// </summary>
    public List<Vector2[]> CentredText(string text, Vector2 centre, float capHeightPixels, float widthScale = 1f, float letterSpacing = 0f)
    {
        // Picks the em size at which the cap height comes out as asked: with 2000 units per em and
        // a cap height of 1500, 30 pixels need an em of 40.
        float emSize = capHeightPixels * UnitsPerEm / CapHeight;
        var contours = TextOutline(text, Vector2.Zero, emSize, widthScale, letterSpacing);
        // Min and Max throw on an empty sequence, so the text must hold at least one character
        // with an outline; an empty string or spaces alone will not do.
        float minX = contours.SelectMany(c => c).Min(p => p.X), maxX = contours.SelectMany(c => c).Max(p => p.X);
        // The baseline was laid at y 0 and the digit tops at minus the cap height, so the middle
        // is at minus half of it. For a centre at y 100 and 30 pixels, the baseline lands at 115
        // and the tops at 85.
        var shift = centre - new Vector2((minX + maxX) / 2f, -capHeightPixels / 2f);
        return contours.Select(c => c.Select(p => p + shift).ToArray()).ToList();
    }

    private int GlyphIndex(char c)
    {
        int segCount = U16(cmapOffset + 6) / 2;
        int endCodes = cmapOffset + 14;
        // Format 4 keeps four parallel arrays of 16-bit values, one entry per segment; the extra 2
        // skips a padding word between end and start codes.
        int startCodes = endCodes + segCount * 2 + 2;
        int deltas = startCodes + segCount * 2;
        int rangeOffsets = deltas + segCount * 2;
        for (int i = 0; i < segCount; i++)
        {
            // Segments are sorted by end code, so the first one ending at or after c is the sole
            // candidate; if it starts after c, the character falls in a gap.
            if (U16(endCodes + i * 2) < c)
                continue;
            int start = U16(startCodes + i * 2);
            if (start > c)
                return 0;
            int delta = S16(deltas + i * 2);
            int rangeOffset = U16(rangeOffsets + i * 2);
            // The sum wraps at 65536, as the format demands: character 65 with delta -29 gives
            // glyph 36.
            if (rangeOffset == 0)
                return (c + delta) & 0xFFFF;
            // The range offset counts bytes from its own place in the array, hence the address
            // built on that entry. A stored 0 means no glyph and must not have the delta added.
            int glyph = U16(rangeOffsets + i * 2 + rangeOffset + (c - start) * 2);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private float Advance(int glyph)
    {
        // Glyphs past the last full metric record share its advance: with 3 records, glyph 10 uses
        // record 2. Records are 4 bytes, advance first.
        int index = Math.Min(glyph, hMetricCount - 1);
        return U16(tables["hmtx"] + index * 4);
    }

    private int FindUnicodeMap()
    {
        int cmap = tables["cmap"];
        int count = U16(cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap + 4 + i * 8), encoding = U16(cmap + 6 + i * 8);
            int offset = cmap + (int)U32(cmap + 8 + i * 8);
            // The first format 4 table in file order wins, either platform 3 with encoding 1 or
            // platform 0 with any encoding.
            if (U16(offset) == 4 && (platform == 3 && encoding == 1 || platform == 0))
                return offset;
        }
        throw new InvalidDataException("The font has no Unicode character map of format 4.");
    }

    private (int Start, int Length) GlyphRange(int glyph)
    {
        // An out-of-range number yields an empty range, which AppendGlyph treats as a glyph
        // without an outline.
        if (glyph < 0 || glyph >= glyphCount)
            return (0, 0);
        int loca = tables["loca"];
        int start, end;
        if (locaFormat == 0)
        {
            // The short format stores offsets halved. A glyph ends where the next entry starts, so
            // equal entries mean no outline, as for a space.
            start = U16(loca + glyph * 2) * 2;
            end = U16(loca + glyph * 2 + 2) * 2;
        }
        else
        {
            start = (int)U32(loca + glyph * 4);
            end = (int)U32(loca + glyph * 4 + 4);
        }
        return (tables["glyf"] + start, end - start);
    }

    private void AppendGlyph(int glyph, Matrix3x2 transform, List<Vector2[]> into, int depth)
    {
        var (at, length) = GlyphRange(glyph);
        // The depth limit ends composites that refer back to themselves, which would otherwise
        // recurse without end.
        if (length == 0 || depth > 8)
            return;
        // A negative count marks a composite glyph.
        int contourCount = S16(at);
        if (contourCount >= 0)
            AppendSimple(at, contourCount, transform, into);
        else
            AppendComposite(at, transform, into, depth);
    }

    private void AppendSimple(int at, int contourCount, Matrix3x2 transform, List<Vector2[]> into)
    {
        int p = at + 10;
        var ends = new int[contourCount];
        for (int i = 0; i < contourCount; i++)
            ends[i] = U16(p + i * 2);
        p += contourCount * 2;
        // Each entry is the inclusive index of a contour's last point, so ends of 3 and 7 make 8
        // points.
        int pointCount = contourCount == 0 ? 0 : ends[^1] + 1;
        // Skips the hinting instructions: their 2-byte length, then that many bytes.
        p += 2 + U16(p);

        var flags = new byte[pointCount];
        for (int i = 0; i < pointCount;)
        {
            byte f = data[p++];
            flags[i++] = f;
            // Bit 8 means the next byte counts further copies: a repeat of 3 covers 4 points in
            // all. The bound on i keeps an overlong repeat inside the array.
            if ((f & 8) != 0)
            {
                int repeat = data[p++];
                for (int r = 0; r < repeat && i < pointCount; r++)
                    flags[i++] = f;
            }
        }
        var xs = new int[pointCount];
        var ys = new int[pointCount];
        int v = 0;
        for (int i = 0; i < pointCount; i++)
        {
            byte f = flags[i];
            // Coordinates are stored as differences, so v accumulates. Bit 2 means one byte, with
            // bit 16 giving its sign; without bit 2, a set bit 16 means unchanged with no bytes
            // stored, and a clear one a signed 16-bit difference.
            if ((f & 2) != 0)
                v += (f & 16) != 0 ? data[p++] : -data[p++];
            else if ((f & 16) == 0)
            {
                v += S16(p);
                p += 2;
            }
            xs[i] = v;
        }
        // The y differences follow all the x ones, so the loops cannot be merged; bits 4 and 32
        // play the parts of 2 and 16.
        v = 0;
        for (int i = 0; i < pointCount; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0)
                v += (f & 32) != 0 ? data[p++] : -data[p++];
            else if ((f & 32) == 0)
            {
                v += S16(p);
                p += 2;
            }
            ys[i] = v;
        }

        int first = 0;
        foreach (int end in ends)
        {
            var points = new List<(Vector2 P, bool On)>();
            for (int i = first; i <= end; i++)
                points.Add((Vector2.Transform(new Vector2(xs[i], ys[i]), transform), (flags[i] & 1) != 0));
            first = end + 1;
            var flattened = Flatten(points);
            // Fewer than three points enclose no area.
            if (flattened.Length >= 3)
                into.Add(flattened);
        }
    }

    private static Vector2[] Flatten(List<(Vector2 P, bool On)> points)
    {
        int n = points.Count;
        if (n < 2)
            return Array.Empty<Vector2>();
        // Start on an on-curve point; two off-curve points in a row imply the on-curve point between them.
        int startIndex = points.FindIndex(q => q.On);
        // With no on-curve point at all, the walk starts midway between points 0 and 1 and goes on
        // from point 1, reaching point 0 last.
        Vector2 start = startIndex >= 0 ? points[startIndex].P : (points[0].P + points[1].P) / 2f;
        if (startIndex < 0)
            startIndex = 0;
        var result = new List<Vector2> { start };
        Vector2 current = start;
        Vector2? control = null;
        for (int k = 1; k <= n; k++)
        {
            var (p, on) = points[(startIndex + k) % n];
            if (on)
            {
                if (control is { } c)
                    AddQuad(result, current, c, p);
                else
                    result.Add(p);
                current = p;
                control = null;
            }
            else
            {
                if (control is { } c)
                {
                    var mid = (c + p) / 2f;
                    AddQuad(result, current, c, mid);
                    current = mid;
                }
                control = p;
            }
        }
        // Reached with a pending control only when no point is on the curve; otherwise the walk
        // has already returned to its on-curve start.
        if (control is { } last)
            AddQuad(result, current, last, start);
        // The walk ends exactly on the start point, and the polygon is closed implicitly, so the
        // duplicate is dropped.
        if (result.Count > 1 && result[^1] == result[0])
            result.RemoveAt(result.Count - 1);
        return result.ToArray();
    }

    private static void AddQuad(List<Vector2> into, Vector2 a, Vector2 c, Vector2 b)
    {
        // Starts at 1 because a is already in the list; the last step has t = 1 and lands exactly
        // on b. Halfway, the weights are 0.25, 0.5 and 0.25.
        for (int s = 1; s <= CurveSteps; s++)
        {
            float t = s / (float)CurveSteps, u = 1f - t;
            into.Add(a * (u * u) + c * (2f * u * t) + b * (t * t));
        }
    }

    private void AppendComposite(int at, Matrix3x2 transform, List<Vector2[]> into, int depth)
    {
        int p = at + 10;
        while (true)
        {
            int flags = U16(p);
            int glyph = U16(p + 2);
            p += 4;
            float dx, dy;
            // Bit 1 selects 16-bit offsets over signed bytes; p must advance by the matching size,
            // or the scale and the next component are misread.
            if ((flags & 1) != 0)
            {
                dx = S16(p);
                dy = S16(p + 2);
                p += 4;
            }
            else
            {
                dx = (sbyte)data[p];
                dy = (sbyte)data[p + 1];
                p += 2;
            }
            float a = 1, b = 0, c = 0, d = 1;
            // One shared scale, separate x and y scales, or a full 2x2 matrix; with none of these
            // bits the part keeps its size.
            if ((flags & 8) != 0)
            {
                a = d = F2Dot14(p);
                p += 2;
            }
            else if ((flags & 0x40) != 0)
            {
                a = F2Dot14(p);
                d = F2Dot14(p + 2);
                p += 4;
            }
            else if ((flags & 0x80) != 0)
            {
                a = F2Dot14(p);
                b = F2Dot14(p + 2);
                c = F2Dot14(p + 4);
                d = F2Dot14(p + 6);
                p += 8;
            }
            // Point-matched placement (flag 2 clear) does not occur in the bundled fonts; offsets are taken as 0 then.
            if ((flags & 2) == 0)
                dx = dy = 0;
            // Vectors multiply from the left, so local * transform applies the part's own
            // placement first and the parent's after it.
            var local = new Matrix3x2(a, b, c, d, dx, dy);
            AppendGlyph(glyph, local * transform, into, depth + 1);
            // Bit 0x20 says another component follows.
            if ((flags & 0x20) == 0)
                break;
        }
    }

    /// <summary>
    /// Signed fixed point with 14 fraction bits, from -2 to just under 2: 0x4000 reads as 1 and
    /// 0xC000 as -1.
    /// </summary>
    private float F2Dot14(int at) => S16(at) / 16384f;
    /// <summary>
    /// TrueType numbers are big-endian whatever the machine. A read past the end of the data throws
    /// ArgumentOutOfRangeException from AsSpan.
    /// </summary>
    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
    private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
}
