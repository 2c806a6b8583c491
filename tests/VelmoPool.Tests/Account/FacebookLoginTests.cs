/*
 * Plays the device-code login from the button press through the provider's answers to the main
 * menu, along with its refusals, its cancelling and the automatic login of a later start.
 * StartConfigured writes the provider's settings before the start-up screen is built, and RunUntil
 * then steps frames until the flow reaches the awaited stage. The provider answers over real HTTP,
 * so frames alone are not enough and real time has to pass. The provider's script for the next
 * login decides the outcome, so a test that needs another one replaces it before pressing the
 * button.
 */
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Services.Social;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Flow;
using VelmoPool.Tests.Flow;
using VelmoPool.UI;
using Velmo.Tests.Shared;

namespace VelmoPool.Tests.Account;

/// <summary>The Facebook login from the start-up screen, on the embedded backend, against a stand-in provider on loopback.</summary>
public sealed class FacebookLoginTests : IDisposable
{
    private readonly StandInSocialProvider provider = new();
    private readonly FlowGame game = new();

    public FacebookLoginTests()
    {
        // Runs before each test case. User 1001 must be known to the provider, as the login
        // scripts in these tests refer to it.
        provider.AddUser("1001", "Maya");
        // Quick polls: the flow, not the waiting, is under test here.
        provider.NextLogin = new StandInSocialProvider.Script("1001", Pending: 1, Interval: 0);
    }

    public void Dispose()
    {
        // The game goes first, so it does not go on polling a provider that has already been shut
        // down.
        game.Dispose();
        provider.Dispose();
    }

    /// <summary>
    /// Looked up anew at each use, because a new run or a return to the start-up screen builds
    /// another button. It is null when no such object is found.
    /// </summary>
    private GameObject? FacebookButton => game.Host.Engine.Find("Facebook Login");
    private DeviceLoginPanel Panel => Startup.Instance!.DeviceLogin!;

