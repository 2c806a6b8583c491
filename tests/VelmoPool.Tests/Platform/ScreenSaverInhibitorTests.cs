/*
 * Drives the inhibitor against a private session bus on which RecordingScreenSaver plays the
 * desktop service and queues each request as text, along with its sender. The inhibitor works in
 * the background, so the tests await WhenIdle before they read the queues. After Dispose they read
 * at once, which requires the release and the disconnect to be finished when it returns. The last
 * test takes away the service or the whole bus and reads the captured log instead.
 */
using System.Collections.Concurrent;
using Tmds.DBus.Protocol;
using Velmo.Services.Tests.Notifications;
using VelmoPool.Platform;

namespace VelmoPool.Tests.Platform;

public sealed class ScreenSaverInhibitorTests
{
    [Fact]
    public async Task Inhibit_holds_one_cookie_and_release_hands_it_back()
    {
        await using var bus = await PrivateSessionBus.StartAsync();
        var desktop = new RecordingScreenSaver();
        await bus.ServeAsync(RecordingScreenSaver.Name, desktop);
        using var inhibitor = new ScreenSaverInhibitor(bus.Address);

        inhibitor.Inhibit();
        // A second call while the first is held must not reach the desktop: two calls, one
        // recorded request.
        inhibitor.Inhibit();
        await inhibitor.WhenIdle();
        // A snapshot, because the release below adds to the same queue.
        var held = desktop.Calls.ToArray();
        inhibitor.Release();
        await inhibitor.WhenIdle();

        Assert.Equal(["Inhibit Velmo Pool / A game of pool is open"], held);
        Assert.Equal(["Inhibit Velmo Pool / A game of pool is open", "UnInhibit 42"], desktop.Calls);
    }

    [Fact]
    public async Task Closing_the_game_releases_and_closes_the_connection_the_desktop_watches()
    {
        await using var bus = await PrivateSessionBus.StartAsync();
        var desktop = new RecordingScreenSaver();
        await bus.ServeAsync(RecordingScreenSaver.Name, desktop);
        var inhibitor = new ScreenSaverInhibitor(bus.Address);
        inhibitor.Inhibit();
        await inhibitor.WhenIdle();
        // The sender is the connection's own name on the bus. It has an owner only while that
        // connection is open, so it shows later whether Dispose closed it.
        var sender = Assert.Single(desktop.Senders);
        Assert.True(await bus.NameHasOwnerAsync(sender));

        inhibitor.Dispose();

        Assert.Equal("UnInhibit 42", desktop.Calls.Last());
        Assert.False(await bus.NameHasOwnerAsync(sender));
    }

    public static TheoryData<string> AbsentDesktops => new() { "bus without a screen saver", "no bus at the address" };

    [Theory]
    [MemberData(nameof(AbsentDesktops))]
    public async Task Without_a_screen_saver_service_the_game_is_told_once_and_goes_on(string situation)
    {
        using var log = Velmo.Engine.Log.Capture();
        await using var bus = await PrivateSessionBus.StartAsync();
        // The fresh GUID gives a socket path where nothing listens, so connecting itself fails. In
        // the other case the bus answers but nobody owns the screen saver's name.
        var address = situation == "no bus at the address" ? "unix:path=" + Path.Combine(Path.GetTempPath(), "velmo-no-bus-" + Guid.NewGuid()) : bus.Address;
        var inhibitor = new ScreenSaverInhibitor(address);

        inhibitor.Inhibit();
        inhibitor.Release();
        inhibitor.Inhibit();
        await inhibitor.WhenIdle();
        inhibitor.Dispose();

        // Inhibit was asked for twice, so a report for each failure would give two lines here.
        var line = Assert.Single(log.Messages(Velmo.Engine.LogLevel.Info));
        Assert.StartsWith("The screen may dim during play: asking the desktop to stay awake failed (", line);
    }

    /// <summary>A desktop screen saver that sleeps never and remembers every request and who made it.</summary>
    private sealed class RecordingScreenSaver : IPathMethodHandler
    {
        public const string Name = "org.freedesktop.ScreenSaver";

        /// <summary>
        /// Concurrent queues, since requests arrive from the bus connection while the test reads.
        /// </summary>
        public ConcurrentQueue<string> Calls { get; } = new();

        public ConcurrentQueue<string> Senders { get; } = new();

        public string Path => "/org/freedesktop/ScreenSaver";

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            var reader = request.GetBodyReader();
            switch (request.MemberAsString)
            {
                case "Inhibit":
                    // Interpolation evaluates left to right, so the strings come off the message
                    // in wire order: application name, then reason.
                    Calls.Enqueue($"Inhibit {reader.ReadString()} / {reader.ReadString()}");
                    Senders.Enqueue(request.SenderAsString ?? "");
                    using (var writer = context.CreateReplyWriter("u"))
                    {
                        // The cookie the inhibitor must remember: handing it back is recorded as
                        // "UnInhibit 42".
                        writer.WriteUInt32(42);
                        context.Reply(writer.CreateMessage());
                    }
                    break;
                case "UnInhibit":
                    Calls.Enqueue($"UnInhibit {reader.ReadUInt32()}");
                    // The reply has no body, but a caller waiting on the method still needs it.
                    using (var writer = context.CreateReplyWriter(null))
                        context.Reply(writer.CreateMessage());
                    break;
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }
    }
}
