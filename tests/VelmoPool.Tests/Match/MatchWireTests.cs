/*
 * Checks how match states, shot records and strikes travel as bytes. Valid values are written to
 * one buffer, read back and compared, down to the verdict that ShotJudgement reaches from the
 * copies. Damaged input is built by hand with a NetworkWriter or as raw bytes, and has to be
 * refused with a message that names the problem. The byte sequences in the rows mirror the field
 * order of the Read methods, so a change of format has to be carried through here too.
 */
using System.Numerics;
using Velmo.Net;
using VelmoPool.Core;
using VelmoPool.Match;

namespace VelmoPool.Tests.Match;

public sealed class MatchWireTests
{
    /// <summary>
    /// Values are picked to strain the format: turn 300 does not fit in one byte, one name has a
    /// letter outside ASCII, and the pots are not in ascending order. Bo is on the eight because 9
    /// to 15 are all down.
    /// </summary>
    private static MatchState MidMatch()
    {
        var state = new MatchState { ShooterId = "2", TurnNumber = 300, BallInHand = true, IsConcluded = false };
        state.Seats.Add(new MatchSeat("1", "Ava Łukasiewicz", BallType.SOLID));
        state.Seats.Add(new MatchSeat("2", "Bo", BallType.EIGHT));
        state.PocketedBalls.AddRange(new[] { 9, 3, 10, 11, 12, 13, 14, 15 });
        return state;
    }

    /// <summary>
    /// The lists are out of numerical order and include ball 0, so a reader that sorted them or
    /// dropped the cue ball would be caught.
    /// </summary>
    private static ShotRecord Shot()
    {
        var record = new ShotRecord { IsBreak = false, BallsHitRailsAfterContact = true, TimeFoul = false };
        foreach (var n in new[] { 8, 2 }) record.AddToBallsHitByCueBall(n);
        foreach (var n in new[] { 2, 0, 8 }) record.AddToCushionedBalls(n);
        foreach (var n in new[] { 8, 0 }) record.AddToPocketedBalls(n);
        return record;
    }

    private static byte[] Bytes(Action<NetworkWriter> write)
    {
        var writer = new NetworkWriter();
        write(writer);
        return writer.ToArray();
    }

    [Fact]
    public void A_match_state_a_shot_record_and_a_strike_come_back_as_they_went()
    {
        var state = MidMatch();
        var record = Shot();
        var strike = new ShotStrike(new Vector3(3.5f, 0f, -1.25f), new Vector3(-40f, 12f, 8f));
        // The three values lie back to back with nothing between them, so they must be read in the
        // same order, and each reader has to consume exactly its own bytes for Remaining to end at
        // 0.
        var bytes = Bytes(w =>
        {
            state.Write(w);
            record.Write(w);
            strike.Write(w);
        });

        var reader = new NetworkReader(bytes);
        var s = MatchState.Read(reader);
        var r = ShotRecord.Read(reader);
        var k = ShotStrike.Read(reader);
        Assert.Equal(0, reader.Remaining);

        Assert.Equal(state.Seats, s.Seats);
        Assert.Equal((state.ShooterId, state.TurnNumber, state.BallInHand, state.IsConcluded), (s.ShooterId, s.TurnNumber, s.BallInHand, s.IsConcluded));
        Assert.Equal(state.PocketedBalls, s.PocketedBalls);
        Assert.Equal((record.IsBreak, record.BallsHitRailsAfterContact, record.TimeFoul), (r.IsBreak, r.BallsHitRailsAfterContact, r.TimeFoul));
        Assert.Equal(record.BallsHitByCueBall, r.BallsHitByCueBall);
        Assert.Equal(record.CushionedBalls, r.CushionedBalls);
        Assert.Equal(record.PocketedBalls, r.PocketedBalls);
        Assert.Equal(strike, k);
        // The judgement reads the copy as it reads the original.
        Assert.Equal(ShotJudgement.Judge(state, record), ShotJudgement.Judge(s, r));
    }

