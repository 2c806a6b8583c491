/*
 * Runs two or three networked devices in one process and checks chat, leaving a match, and the
 * refusal of an extra player. NetMatch steps the host and client devices together, so a test acts
 * on one device, runs the match for some seconds and reads the effect on the other. Before a test
 * calls into a device directly, it makes that device's engine the current one.
 */
using VelmoPool.Net;

namespace VelmoPool.Tests.Net;

public sealed class ChatTests
{
    private static NetMatch Seated()
    {
        var m = new NetMatch(22);
        // Waiting for both players on both devices is not enough: the names must have arrived too,
        // so each is checked for being non-empty.
        Assert.True(m.RunUntil(() => m.Devices.All(d => d.Me != null && d.Driver!.players.Count == 2) && m.Devices.All(d => d.Driver!.players.All(p => p.playerName.Length > 0))), "the players never met");
        return m;
    }

    private static void Tap(NetDevice d, string text)
    {
        d.Host.Engine.MakeCurrent();
        var chat = d.Host.Engine.FindObjectOfType<ChatController>()!;
        // Buttons are found by object name, \"Chat \" plus the text, and Single fails the test if
        // there is not exactly one.
        chat.Buttons.Single(b => b.GameObject.Name == "Chat " + text).OnClick.Invoke();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tapped_text_shows_as_sent_here_for_two_seconds_and_as_received_only_on_the_other_device(bool fromHost)
    {
        using var m = Seated();
        var sender = fromHost ? m.HostDevice : m.ClientDevice;
        var other = fromHost ? m.ClientDevice : m.HostDevice;
        Tap(sender, "Nice shot!");
        // Half a second is enough for delivery and well within the two seconds on show; the later
        // run brings the total to 2.5 s, when both bubbles must be gone.
        m.Run(0.5);
        Assert.True(sender.Driver!.ShowSentChatObject!.ActiveSelf);
        Assert.Equal("Nice shot!", sender.Driver.SentChatText!.Value);
        Assert.Equal(new[] { "Nice shot!" }, other.Driver!.ReceivedChats);
        Assert.True(other.Driver.ReceiveChatObject!.ActiveSelf);
        Assert.Empty(sender.Driver.ReceivedChats);
        m.Run(2);
        Assert.False(sender.Driver.ShowSentChatObject.ActiveSelf);
        Assert.False(other.Driver.ReceiveChatObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 0.5, 1)]
    [InlineData(false, 0.5, 1)]
    [InlineData(true, 2.5, 2)]
    [InlineData(false, 2.5, 1)]
    public void The_same_text_twice_reaches_the_other_device_as_the_rules_say(bool fromHost, double gap, int arrivals)
    {
        // Within two seconds the second tap is ignored; later, the host's cleared message goes out again, while a
        // client's unchanged message is no change to the variable.
        using var m = Seated();
        var sender = fromHost ? m.HostDevice : m.ClientDevice;
        var other = fromHost ? m.ClientDevice : m.HostDevice;
        Tap(sender, "Hi!");
        m.Run(gap);
        Tap(sender, "Hi!");
        // Gives a second message time to arrive, so a count of one shows it was not merely late.
        m.Run(1);
        Assert.Equal(arrivals, other.Driver!.ReceivedChats.Count);
        Assert.All(other.Driver.ReceivedChats, t => Assert.Equal("Hi!", t));
        Assert.Empty(sender.Driver!.ReceivedChats);
    }

    /// <summary>
    /// Quotes are dropped and the rest is split at semicolons, with the first two fields taken. So
    /// \"It's;odd\" yields \"Its\" as text and \"odd\" as sender, and a message without a semicolon
    /// has an empty sender.
    /// </summary>
    [Theory]
    [InlineData("'Hi';'A1B2'", "Hi", "A1B2")]
    [InlineData("'It's;odd';'X'", "Its", "odd")]
    [InlineData("plain", "plain", "")]
    public void A_message_is_read_as_its_text_and_sender(string msg, string text, string sender)
    {
        Assert.Equal((text, sender), Player_Net.ParseChat(msg));
    }

    [Fact]
    public void A_message_is_written_with_the_senders_id()
    {
        Assert.Equal("'Hi';'A1B2'", Player_Net.ChatText("Hi", "A1B2"));
    }
}

public sealed class ApplicationPauseTests
{
    /// <summary>
    /// Each row gives whether the match has started and whether the pause should make the client
    /// leave; players who have only met stay connected.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Going_to_the_background_leaves_only_a_started_match(bool started, bool leaves)
    {
        using var m = new NetMatch(22);
        if (started)
            m.StartMatch();
        else
            Assert.True(m.RunUntil(() => m.ClientDevice.Driver?.players.Count == 2), "the players never met");
        m.ClientDevice.Host.Engine.MakeCurrent();
        m.ClientDevice.Manager.OnApplicationPause(true);
        Assert.Equal(leaves, m.ClientDevice.Manager.Stopped);
        Assert.Equal(leaves ? new[] { "MainMenu" } : Array.Empty<string>(), m.ClientDevice.ScenesLoaded);
        // The host hears the client close at once, with no time-out.
        m.Run(0.5);
        // The host's popup is the proof that it noticed, and null shows that the connection was
        // left alone.
        Assert.Equal(leaves ? CustomNetworkManager.DisconnectHeading : null, m.HostDevice.PopupHeading);
    }
}

public sealed class FullMatchTests
{
    [Fact]
    public void A_third_device_gets_no_seat_and_its_leaving_does_not_end_the_match()
    {
        using var m = new NetMatch(22);
        m.StartMatch();
        // Built outside NetMatch, so this test has to connect, step and dispose of it itself.
        var third = new NetDevice("Cleo", "THIRD03", 99, online: false);
        try
        {
            third.Host.Engine.MakeCurrent();
            var transport = m.Network!.Connect(NetMatch.Port);
            // Shares the network's clock, so the third device's timing agrees with the simulated
            // time.
            third.Manager.Clock = () => m.Network.Now;
            third.Manager.StartClient(transport);
            // Both sides advance by one frame in turn, which lets the join attempt play out before
            // the seats are counted.
            for (int i = 0; i < 60; i++)
            {
                m.Step();
                third.Host.Step((float)NetMatch.Frame);
            }
            Assert.Equal(2, m.HostDevice.Driver!.players.Count);
            Assert.Equal(2, m.HostDevice.Host.Engine.FindObjectsOfType<Player_Net>().Count());
            third.Host.Engine.MakeCurrent();
            third.Manager.CleanAndStopHost();
            // A second for the host to notice the departure, which must bring neither a popup nor
            // an end to the game.
            m.Run(1);
            Assert.Null(m.HostDevice.PopupHeading);
            Assert.False(m.HostDevice.Driver.IsGameConcluded);
        }
        finally
        {
            third.Dispose();
        }
    }
}
