using Velmo.Engine;
using Velmo.Services.Social;
using VelmoPool.Core;

namespace VelmoPool.Account;

/// <summary>Where a social login stands, for the device-login panel.</summary>
public enum SocialLoginStage
{
    Idle,
    RequestingCode,

    /// <summary>The code and the address are on screen; the game polls until the player confirms in a browser.</summary>
    WaitingForPlayer,

    /// <summary>Confirmed: reading the profile and picture, then the backend login.</summary>
    LoggingIn,
    Failed,
}

/// <summary>
/// The social identity of the player: the device login a desktop game uses (the player confirms a short code in a
/// browser while the game polls), then the player's first name and picture, then the backend login with the access
/// token, which the backend checks with the provider. Also the look-ups of other users' names and pictures for
/// leaderboard rows. Present only when a provider is configured.
/// </summary>
public sealed class FacebookManager : SingletonMonoBehavior<FacebookManager>
{
    /// <summary>Largest profile picture taken; a 200 × 200 picture is far below it.</summary>
    public const long MaxPictureBytes = 2L << 20;

    public string MyUniqueFbId = string.Empty;
    public string MyFbName = string.Empty;
    public string MyFbAvatarUrl = string.Empty;
    public bool IsloggedIn;
    public Sprite? MyFbAvatar;

    /// <summary>The provider; set when the manager is made (the game's settings, or a test's stand-in).</summary>
    public ISocialProvider? Provider;

    /// <summary>Runs on the main thread whenever <see cref="Stage"/> changes.</summary>
    public Action? Changed;

    private readonly List<Task> running = new();
    private CancellationTokenSource? login;
    private string? accessToken;

    public SocialLoginStage Stage { get; private set; }

    /// <summary>The code and address the player is shown while <see cref="Stage"/> is <see cref="SocialLoginStage.WaitingForPlayer"/>.</summary>
    public DeviceCode? Code { get; private set; }

    /// <summary>Why the last login stopped, for the player; null while nothing failed.</summary>
    public string? Failure { get; private set; }

    public override void Awake()
    {
        base.Awake();
        if (Instance == this)
            DontDestroyOnLoad(GameObject);
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        login?.Cancel();
        (Provider as IDisposable)?.Dispose();
    }

    /// <summary>Completes once every provider call started so far has finished and queued its answer (tests, shutdown).</summary>
    public Task WhenIdle()
    {
        lock (running)
            return Task.WhenAll(running.ToArray());
    }

    /// <summary>Starts the device login; a second press after a login in this run starts nothing.</summary>
    public void FBLogin()
    {
        if (IsloggedIn)
        {
            Log.Info("Already Logged In");
            return;
        }
        if (Provider == null || Stage is SocialLoginStage.RequestingCode or SocialLoginStage.WaitingForPlayer or SocialLoginStage.LoggingIn)
            return;
        login = new CancellationTokenSource();
        Failure = null;
        Code = null;
        SetStage(SocialLoginStage.RequestingCode);
        Run(DeviceLoginAsync(Provider, login.Token));
    }

    /// <summary>The player closed the panel: polling stops, and "Login_Type" stays as it was.</summary>
    public void CancelLogin()
    {
        if (Stage is not (SocialLoginStage.RequestingCode or SocialLoginStage.WaitingForPlayer))
            return;
        login?.Cancel();
        Code = null;
        Log.Info("User cancelled login");
        SetStage(SocialLoginStage.Idle);
    }

    /// <summary>A failure was shown; the panel can go.</summary>
    public void Dismiss()
    {
        if (Stage == SocialLoginStage.Failed)
            SetStage(SocialLoginStage.Idle);
    }

    private async Task DeviceLoginAsync(ISocialProvider provider, CancellationToken ct)
    {
        try
        {
            var code = await provider.RequestDeviceCodeAsync(ct);
            OnMain(() =>
            {
                if (ct.IsCancellationRequested)
                    return;
                Code = code;
                SetStage(SocialLoginStage.WaitingForPlayer);
            });
            var token = await provider.WaitForTokenAsync(code, ct);
            OnMain(() => LoginResultCallback(token));
        }
        catch (SocialException ex) when (ex.Kind == SocialErrorKind.Cancelled)
        {
        }
        catch (SocialException ex)
        {
            OnMain(() => Fail(ex.Kind switch
            {
                SocialErrorKind.Denied => "The login was refused in the browser.",
                SocialErrorKind.Expired => "The code expired before it was confirmed. Try again.",
                _ => ex.Message,
            }));
        }
    }

    private void LoginResultCallback(SocialToken token)
    {
        if (login?.IsCancellationRequested != false)
            return;
        accessToken = token.AccessToken;
        PlayerPrefs.SetString(BackendManager.k_loginType, BackendManager.LoginTypeFacebook);
        PlayerPrefs.Save();
        InitializeSession();
    }

    /// <summary>Reads the player's name and picture with the token; the backend login starts once the picture is here.</summary>
    public void InitializeSession()
    {
        if (PlayerPrefs.GetString(BackendManager.k_loginType) != BackendManager.LoginTypeFacebook || accessToken is not { } token || Provider is not { } provider)
            return;
        SetStage(SocialLoginStage.LoggingIn);
        Run(SessionAsync(provider, token, login?.Token ?? CancellationToken.None));
    }