    /// <summary>Starts the game configured for the stand-in, its embedded backend checking tokens with the app's credentials.</summary>
    private void StartConfigured() => game.Start(_ =>
    {
        // Written in the start callback because the start-up screen decides from these settings
        // whether to offer the button at all.
        PlayerPrefs.SetString(SocialLoginSettings.BaseAddressKey, provider.BaseAddress.AbsoluteUri);
        PlayerPrefs.SetString(SocialLoginSettings.AppIdKey, StandInSocialProvider.AppId);
        PlayerPrefs.SetString(SocialLoginSettings.ClientTokenKey, StandInSocialProvider.ClientToken);
        // The app secret goes only to the verifier on the backend's side; the preferences the
        // client reads hold just the app id and the client token.
        GameSession.Current.Part<SocialLoginSettings.Setup>().Verifier =
            new GraphTokenVerifier(provider.BaseAddress, StandInSocialProvider.AppId, StandInSocialProvider.AppSecret);
    });

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving the provider's answers real time to arrive.</summary>
    private bool RunUntil(Func<bool> condition)
    {
        // Checks the condition before the first step, so one that already holds costs no frame.
        // After 20 seconds it returns false instead of throwing, which lets the caller assert with
        // its own details. The 2 ms sleep gives the provider's threads time to answer between
        // frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
                return false;
            game.Host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>
    /// Both values are needed, and an address that does not parse counts as none. The last row sets
    /// no client token, so the button does not depend on it.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("http://127.0.0.1:9/v1/", null, false)]
    [InlineData(null, "4242", false)]
    [InlineData("not an address", "4242", false)]
    [InlineData("http://127.0.0.1:9/v1/", "4242", true)]
    public void The_button_is_there_only_with_an_app_id_and_a_provider(string? address, string? appId, bool shown)
    {
        game.Start(_ =>
        {
            if (address != null)
                PlayerPrefs.SetString(SocialLoginSettings.BaseAddressKey, address);
            if (appId != null)
                PlayerPrefs.SetString(SocialLoginSettings.AppIdKey, appId);
        });
        game.Settle();
        // Comparing with true turns a missing button into false, so an absent button and a hidden
        // one both count as not shown.
        Assert.Equal(shown, FacebookButton?.ActiveInHierarchy == true);
        Assert.Equal(shown, Startup.Instance!.DeviceLogin != null);
        Assert.Equal(shown, FacebookManager.Instance != null);
    }

    [Fact]
    public void A_first_login_shows_the_code_makes_the_account_with_the_providers_name_and_a_restart_confirms_again_by_itself()
    {
        StartConfigured();
        game.Click(FacebookButton!.GetComponent<Button>()!);
        // Waited for separately, so that a failure while asking for the code reports the requests
        // made and the exception, rather than a vague timeout further on.
        Assert.True(RunUntil(() => FacebookManager.Instance!.Stage != SocialLoginStage.RequestingCode),
            string.Join("\n", provider.Requests) + FacebookManager.Instance!.WhenIdle().Exception);
        Assert.True(RunUntil(() => game.Scene == "MainMenu"), $"stopped at {FacebookManager.Instance!.Stage}: {FacebookManager.Instance.Failure}");
        game.Settle();

        var facebook = FacebookManager.Instance!;
        Assert.Equal(("1001", "Maya", true), (facebook.MyUniqueFbId, facebook.MyFbName, facebook.IsloggedIn));
        Assert.Equal((8, 8), (facebook.MyFbAvatar!.Texture!.Width, facebook.MyFbAvatar.Texture.Height));
        // A single pixel shows that the picture was really decoded, not just given the right size.
        Assert.Equal(new Color(40, 90, 200, 255), facebook.MyFbAvatar.Texture[3, 3]);
        Assert.Equal("Maya", game.StoredData()["PlayerName"]);
        Assert.Equal("Maya", BackendManager.Instance!.PlayerName);
        // The name the player sees is kept in the account data, while the backend's display name
        // holds the provider's user id. The leaderboard relies on that id to look up names and
        // pictures.
        Assert.Equal("1001", StoredDisplayName());
        Assert.Equal(BackendManager.LoginTypeFacebook, PlayerPrefs.GetString(BackendManager.k_loginType));
        // The debug_token request shows that the backend had the token checked before accepting
        // the login.
        Assert.Contains(provider.Requests, r => r.StartsWith("GET /v1/debug_token", StringComparison.Ordinal));
        // Pressing again while logged in must do nothing: the provider has still seen exactly one
        // request for a device code.
        facebook.FBLogin();
        Assert.Single(provider.Requests, r => r == "POST /v1/device/login");

        // Leaderboard rows: other users' names and pictures.
        provider.AddUser("2002", "Ravi");
        string? name = null;
        Texture? picture = null;
        // Both answers come through callbacks in later frames, so the variables stay null until
        // the wait below has stepped far enough.
        facebook.GetFacebookUserName("2002", n => name = n, e => Assert.Fail(e));
        facebook.GetFacebookUserPicture("2002", 64, 48, p => picture = p, e => Assert.Fail(e));
        Assert.True(RunUntil(() => name != null && picture != null));
        Assert.Equal("Ravi", name);
        Assert.Equal(8, picture!.Width);
        // The arguments are width 64 and then height 48, while the query names the height first;
        // unequal sizes make a swap visible.
        Assert.Contains(provider.Requests, r => r.StartsWith("GET /v1/2002/picture?type=square&height=48&width=64", StringComparison.Ordinal));

        // The leaderboard's rows: a social account's display name is its user id, so its row takes the provider's
        // name and picture; the player's own row takes the login's; a guest is never asked about.
        VelmoPool.Leaderboard.LeaderboardEntry Row(string displayName)
        {
            // Builds only the parts the look-up fills. The raw display name is set first, so it
            // remains on the row when no look-up replaces it, as with the guest.
            var row = new GameObject("Row " + displayName).AddComponent<VelmoPool.Leaderboard.LeaderboardEntry>();
            row.userNameText = new GameObject("Name").AddComponent<Text>();
            row.userPictureImage = new GameObject("Picture").AddComponent<Image>();
            row.SetUserName(displayName);
            VelmoPool.Leaderboard.LeaderboardMenu.LookUpSocialRow(row, displayName);
            return row;
        }
        // Remembers how many requests came before the rows; skipping that many leaves only those
        // the rows caused.
        int asked = provider.Requests.Count;
        var other = Row("2002");
        var own = Row("1001");
        var guest = Row("Guest123");
        // Only the other user's row needs waiting for. The player's own row is filled from the
        // login's name and sprite, and the guest's row keeps its text, both without a request.
        Assert.True(RunUntil(() => other.userNameText!.Value == "Ravi" && other.userPictureImage!.Sprite?.Texture != null));
        Assert.Equal(8, other.userPictureImage!.Sprite!.Texture!.Width);
        Assert.Contains(provider.Requests.Skip(asked), r => r.StartsWith("GET /v1/2002/picture?type=square&height=200&width=200", StringComparison.Ordinal));
        Assert.Equal(("Maya", facebook.MyFbAvatar), (own.userNameText!.Value, own.userPictureImage!.Sprite));
        Assert.Equal("Guest123", guest.userNameText!.Value);
        Assert.DoesNotContain(provider.Requests.Skip(asked), r => r.Contains("Guest123", StringComparison.Ordinal) || r.Contains("1001", StringComparison.Ordinal));

        // The next start asks the player to confirm again without a press, and finds the same account, by the name
        // it has now rather than the provider's.
        provider.AddUser("1001", "Maya B");
        game.NewRun();
        StartConfigured();
        // No button is pressed: the login type saved by the first run starts this login. The main
        // menu is accepted too, because the stages in between may pass within a single step.
        Assert.True(RunUntil(() => FacebookManager.Instance?.Stage is SocialLoginStage.WaitingForPlayer or SocialLoginStage.LoggingIn || game.Scene == "MainMenu"));
        Assert.True(RunUntil(() => game.Scene == "MainMenu"));
        game.Settle();
        Assert.Equal(1, game.StoredPlayerCount());
        // One stored player means the same account was found, and both managers show its stored
        // name instead of the provider's new one.
        Assert.Equal(("Maya", "Maya"), (BackendManager.Instance!.PlayerName, FacebookManager.Instance!.MyFbName));

        // Switching user ends the social session: the start-up screen's manager is a new one, logged out, waiting.
        var before = FacebookManager.Instance;
        game.Click(game.Find<Button>("Switch User"));
        // Gives the confirmation popup time to open before its button is pressed; the negative
        // button is the one that goes through with the switch.
        game.Host.RunFor(0.5f);
        game.Click(PopupManager.Instance!.popupHandler!.negativeBtn!);
        // Waits for Started as well as the scene name, since the checks below need a start-up
        // screen that has finished setting up.
        Assert.True(RunUntil(() => game.Scene == "Startup" && Startup.Instance is { Started: true }));
        game.Settle();
        Assert.NotSame(before, FacebookManager.Instance);
        Assert.Equal((false, SocialLoginStage.Idle), (FacebookManager.Instance!.IsloggedIn, FacebookManager.Instance.Stage));
        Assert.True(FacebookButton!.GetComponent<Button>()!.IsInteractable());
    }

    [Fact]
    public void The_panel_shows_the_code_and_address_and_cancelling_leaves_the_login_type_alone()
    {
        // The login stays pending, which holds the panel open long enough to be inspected and
        // cancelled.
        provider.NextLogin = new StandInSocialProvider.Script("1001", Outcome: "pending", Interval: 1);
        StartConfigured();
        game.Click(FacebookButton!.GetComponent<Button>()!);
        Assert.True(RunUntil(() => FacebookManager.Instance!.Stage == SocialLoginStage.WaitingForPlayer));
        // One more frame lets the panel pick up the stage the manager has just reached.
        game.Host.Step();

        Assert.True(Panel.GameObject.ActiveInHierarchy);
        Assert.StartsWith("ABC", Panel.CodeText!.Value);
        Assert.Equal(provider.VerificationUri.AbsoluteUri, Panel.AddressText!.Value);
        Assert.True(Panel.OpenPageBtn!.GameObject.ActiveInHierarchy);
        // Guest login is blocked while the code is shown, so two logins cannot run at once;
        // cancelling must release it again.
        Assert.False(game.Find<Button>("Guest Login").IsInteractable());

        game.Click(Panel.CancelBtn!);
        Assert.False(Panel.GameObject.ActiveInHierarchy);
        // An empty login type matters for the next start, which would otherwise begin a social
        // login the player had called off.
        Assert.Equal(string.Empty, PlayerPrefs.GetString(BackendManager.k_loginType));
        Assert.True(game.Find<Button>("Guest Login").IsInteractable());
        Assert.Equal(0, game.StoredPlayerCount());
    }

    /// <summary>
    /// Each row pairs the provider's outcome with a word the panel's instructions must contain. The
    /// panel stays open to show it until the player closes it, and the button can then be used for
    /// another try.
    /// </summary>
    [Theory]
    [InlineData("denied", "refused")]
    [InlineData("expired", "expired")]
    public void A_login_refused_or_run_out_in_the_browser_says_so_and_can_be_closed(string outcome, string said)
    {
        provider.NextLogin = new StandInSocialProvider.Script("1001", Outcome: outcome, Interval: 0);
        StartConfigured();
        game.Click(FacebookButton!.GetComponent<Button>()!);
        Assert.True(RunUntil(() => FacebookManager.Instance!.Stage == SocialLoginStage.Failed));
        game.Host.Step();
        Assert.Contains(said, Panel.Instructions!.Value, StringComparison.Ordinal);
        game.Click(Panel.CancelBtn!);
        Assert.False(Panel.GameObject.ActiveInHierarchy);
        Assert.True(FacebookButton!.GetComponent<Button>()!.IsInteractable());
        Assert.Equal(0, game.StoredPlayerCount());
    }

    [Fact]
    public void A_token_the_backends_provider_does_not_vouch_for_makes_no_account()
    {
        // The provider hands out another app's token: it reads the profile, but the backend is told it is not this app's.
        provider.NextLogin = new StandInSocialProvider.Script("1001", Interval: 0, TokenAppId: "7777");
        StartConfigured();
        game.Click(FacebookButton!.GetComponent<Button>()!);
        // The refusal comes from the backend after the provider's part has succeeded, so it is
        // reported in a popup, and the scene stays at start-up.
        Assert.True(RunUntil(() => PopupManager.Instance!.IsShowingPopup));
        Assert.Equal(Velmo.Services.Backend.BackendErrorCode.InvalidSocialToken, BackendManager.Instance!.SocialLoginError?.Code);
        Assert.Equal(0, game.StoredPlayerCount());
        Assert.Equal("Startup", game.Scene);
    }

    private string? StoredDisplayName()
    {
        // Reads the database beside the running game through a read-only connection. Without
        // pooling, disposing it really closes the file, so no handle is left to hinder the
        // clean-up of the folder.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(game.Folder, BackendManager.DatabaseFileName)};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // Has no filter, so it gives the first row's name; that is enough only while a single
        // player is stored. With no row, or a null name, the result is null.
        command.CommandText = "SELECT display_name FROM players";
        return command.ExecuteScalar() as string;
    }
}
