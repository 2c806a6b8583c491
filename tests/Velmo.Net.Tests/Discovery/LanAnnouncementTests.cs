/*
 * Checks the text and the packet with which a game announces itself on the local network. MakeText
 * and Parse handle the text, a port, a comma and a padded name, while Encode and Decode wrap it in
 * a binary header and check that header on arrival. Malformed input must give null, and Decode
 * must also give a reason.
 */
using Velmo.Net.Discovery;

namespace Velmo.Net.Tests.Discovery;

public class LanAnnouncementTests
{
    private static readonly DiscoverySettings settings = new();

    /// <summary>
    /// The port and comma use part of the twenty characters, so 7777 leaves 15 for the name and
    /// 47000 leaves 14. Length is counted in UTF-16 units, where the emoji takes two: after 14
    /// letters only one unit is left, so the emoji is dropped whole and a space fills the gap.
    /// </summary>
    [Theory]
    [InlineData(7777, "Ann", "7777,Ann            ")]
    [InlineData(7777, "Bartholomew Longname", "7777,Bartholomew Lon")]
    [InlineData(47000, "", "47000,              ")]
    [InlineData(7777, "Zoë 🎱 best", "7777,Zoë 🎱 best    ")]
    [InlineData(7777, "abcdefghijklmn🎱", "7777,abcdefghijklmn ")]
    public void The_announced_text_is_the_port_a_comma_and_the_name_in_exactly_twenty_characters(int port, string name, string text)
    {
        Assert.Equal(text, LanAnnouncement.MakeText(port, name));
    }

    /// <summary>
    /// An IPv4-mapped sender address is reduced to plain IPv4, text beyond twenty characters is
    /// cut, and only the first comma separates. Text without any comma still parses, with port 0
    /// and an empty name, unlike the bad ports below, which give null.
    /// </summary>
    [Theory]
    [InlineData("192.168.1.20", "7777,Ann            ", "192.168.1.20", 7777, "Ann            ")]
    [InlineData("::ffff:192.168.1.20", "7777,Ann            ", "192.168.1.20", 7777, "Ann            ")]
    [InlineData("10.0.0.5", "7777,Bartholomew Lon and more", "10.0.0.5", 7777, "Bartholomew Lon")]
    [InlineData("10.0.0.5", "no comma in this text", "10.0.0.5", 0, "")]
    [InlineData("10.0.0.5", "7777,a,b            ", "10.0.0.5", 7777, "a,b            ")]
    public void Announcements_are_read_as_address_port_and_padded_name(string from, string data, string ip, int port, string name)
    {
        Assert.Equal(new LanConnectionInfo(ip, port, name), LanAnnouncement.Parse(from, data));
    }

    [Theory]
    [InlineData("7777,Ann")]
    [InlineData("77x7,Ann            ")]
    [InlineData("-777,Ann            ")]
    [InlineData(",Ann                ")]
    public void Announcements_too_short_or_without_a_numeric_port_are_not_games(string data)
    {
        Assert.Null(LanAnnouncement.Parse("10.0.0.5", data));
    }

    [Fact]
    public void A_game_reads_as_its_address_port_and_name()
    {
        Assert.Equal("IP address: 10.0.0.5, Port: 7777, Name: Ann ", new LanConnectionInfo("10.0.0.5", 7777, "Ann ").ToString());
    }

    [Fact]
    public void A_packet_carries_its_text_behind_the_game_key_and_version()
    {
        byte[] packet = LanAnnouncement.Encode(settings, "7777,Zoë            ");
        Assert.Equal("VELMO"u8.ToArray(), packet[..5]);
        // The last byte is the text's length in UTF-8 bytes, not characters: twenty characters
        // make 21 bytes because ë takes two.
        Assert.Equal(new byte[] { 1, 0xAE, 0x08, 1, 0, 1, 0, 21 }, packet[5..13]);
        Assert.Equal(13 + 21, packet.Length);
        Assert.Equal("7777,Zoë            ", LanAnnouncement.Decode(settings, packet, out var reason));
        Assert.Null(reason);
    }

    public static TheoryData<string, byte[]> ForeignPackets()
    {
        byte[] good = LanAnnouncement.Encode(settings, "7777,Ann            ");
        // Changes one byte in a copy, so each packet made this way differs from a valid one in a
        // single place and the shared good packet stays intact.
        byte[] With(int index, byte value)
        {
            var copy = (byte[])good.Clone();
            copy[index] = value;
            return copy;
        }
        // The valid packet is 13 header bytes and 20 of text, so 30, 5 and 200 are all wrong
        // lengths, and cutting at 12 removes the length byte. In the last case the length of 2 is
        // right and only the encoding is broken: 0xC3 must be followed by a continuation byte,
        // which 0x28 is not.
        return new()
        {
            { "empty", [] },
            { "another program's datagram", "hello there, anyone listening?"u8.ToArray() },
            { "header cut short", good[..12] },
            { "other layout", With(5, 2) },
            { "other key", With(6, 0xAF) },
            { "other version", With(8, 2) },
            { "length says more than is there", With(12, 30) },
            { "length says less than is there", With(12, 5) },
            { "length beyond any announcement", With(12, 200) },
            { "bytes after the text", [.. good, 0] },
            { "text that is not UTF-8", [.. good[..12], 2, 0xC3, 0x28] },
        };
    }

    [Theory]
    [MemberData(nameof(ForeignPackets))]
    public void Foreign_and_malformed_packets_are_refused_with_a_reason(string what, byte[] packet)
    {
        Assert.Null(LanAnnouncement.Decode(settings, packet, out var reason));
        // The case's label is the failure message, so a failing run names the packet at fault.
        Assert.False(string.IsNullOrEmpty(reason), what);
    }
}
