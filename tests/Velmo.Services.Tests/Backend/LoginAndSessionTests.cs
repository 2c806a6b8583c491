/*
 * Checks who gets into the backend and for how long: accounts found or created by custom id,
 * refused logins, what is stored of a ticket, and when a ticket ends. Each test has its own
 * BackendFixture and talks to its core, then often queries the database directly to see that a
 * refusal left no trace or that a row is as expected. Expiry is tested by moving the fixture's
 * clock, so no test waits.
 */
using System.Text;
using Velmo.Services.Backend;

namespace Velmo.Services.Tests.Backend;

public sealed class LoginAndSessionTests : IDisposable
{
    private readonly BackendFixture backend = new();

    public void Dispose() => backend.Dispose();

    [Fact]
    public async Task Logging_in_twice_with_one_custom_id_finds_the_same_account_with_a_new_ticket()
    {
        var first = await backend.Login("device-a");
        var second = await backend.Login("device-a");
        var other = await backend.Login("device-b");

        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.NotEqual(first.SessionTicket, second.SessionTicket);
        Assert.NotEqual(first.PlayerId, other.PlayerId);
        Assert.Matches("^[0-9A-F]{16}$", first.PlayerId);
        // Three logins used two custom ids, so two players exist. The count arrives as a boxed
        // long; any other type turns into -1 and fails the comparison.
        Assert.Equal(2, backend.Query("SELECT COUNT(*) FROM players")[0][0] is long n ? n : -1);
    }

    [Fact]
    public async Task Without_the_create_flag_an_unknown_custom_id_is_refused_and_nothing_is_created()
    {
        var result = await backend.Core.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(BackendFixture.TitleId, "never-seen", CreateAccount: false));
        Assert.Equal(BackendErrorCode.AccountNotFound, result.Error!.Code);
        Assert.Empty(backend.Query("SELECT * FROM players"));
    }

    [Theory]
    [InlineData("OtherTitle", "device", BackendErrorCode.InvalidTitleId)]
    [InlineData(BackendFixture.TitleId, "", BackendErrorCode.InvalidCustomId)]
    [InlineData(BackendFixture.TitleId, "line\nbreak", BackendErrorCode.InvalidCustomId)]
    [InlineData(BackendFixture.TitleId, "broken {half surrogate}", BackendErrorCode.InvalidCustomId)]
    public async Task Bad_logins_are_refused_with_their_code(string titleId, string customId, BackendErrorCode expected)
    {
        // Test data is passed as text, where a lone surrogate would not survive; it is put in here.
        customId = customId.Replace("{half surrogate}", "\ud800");
        var result = await backend.Core.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(titleId, customId, true));
        Assert.Equal(expected, result.Error!.Code);
        // The create flag was set, so an empty table shows that the request was refused before an
        // account was made.
        Assert.Empty(backend.Query("SELECT * FROM players"));
    }

    [Fact]
    public async Task Neither_tickets_nor_custom_ids_are_stored_as_given()
    {
        const string customId = "machine-digest-0123456789abcdef";
        var login = await backend.Login(customId);
        // In write-ahead mode SQLite may still hold recent commits in the "-wal" file, so
        // searching the main file alone could miss a value stored in plain form.
        var file = File.ReadAllBytes(backend.DatabasePath).Concat(ReadIfExists(backend.DatabasePath + "-wal")).ToArray();

        Assert.Equal(43, login.SessionTicket.Length);
        Assert.False(Contains(file, Encoding.UTF8.GetBytes(customId)));
        Assert.False(Contains(file, Encoding.ASCII.GetBytes(login.SessionTicket)));
        var hashes = backend.Query("SELECT ticket_hash FROM sessions");
        // The one session row keeps a 32-byte blob in place of the ticket text.
        Assert.Equal(32, Assert.IsType<byte[]>(Assert.Single(hashes)[0]).Length);
    }

    /// <summary>
    /// The run of 43 letters has the same length as an issued ticket, so its length alone cannot
    /// give it away. The last entry is SQL text, which must be treated as a plain value.
    /// </summary>
    public static TheoryData<string, BackendErrorCode> BadTickets => new()
    {
        { "", BackendErrorCode.InvalidSessionTicket },
        { "not-a-ticket", BackendErrorCode.InvalidSessionTicket },
        { new string('A', 43), BackendErrorCode.InvalidSessionTicket },
        { "' OR 1=1 --' OR 1=1 --' OR 1=1 --' OR 1=1 ", BackendErrorCode.InvalidSessionTicket },
    };

    [Theory]
    [MemberData(nameof(BadTickets))]
    public async Task A_request_with_a_ticket_the_backend_did_not_issue_is_refused(string ticket, BackendErrorCode expected)
    {
        // A real account with a stored value gives a wrongly accepted ticket something to read or
        // overwrite; the final query shows that "mine" is untouched.
        var owner = await backend.Login("device-a");
        await backend.Write(owner, UserDataPermission.Private, ("Secret", "mine"));

        var read = await backend.Core.GetUserDataAsync(ticket, new GetUserDataRequest());
        var write = await backend.Core.UpdateUserDataAsync(ticket, new UpdateUserDataRequest(new Dictionary<string, string> { ["Secret"] = "theirs" }, UserDataPermission.Public));

        Assert.Equal(expected, read.Error!.Code);
        Assert.Equal(expected, write.Error!.Code);
        Assert.Equal("mine", Assert.Single(backend.Query("SELECT value FROM user_data"))[0]);
    }

    [Fact]
    public async Task A_ticket_runs_out_after_its_lifetime_unused_and_use_in_its_second_half_renews_it()
    {
        var login = await backend.Login("device-a");
        Task<BackendResult<TitleDataResult>> Use() => backend.Core.GetTitleDataAsync(login.SessionTicket, new GetTitleDataRequest());

        // Use at hour 13 must extend the ticket: 24 unused hours are enough to end it, so without
        // the renewal the call at hour 33 would be refused. That call renews it again.
        backend.Clock.Advance(TimeSpan.FromHours(13));
        Assert.True((await Use()).IsSuccess);
        backend.Clock.Advance(TimeSpan.FromHours(20));
        Assert.True((await Use()).IsSuccess);

        // Now 24 hours pass without use, and the ticket counts as expired at exactly that point.
        backend.Clock.Advance(TimeSpan.FromHours(24));
        Assert.Equal(BackendErrorCode.SessionTicketExpired, (await Use()).Error!.Code);

        var again = await backend.Login("device-a");
        Assert.Equal(login.PlayerId, again.PlayerId);
        // Only the new session is left, so the row of the expired ticket has been removed.
        Assert.Single(backend.Query("SELECT * FROM sessions"));
    }

    /// <summary>
    /// The "-wal" file need not exist, and a missing one counts as empty.
    /// </summary>
    private static IEnumerable<byte> ReadIfExists(string path) => File.Exists(path) ? File.ReadAllBytes(path) : Array.Empty<byte>();

    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}