    /// <summary>
    /// A state is laid out as seat count, then id, name and group for each seat, then shooter id,
    /// packed turn number, flags, pot count and pots. Each row but the last is valid up to its
    /// fault and then stops. The single byte 3 is refused as a seat count before any seat is read,
    /// and 200 pots are refused on the count alone; otherwise both would report an early end
    /// instead.
    /// </summary>
    public static IEnumerable<object[]> Damaged => new (string Case, byte[] Bytes, string Error)[]
    {
        ("three seats", new byte[] { 3 }, "at most 2 seats"),
        ("a group that is no ball type", Bytes(w => { w.WriteByte(1); w.WriteString("1"); w.WriteString("Ava"); w.WriteByte(9); }), "Group 9"),
        ("two seats with one id", Bytes(w => { w.WriteByte(2); w.WriteString("1"); w.WriteString("A"); w.WriteByte(0); w.WriteString("1"); }), "Two seats"),
        ("a player id longer than allowed", Bytes(w => { w.WriteByte(1); w.WriteString(new string('x', 65)); }), "player id is longer"),
        ("unknown flags", Bytes(w => { w.WriteByte(0); w.WriteString(""); w.WritePackedUInt32(1); w.WriteByte(0x80); }), "flags 80"),
        ("the cue ball among the match's pots", Bytes(w => { w.WriteByte(0); w.WriteString(""); w.WritePackedUInt32(1); w.WriteByte(0); w.WriteByte(1); w.WriteByte(0); }), "Ball 0"),
        ("more pots than balls", Bytes(w => { w.WriteByte(0); w.WriteString(""); w.WritePackedUInt32(1); w.WriteByte(0); w.WriteByte(200); }), "200 entries"),
        ("a message cut short", Bytes(w => MidMatch().Write(w))[..^3], "ends early"),
    }.Select(c => new object[] { c.Case, c.Bytes, c.Error });

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_match_state_is_refused_with_a_clear_error(string situation, byte[] bytes, string error)
    {
        // Accepts any exception derived from SystemException, as the type can differ between bad
        // data and an early end; the message decides whether the right check refused the input.
        var ex = Assert.ThrowsAny<SystemException>(() => MatchState.Read(new NetworkReader(bytes)));
        Assert.True(ex.Message.Contains(error, StringComparison.Ordinal), $"{situation}: {ex.Message}");
    }

    /// <summary>
    /// A record is one flags byte followed by three lists, each with its count in front. The value
    /// 8 is the first bit above the three flags, 17 exceeds the sixteen balls numbered 0 to 15, and
    /// three zero bytes end before the third list's count.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 8 }, "flags 08")]
    [InlineData(new byte[] { 0, 2, 3, 3 }, "Ball 3 is listed twice")]
    [InlineData(new byte[] { 0, 1, 16 }, "Ball 16")]
    [InlineData(new byte[] { 0, 17 }, "17 entries")]
    [InlineData(new byte[] { 0, 0, 0 }, "ends early")]
    public void A_damaged_shot_record_is_refused_with_a_clear_error(byte[] bytes, string error)
    {
        var ex = Assert.ThrowsAny<SystemException>(() => ShotRecord.Read(new NetworkReader(bytes)));
        Assert.Contains(error, ex.Message);
    }

    [Fact]
    public void What_cannot_be_read_back_is_refused_before_it_is_sent()
    {
        var longName = MidMatch();
        // The limit counts encoded bytes, not characters: 129 letters of two UTF-8 bytes each make
        // 258, which is over 256.
        longName.Seats[1] = longName.Seats[1] with { Name = new string('é', 129) };
        var noBall = new ShotRecord();
        // The record accepts 300 when it is added; the refusal comes only when the record is
        // written.
        noBall.AddToPocketedBalls(300);
        var writer = new NetworkWriter();
        Assert.Contains("player name is longer than 256", Assert.Throws<InvalidOperationException>(() => longName.Write(writer)).Message);
        Assert.Contains("[300] is not a list", Assert.Throws<InvalidOperationException>(() => noBall.Write(writer)).Message);
    }

    [Theory]
    [InlineData(float.NaN, 0f, "force is not a finite")]
    [InlineData(0f, float.PositiveInfinity, "spin is not a finite")]
    [InlineData(101f, 0f, "beyond 100")]
    [InlineData(0f, 6000f, "beyond 5000")]
    public void A_strike_that_no_cue_can_give_is_refused(float force, float spin, string error)
    {
        // Writing lets these values through, so the check that counts is the one in Read. Each row
        // spoils either the force or the spin and leaves the other at zero, which ties the message
        // to one vector.
        var bytes = Bytes(new ShotStrike(new Vector3(force, 0f, 0f), new Vector3(0f, spin, 0f)).Write);
        var ex = Assert.Throws<InvalidDataException>(() => ShotStrike.Read(new NetworkReader(bytes)));
        Assert.Contains(error, ex.Message);
    }
}