    private async Task SessionAsync(ISocialProvider provider, string token, CancellationToken ct)
    {
        try
        {
            var me = await provider.GetMyProfileAsync(token, ct);
            if (me.PictureUri == null)
                throw new SocialException(SocialErrorKind.Unavailable, "The provider gave no picture.");
            OnMain(() =>
            {
                MyUniqueFbId = me.UserId;
                IsloggedIn = true;
                MyFbName = me.FirstName;
                MyFbAvatarUrl = me.PictureUri.AbsoluteUri;
                Log.Info(MyUniqueFbId + " Is fb user ID");
                Log.Info("Facebook name " + MyFbName);
                Log.Info("My avatar Url " + MyFbAvatarUrl);
            });
            var bytes = await provider.DownloadPictureAsync(me.PictureUri, MaxPictureBytes, ct);
            var picture = SocialPicture.Decode("Facebook Avatar", bytes);
            OnMain(() => DownloadPlayerAvatarDone(picture, token));
        }
        catch (SocialException ex) when (ex.Kind == SocialErrorKind.Cancelled)
        {
        }
        catch (Exception ex) when (ex is SocialException or InvalidDataException)
        {
            OnMain(() =>
            {
                Log.Error("Error retreiving image: " + ex.Message);
                Fail(ex.Message);
            });
        }
    }

    private void DownloadPlayerAvatarDone(Texture picture, string token)
    {
        MyFbAvatar = Sprite.Whole(picture);
        if (BackendManager.Instance is not { } account)
        {
            Fail("The account manager is missing.");
            return;
        }
        account.LoginWithFacebook(token, MyFbName, MyUniqueFbId);
    }

    // ---- look-ups for leaderboard rows ---------------------------------------------------

    /// <summary>Other users' names and pictures by user id, on the main thread; ids the provider does not know are left out.</summary>
    public void LookUpUsers(IReadOnlyCollection<string> userIds, Action<IReadOnlyDictionary<string, SocialProfile>> onSuccess, Action<string>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        if (Provider is not { } provider || accessToken is not { } token)
        {
            onError?.Invoke("There is no social login in this run.");
            return;
        }
        Run(LookUpAsync(provider, token, userIds, onSuccess, onError));
    }

    /// <summary>One other user's first name.</summary>
    public void GetFacebookUserName(string userId, Action<string>? onSuccess, Action<string>? onError) =>
        LookUpUsers(new[] { userId }, found =>
        {
            if (found.TryGetValue(userId, out var user))
            {
                Log.Info($"FacebookManager.GetFacebookUserName => Success! (name: {user.FirstName})");
                onSuccess?.Invoke(user.FirstName);
            }
            else
            {
                onError?.Invoke("The provider does not know this user.");
            }
        }, onError);

    /// <summary>One other user's square picture of <paramref name="width"/> × <paramref name="height"/> pixels, as a texture.</summary>
    public void GetFacebookUserPicture(string userId, int width, int height, Action<Texture>? onSuccess, Action<string>? onError)
    {
        if (Provider is not { } provider || accessToken is not { } token)
        {
            onError?.Invoke("There is no social login in this run.");
            return;
        }
        Run(PictureAsync(provider, token, userId, width, height, onSuccess, onError));
    }

    private async Task LookUpAsync(ISocialProvider provider, string token, IReadOnlyCollection<string> ids,
        Action<IReadOnlyDictionary<string, SocialProfile>> onSuccess, Action<string>? onError)
    {
        try
        {
            var found = await provider.LookUpUsersAsync(token, ids);
            OnMain(() => onSuccess(found));
        }
        catch (SocialException ex)
        {
            OnMain(() => onError?.Invoke(ex.Message));
        }
    }

    private async Task PictureAsync(ISocialProvider provider, string token, string userId, int width, int height, Action<Texture>? onSuccess, Action<string>? onError)
    {
        try
        {
            var address = await provider.GetPictureUriAsync(token, userId, width, height);
            var picture = SocialPicture.Decode("Facebook Picture", await provider.DownloadPictureAsync(address, MaxPictureBytes));
            OnMain(() => onSuccess?.Invoke(picture));
        }
        catch (Exception ex) when (ex is SocialException or InvalidDataException)
        {
            OnMain(() => onError?.Invoke(ex.Message));
        }
    }

    // ---- plumbing ------------------------------------------------------------------------

    /// <summary>Switching user: the manager goes, and the next start-up screen's copy starts logged out.</summary>
    public void destroy()
    {
        // Out of play at once, like a copy that is not the live one; removed at the frame's end.
        GameObject.SetActive(false);
        Destroy(GameObject);
    }

    private void Fail(string message)
    {
        // The session did not get as far as the backend: a new press starts it again.
        IsloggedIn = false;
        accessToken = null;
        Failure = message;
        Code = null;
        SetStage(SocialLoginStage.Failed);
    }

    private void SetStage(SocialLoginStage stage)
    {
        Stage = stage;
        Changed?.Invoke();
    }

    private void OnMain(Action action)
    {
        var engine = Engine;
        engine.MainThread.Post(() =>
        {
            if (!IsDestroyed)
                action();
        });
    }

    private void Run(Task task)
    {
        lock (running)
        {
            running.RemoveAll(t => t.IsCompleted);
            running.Add(task);
        }
    }
}
