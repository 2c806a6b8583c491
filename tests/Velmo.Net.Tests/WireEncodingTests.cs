/*
 * Pins the byte format that NetworkWriter produces and NetworkReader consumes, partly against
 * literal bytes and partly by round trip. The literal cases matter most, since a change made alike
 * in writer and reader would still pass a round trip. Malformed input has to end in an exception
 * of a definite type.
 */
using System.Numerics;
using Velmo.Net;

namespace Velmo.Net.Tests;

public class WireEncodingTests
{
    /// <summary>
    /// The rows sit on the edges of each length. Up to 240 the byte is the value; up to 2287 the
    /// excess over 240 is split, so 2287 gives 2047 = 7·256 + 255, written 241 + 7 and 255. Prefix
    /// 249 carries the excess over 2288, while 250 and 251 carry the plain value in three or four
    /// bytes, low byte first.
    /// </summary>
    [Theory]
    [InlineData(0u, new byte[] { 0 })]
    [InlineData(240u, new byte[] { 240 })]
    [InlineData(241u, new byte[] { 241, 1 })]
    [InlineData(2287u, new byte[] { 248, 255 })]
    [InlineData(2288u, new byte[] { 249, 0, 0 })]
    [InlineData(67823u, new byte[] { 249, 255, 255 })]
    [InlineData(67824u, new byte[] { 250, 0xF0, 0x08, 0x01 })]
    [InlineData(0xFFFFFFu, new byte[] { 250, 0xFF, 0xFF, 0xFF })]
    [InlineData(0x2E612C0Bu, new byte[] { 251, 0x0B, 0x2C, 0x61, 0x2E })]
    public void Packed_numbers_take_the_documented_bytes_and_read_back(uint value, byte[] bytes)
    {
        var w = new NetworkWriter();
        w.WritePackedUInt32(value);
        Assert.Equal(bytes, w.ToArray());
        Assert.Equal(value, new NetworkReader(bytes).ReadPackedUInt32());
    }

    [Fact]
    public void Strings_vectors_and_arrays_round_trip_and_absent_values_read_back_empty()
    {
        var w = new NetworkWriter();
        w.WriteString(null);
        w.WriteString("Ünï");
        w.WriteIntArray(null);
        w.WriteIntArray(new[] { 1, 9, 300 });
        w.WriteVector3(new Vector3(1.5f, -2f, 3f));
        w.WriteBool(true);
        var bytes = w.ToArray();
        Assert.Equal(new byte[] { 0, 0 }, bytes[..2]);
        var r = new NetworkReader(bytes);
        Assert.Equal("", r.ReadString());
        Assert.Equal("Ünï", r.ReadString());
        Assert.Empty(r.ReadIntArray());
        Assert.Equal(new[] { 1, 9, 300 }, r.ReadIntArray());
        Assert.Equal(new Vector3(1.5f, -2f, 3f), r.ReadVector3());
        Assert.True(r.ReadBool());
        // Nothing left over proves that each read took exactly the bytes its write produced.
        Assert.Equal(0, r.Remaining);
    }

    /// <summary>
    /// The lone surrogate row is the trap: it encodes to the same bytes as U+FFFD, so comparing
    /// encoded bytes alone would wrongly hand back the current string.
    /// </summary>
    [Theory]
    [InlineData("Ünï", "Ünï", true)]
    [InlineData("Guest12", "Guest13", false)]
    [InlineData("", "", true)]
    [InlineData("ab", "abc", false)]
    [InlineData("\ud83c\udfb1 8-ball", "\ud83c\udfb1 8-ball", true)]
    [InlineData("\ud800", "\ufffd", false)]
    public void A_string_that_repeats_the_current_value_hands_that_value_back(string current, string sent, bool sameInstance)
    {
        var w = new NetworkWriter();
        w.WriteString(sent);
        string read = new NetworkReader(w.ToArray()).ReadString(current);
        Assert.Equal(sent, read);
        // The reader sees only bytes, so the same instance can come back only if it returned the
        // argument itself.
        Assert.Equal(sameInstance, ReferenceEquals(current, read));
    }

    [Fact]
    public void Hostile_input_is_refused_instead_of_read_past_its_end()
    {
        // The length announces five bytes and one follows.
        Assert.Throws<EndOfStreamException>(() => new NetworkReader(new byte[] { 5, 0, (byte)'a' }).ReadString());
        Assert.Throws<InvalidDataException>(() => new NetworkReader(new byte[] { 0xFF, 0xFF, 1 }).ReadIntArray());
        // 251 is the highest prefix in use, so 252 starts no number.
        Assert.Throws<InvalidDataException>(() => new NetworkReader(new byte[] { 252 }).ReadPackedUInt32());
        Assert.Throws<InvalidDataException>(() => new NetworkWriter().WriteString(new string('x', 32768)));
    }
}
