/*
 * Starts the server as a separate process and tests the relay it runs itself. The main test logs
 * two players in, gets a seat for each from the directory, connects both to the relay with their
 * tokens and passes one packet from guest to host. Pump drives the two transports from the test's
 * thread while a Side for each records what arrived. A second test checks that an occupied relay
 * port stops the start.
 */
using Velmo.Net.Relay;
using Velmo.Net.Transport;
using Velmo.Services.Backend;

namespace VelmoPool.Server.Tests;

/// <summary>A server run as a process carries its matches on its own relay: the seats its directory hands out get through.</summary>
public sealed class OwnRelayTests
{
    private sealed class Side : INetTransportHandler
    {
        public readonly List<int> Connected = new();
        public readonly List<(int Id, byte[] Bytes)> Received = new();

        public void OnConnected(int connectionId) => Connected.Add(connectionId);

        /// <summary>
        /// The packet is copied, so the record stays intact whatever the transport does with its
        /// buffer after the callback.
        /// </summary>
        public void OnData(int connectionId, int channel, ReadOnlyMemory<byte> packet) => Received.Add((connectionId, packet.ToArray()));

        public void OnDisconnected(int connectionId, DisconnectInfo info)
        {
        }
    }

    /// <summary>
    /// Polls every end in turn until done holds, or gives up after 20 seconds of real time and
    /// returns false. Both ends must be passed even when only one is being waited for, since the
    /// other may still have packets to move. The condition is tested before the deadline, so one
    /// that already holds returns true without a poll.
    /// </summary>
    private static bool Pump(Func<bool> done, params (RelayTransport Transport, Side Side)[] ends)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > until)
                return false;
            foreach (var (transport, side) in ends)
                transport.Poll(side);
            Thread.Sleep(5);
        }
        return true;
    }

    [Fact]
    public async Task Host_and_guest_seated_by_the_directory_meet_on_the_servers_own_relay()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmo-own-relay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // No relay setting is passed, so the seats must lead to the relay inside this process,
            // with a secret the test never sees.
            using var server = await ServerProcess.StartAsync("--data-dir", folder);
            using var backend = server.Backend();
            var ana = (await backend.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("VelmoPool", "ana", true))).Value.SessionTicket;
            var ben = (await backend.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("VelmoPool", "ben", true))).Value.SessionTicket;
            var hostSeat = (await backend.CreateMatchAsync(ana, new CreateMatchRequest(MatchmakingServerTests.Table, 2))).Value;
            var guestSeat = await backend.JoinMatchAsync(ben, new JoinMatchRequest(hostSeat.MatchId));
            Assert.True(guestSeat.IsSuccess, guestSeat.Error?.ErrorReport());

            using var host = RelayTransport.Connect(hostSeat.RelayHost, hostSeat.RelayPort, hostSeat.RelayToken);
            using var guest = RelayTransport.Connect(guestSeat.Value.RelayHost, guestSeat.Value.RelayPort, guestSeat.Value.RelayToken);
            var (hostSide, guestSide) = (new Side(), new Side());
            // Nothing is sent until both ends report the connection. The counts must be exactly 1,
            // so a repeated connect would make the wait time out instead of passing unnoticed.
            Assert.True(Pump(() => hostSide.Connected.Count == 1 && guestSide.Connected.Count == 1, (host, hostSide), (guest, guestSide)),
                "the two seats never met on the relay:\n" + server.Output);
            guest.Send(0, 0, new byte[] { 7, 8, 9 });
            Assert.True(Pump(() => hostSide.Received.Count == 1, (host, hostSide), (guest, guestSide)));

            Assert.Equal(new byte[] { 7, 8, 9 }, hostSide.Received[0].Bytes);
            Assert.Contains("Relay listening on udp://", server.Output);
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_relay_port_already_taken_stops_the_start_with_its_reason()
    {
        // Binding to port 0 lets the system pick a free UDP port. The socket stays open until the
        // test ends, so the port is still occupied when the server tries to listen on it.
        using var taken = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0));
        int port = ((System.Net.IPEndPoint)taken.Client.LocalEndPoint!).Port;
        var folder = Path.Combine(Path.GetTempPath(), "velmo-own-relay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var failed = await Assert.ThrowsAsync<InvalidOperationException>(() =>
                ServerProcess.StartAsync("--data-dir", folder, "--Relay:ListenPort", port.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            Assert.Contains($"its relay cannot listen on UDP port {port}", failed.Message);
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}
