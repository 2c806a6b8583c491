/*
 * Checks the client that turns asynchronous backend calls into callbacks on the engine's thread. A
 * call runs in the background, its answer waits in a queue, and stepping the HeadlessHost delivers
 * it; the tests therefore first wait for the calls to finish, then step, then look at the results.
 * They also cover a refusal before login, silence after disposal, and the order of writes, for
 * which a wrapper delays the first write. Most use the shared client and fixture, and query the
 * database file to see what was stored.
 */
using Velmo.Engine;
using Velmo.Services.Backend;

namespace Velmo.Services.Tests.Backend;

public sealed class BackendClientTests : IDisposable
{
    private readonly BackendFixture backend = new();
    private readonly HeadlessHost host = new();
    private readonly BackendClient client;

    public BackendClientTests() => client = new BackendClient(backend.Core, host.Engine.MainThread) { TitleId = BackendFixture.TitleId };

    /// <summary>
    /// The client goes first because it uses both the host's main thread queue and the fixture's
    /// core.
    /// </summary>
    public void Dispose()
    {
        client.Dispose();
        host.Dispose();
        backend.Dispose();
    }

    /// <summary>
    /// Waits for the backend work without stepping the engine, so callbacks stay queued until the
    /// test steps. The wait has a limit so that a lost call fails the test instead of hanging it.
    /// </summary>
    private void Settle() => Assert.True(client.WhenIdle().Wait(TimeSpan.FromMinutes(1)), "backend calls did not finish");

    [Fact]
    public void Results_arrive_on_the_thread_that_steps_the_engine_at_the_next_frame()
    {
        var seen = new List<string>();
        int callbackThread = -1;
        client.LoginWithCustomId("device", true, login =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            seen.Add(login.NewlyCreated ? "created" : "found");
            // This call starts inside the first callback, so its own answer needs another Settle
            // and another step.
            client.UpdateUserData(new UpdateUserDataRequest(new Dictionary<string, string> { ["PlayerName"] = "Guest5" }, UserDataPermission.Public),
                _ => seen.Add("written"), e => seen.Add(e.Code.ToString()));
        }, e => seen.Add(e.Code.ToString()));

        Settle();
        // The login has finished by now, so an empty list shows that its answer is held for the
        // frame.
        Assert.Empty(seen);
        int stepping = Environment.CurrentManagedThreadId;
        host.Step();
        Assert.Equal(new[] { "created" }, seen);
        Assert.Equal(stepping, callbackThread);
        Assert.True(client.IsLoggedIn);

        Settle();
        host.Step();
        Assert.Equal(new[] { "created", "written" }, seen);
        Assert.Equal("Guest5", backend.Query("SELECT value FROM user_data WHERE key = 'PlayerName'")[0][0]);
    }

    [Fact]
    public void A_call_before_any_login_is_refused_through_the_queue_like_every_answer()
    {
        BackendError? error = null;
        client.GetTitleData(new GetTitleDataRequest(), _ => Assert.Fail("no login, no data"), e => error = e);
        // The refusal must not run inside the call itself; a caller can rely on its callbacks
        // coming later, from a step.
        Assert.Null(error);
        host.Step();
        Assert.Equal(BackendErrorCode.InvalidSessionTicket, error!.Code);
    }

    [Fact]
    public void No_callback_runs_after_the_client_is_disposed()
    {
        bool called = false;
        client.LoginWithCustomId("device", true, _ => called = true, _ => called = true);
        Settle();
        // The answer is already queued at this point, so disposal has to silence callbacks that
        // are waiting, not just stop new calls.
        client.Dispose();
        host.Steps(3);
        Assert.False(called);
        Assert.Throws<ObjectDisposedException>(() => client.LoginWithCustomId("device", true, _ => { }, _ => { }));
    }

    /// <summary>The backend, except that the first user-data write waits until the test lets it go.</summary>
    private sealed class FirstWriteHeldBack(IBackendService inner) : Velmo.Tests.Shared.PassThroughBackend(inner)
    {
        public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int writes;

        public override async Task<BackendResult<UpdateUserDataResult>> UpdateUserDataAsync(string ticket, UpdateUserDataRequest request, CancellationToken ct = default)
        {
            // Only the first write is parked. If the client sent the second without waiting, it
            // would reach the store at once and the released first write would then overwrite it.
            if (Interlocked.Increment(ref writes) == 1)
                await Release.Task;
            return await Inner.UpdateUserDataAsync(ticket, request, ct);
        }

        // The fixture owns the backend.
        public override void Dispose()
        {
        }
    }

    [Fact]
    public void A_later_write_waits_for_the_one_before_so_it_is_never_overwritten_by_it()
    {
        var slow = new FirstWriteHeldBack(backend.Core);
        using var ordered = new BackendClient(slow, host.Engine.MainThread) { TitleId = BackendFixture.TitleId };
        ordered.LoginWithCustomId("device", true, _ => { }, e => Assert.Fail(e.Message));
        Assert.True(ordered.WhenIdle().Wait(TimeSpan.FromMinutes(1)));
        host.Step();
        var done = new List<string>();
        UpdateUserDataRequest Write(string value) => new(new Dictionary<string, string> { ["PlayerName"] = value }, UserDataPermission.Public);

        // As when the game counts a match as played and then settles it: the later value must be what stays.
        ordered.UpdateUserData(Write("played"), _ => done.Add("played"), e => Assert.Fail(e.Message));
        ordered.UpdateUserData(Write("settled"), _ => done.Add("settled"), e => Assert.Fail(e.Message));
        // A read is not held up by the writes.
        string? name = null;
        ordered.GetTitleData(new GetTitleDataRequest(), r => name = "title", e => Assert.Fail(e.Message));
        // Gives a wrongly unordered second write time to reach the store before the first is
        // released; without the pause such a mistake could go unnoticed.
        Thread.Sleep(200);
        slow.Release.SetResult();
        Assert.True(ordered.WhenIdle().Wait(TimeSpan.FromMinutes(1)));
        host.Step();

        // Intersect keeps the order of done, so this compares the order in which the callbacks
        // ran.
        Assert.Equal(new[] { "played", "settled" }, done.Intersect(new[] { "played", "settled" }));
        Assert.Equal("title", name);
        // The stored value is the real proof, since callbacks could come in order even if the
        // writes did not.
        Assert.Equal("settled", backend.Query("SELECT value FROM user_data WHERE key = 'PlayerName'")[0][0]);
    }
}
