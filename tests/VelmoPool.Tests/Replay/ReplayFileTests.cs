/*
 * Covers the replay file format and the library that stores it: the round trip, the limited number
 * of slots, the order of the list, and the message for each kind of unreadable file. Most cases
 * start from the two-shot SmallMatch, save it, and alter the file on disk. Reencode, WinnerAt and
 * Reseal work on the decoded bytes and so repeat the layout of the format; a change to that layout
 * must be made in them too.
 */
using System.Numerics;
using System.Security.Cryptography;
using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Replay;

namespace VelmoPool.Tests.Replay;

public sealed class ReplayFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmo-replays-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_match_reads_back_as_it_was_saved()
    {
        var saved = ReplayMatches.SmallMatch(new DateTime(2026, 12, 24, 20, 15, 0, DateTimeKind.Utc));
        var path = new ReplayLibrary(folder).Save(saved);

        var entry = ReplayLibrary.Read(path!);
        Assert.Null(entry.Problem);
        var read = entry.Recording!;
        Assert.Equal(saved.PlayedAtUtc, read.PlayedAtUtc);
        Assert.Equal(saved.Names, read.Names);
        Assert.Equal("Bruno", read.WinnerName);
        Assert.Equal(2, read.Shots.Count);
        Assert.True(saved.Shots[0].Before.SameBitsAs(read.Shots[0].Before));
        Assert.True(saved.Shots[0].After.SameBitsAs(read.Shots[0].After));
        // The break potted the 3, so its place in the layout is empty and must come back as null,
        // not as a position.
        Assert.Null(read.Shots[0].After[3]);
        Assert.Equal(saved.Shots[0].Strike, read.Shots[0].Strike);
        Assert.Equal([3], read.Shots[0].Record.PocketedBalls);
        Assert.True(read.Shots[0].Record.IsBreak);
        Assert.True(read.Shots[1].TimeFoul);
        Assert.Equal(MoveType.FOUL, read.Shots[1].Verdict);
        // A small file: a long match of a hundred shots stays in the tens of kilobytes.
        Assert.InRange(new FileInfo(path!).Length, 1, 2048);
    }

    [Fact]
    public void The_library_keeps_the_last_twenty_matches_and_lists_the_newest_first()
    {
        var library = new ReplayLibrary(folder);
        var start = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
        // Three saves more than there are slots, one hour apart. With 20 slots that is hours 0 to
        // 22, of which hours 0, 1 and 2 must be overwritten and 3 to 22 remain.
        for (int i = 0; i < ReplayLibrary.Slots + 3; i++)
            Assert.NotNull(library.Save(ReplayMatches.SmallMatch(start.AddHours(i))));

        var list = library.List();
        Assert.Equal(ReplayLibrary.Slots, list.Count);
        Assert.All(list, e => Assert.True(e.IsPlayable));
        Assert.Equal(start.AddHours(ReplayLibrary.Slots + 2), list[0].Recording!.PlayedAtUtc);
        Assert.Equal(start.AddHours(3), list[^1].Recording!.PlayedAtUtc);
        // Counts the files themselves, so old matches must be gone from disk and not just left out
        // of the list.
        Assert.Equal(ReplayLibrary.Slots, Directory.GetFiles(folder).Length);
    }

    /// <summary>
    /// Each row is a label for failures, a change to the file's text, and the exact message
    /// expected. The rows reach different checks: the version byte lies outside the sealed part and
    /// gets its own message, a changed content byte no longer matches the seal, and the sealed lie
    /// carries a correct seal, so only the check of the seat value can refuse it.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> Damage => new()
    {
        { "another version", text => Reencode(text, bytes => bytes[4] = 2), "This replay was saved by another version of the game (format 2; this game plays format 1)." },
        { "cut short", text => text[..(text.Length / 2)], "This replay is damaged or incomplete." },
        { "a byte changed", text => Reencode(text, bytes => bytes[^5] ^= 0x40), "This replay is damaged or incomplete." },
        { "not base 64", text => ReplayLibrary.Header + "\n%%%%\n", "This replay is damaged or incomplete." },
        { "empty", _ => string.Empty, "This is not a Velmo Pool replay." },
        { "another file", _ => "{\"coins\": 100}", "This is not a Velmo Pool replay." },
        { "a sealed lie", text => Reencode(text, bytes => { bytes[WinnerAt(bytes)] = 7; Reseal(bytes); }), "Seat 7 is not a seat at the table." },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_file_that_cannot_be_played_says_why_is_left_as_it_is_and_the_others_still_play(string what, Func<string, string> damage, string message)
    {
        var library = new ReplayLibrary(folder);
        var good = library.Save(ReplayMatches.SmallMatch(new DateTime(2026, 12, 20, 0, 0, 0, DateTimeKind.Utc)))!;
        var bad = library.Save(ReplayMatches.SmallMatch(new DateTime(2026, 12, 21, 0, 0, 0, DateTimeKind.Utc)))!;
        File.WriteAllText(bad, damage(File.ReadAllText(bad)));
        // Taken after the damage, so the later comparisons show that neither listing nor saving
        // touches the bad file.
        var damaged = File.ReadAllBytes(bad);

        var list = library.List();

        Assert.Equal(2, list.Count);
        // The good match is a day older than the damaged one and still comes first.
        Assert.Equal(good, list[0].Path);
        Assert.True(list[0].IsPlayable, what);
        Assert.Equal(bad, list[1].Path);
        Assert.Null(list[1].Recording);
        Assert.Equal(message, list[1].Problem);
        Assert.Equal(damaged, File.ReadAllBytes(bad));
        // A new match goes to a free slot, never over the damaged file.
        var next = library.Save(ReplayMatches.SmallMatch(new DateTime(2026, 12, 22, 0, 0, 0, DateTimeKind.Utc)));
        Assert.NotEqual(bad, next);
        Assert.Equal(damaged, File.ReadAllBytes(bad));
    }

    [Fact]
    public void A_file_too_large_is_not_read()
    {
        // Nothing has been saved through the library here, so the folder must be made by hand.
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, ReplayLibrary.FileNames.First());
        // The filler alone is as long as the limit, so the header and line breaks take the file
        // over it.
        File.WriteAllText(path, ReplayLibrary.Header + "\n" + new string('A', (int)ReplayLibrary.MaxFileBytes) + "\n");
        var entry = Assert.Single(new ReplayLibrary(folder).List());
        Assert.StartsWith("This replay is too large", entry.Problem);
    }

    [Fact]
    public void A_saved_match_between_damaged_files_still_plays_to_its_end()
    {
        var (file, live) = ReplayMatches.PlayComputerMatch(seed: 21, folder);
        var library = new ReplayLibrary(folder);
        // The date a day ahead makes the broken file the newer of the two, and the computer match
        // must still be found as the only playable entry.
        var damaged = library.Save(ReplayMatches.SmallMatch(DateTime.UtcNow.AddDays(1)))!;
        File.WriteAllText(damaged, File.ReadAllText(damaged)[..40]);

        var playable = Assert.Single(library.List(), e => e.IsPlayable);
        Assert.Equal(file, playable.Path);
        using var host = new HeadlessHost(seed: 5);
        var replay = ReplayMatches.Replay(playable.Recording!, host);
        Assert.Null(replay.Divergence);
        Assert.Equal(live.Count, replay.Replayed.Count);
    }

    /// <summary>
    /// Decodes the second line of the file, lets the caller edit the bytes in place, and writes it
    /// back under the unchanged header line. The text must hold its whole Base64 content on that
    /// one line, and the edit cannot change the length.
    /// </summary>
    private static string Reencode(string text, Action<byte[]> change)
    {
        var lines = text.Split('\n');
        var bytes = Convert.FromBase64String(lines[1]);
        change(bytes);
        return lines[0] + "\n" + Convert.ToBase64String(bytes) + "\n";
    }

    // After the 21-byte header: 8 bytes of date, two names (a 2-byte length and the text each), a flags byte, the winner's seat.
    private static int WinnerAt(byte[] bytes)
    {
        // For SmallMatch the walk starts at 29. "Ava" takes 2 + 3 bytes and leads to 34, "Bruno"
        // takes 2 + 5 and leads to 41, where the flags byte is, so the winner's seat is at 42. The
        // length is stored low byte first.
        int at = 21 + 8;
        for (int i = 0; i < 2; i++)
            at += 2 + (bytes[at] | bytes[at + 1] << 8);
        return at + 1;
    }

    /// <summary>
    /// Hashes everything from byte 21 on and stores the first 16 bytes of the SHA-256 in bytes 5 to
    /// 20. It must run after the content is edited. The seal lies outside the range it covers, so
    /// writing it does not invalidate it.
    /// </summary>
    private static void Reseal(byte[] bytes) => SHA256.HashData(bytes.AsSpan(21)).AsSpan(0, 16).CopyTo(bytes.AsSpan(5));
}
