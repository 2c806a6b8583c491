using Velmo.Engine;
using Velmo.Services.Backend;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.UI;

namespace VelmoPool.Bundles;

/// <summary>
/// The monthly event's two banners: downloaded as a content bundle from the title data's "AB_Link", checked, kept as
/// two picture files in the data folder and loaded from there on later runs. A download that fails for any reason
/// leaves the stored pictures and the saved bundle version as they were, so the last good banners stay.
/// </summary>
public sealed class AssetBundleController : SingletonMonoBehavior<AssetBundleController>
{
    public const string LoadedFromMemoryLog = "Loaded from memory";
    public const string DownloadedFromWebLog = "DownLoaded from Web";
    public const string DoneDownloadingLog = "Done Downloading";
    public const string FilesDeletedLog = "Files are deleted";

    public string StoredFileName1 = Path.DirectorySeparatorChar + "EventBannerSmall.png";
    public string StoredFileName2 = Path.DirectorySeparatorChar + "EventBannerLarge.png";

    public BundleLimits Limits = BundleLimits.Default;

    public Sprite? SpriteAB_One;
    public Sprite? SpriteAB_Two;

    /// <summary>Progress of the running download, 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>The running download, null when none runs.</summary>
    public Task? AsyncVal { get; private set; }

    /// <summary>The download indicator is being driven.</summary>
    public bool ShouldUpdate;

    private TitleDataResult? titleResult;
    private volatile float reported;
    private readonly CancellationTokenSource stop = new();

    /// <summary>The title data of the last login (the account manager's, unless one was given).</summary>
    public TitleDataResult? TitleResult
    {
        get => titleResult ?? BackendManager.Instance?.TitleResult;
        set => titleResult = value;
    }

    public BannerCache Cache => new(Engine.DataFolder, StoredFileName1, StoredFileName2);

    /// <summary>The controller of this run, made when first asked for and kept across scenes.</summary>
    public static AssetBundleController Obtain()
    {
        if (Instance is { } live)
            return live;
        var created = new GameObject("AssetBundleController").AddComponent<AssetBundleController>();
        return created;
    }

    public override void Awake()
    {
        base.Awake();
        if (IsLiveInstance)
            DontDestroyOnLoad(GameObject);
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        stop.Cancel();
    }

    public override void Update()
    {
        Progress = reported;
        var popups = PopupManager.Instance;
        if (AsyncVal is { IsCompleted: false } && ShouldUpdate)
        {
            popups?.ShowDownloadLoader(true, Progress);
            if (Progress >= 1f)
                ShouldUpdate = false;
            return;
        }
        popups?.ShowDownloadLoader(false, 1f);
    }

    /// <summary>
    /// Downloads the bundle of the title data and keeps its pictures; <paramref name="callback"/> runs when it ends,
    /// with the new banners, or with the stored ones (if any) when the download failed. Returns whether the new
    /// bundle was taken, through <paramref name="taken"/>.
    /// </summary>
    public void DownloadAssetBundles(Action? callback, Action<bool>? taken = null)
    {
        var data = TitleResult?.Data;
        string link = data?.GetValueOrDefault("AB_Link") ?? string.Empty;
        string asset = data?.GetValueOrDefault("Asset_Name") ?? string.Empty;
        if (!BundleDownload.TryParseLink(link, out var address, out var problem))
        {
            Log.Warning($"The event banners were not downloaded: {problem}.");
            KeepStored(callback);
            taken?.Invoke(false);
            return;
        }
        if (AsyncVal is { IsCompleted: false })
        {
            Log.Warning("The event banners are already being downloaded.");
            return;
        }

        Log.Info(DownloadedFromWebLog);
        ShouldUpdate = true;
        reported = 0f;
        var queue = Engine.MainThread;
        var cache = Cache;
        var limits = Limits;
        var ct = stop.Token;
        AsyncVal = Task.Run(async () =>
        {
            try
            {
                var bytes = await BundleDownload.FetchAsync(address, limits.MaxDownloadBytes, p => reported = p, ct).ConfigureAwait(false);
                var contents = ContentBundle.Read(bytes, asset, cache.Folder, limits);
                cache.Store(contents);
                queue.Post(() => Downloaded(contents, callback, taken));
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                // The run ended while the bundle was on its way; what was stored stays as it was.
            }
            catch (Exception ex) when (ex is BadBundleException or IOException or UnauthorizedAccessException)
            {
                var reason = ex.Message;
                queue.Post(() =>
                {
                    if (IsDestroyed)
                        return;
                    Log.Error("The event banners could not be updated; the stored ones stay. " + reason);
                    KeepStored(callback);
                    taken?.Invoke(false);
                });
            }
        });
    }

    /// <summary>Loads the stored banners; <paramref name="callback"/> runs after, with or without them.</summary>
    public void LoadSavedBundles(Action? callback)
    {
        Log.Info(LoadedFromMemoryLog);
        LoadStored();
        callback?.Invoke();
    }

    /// <summary>Deletes both stored banner files when both exist; with either missing, does nothing.</summary>
    public void DeleteFilesStored()
    {
        if (Cache.DeleteBoth())
            Log.Info(FilesDeletedLog);
    }

    private void Downloaded(BundleContents contents, Action? callback, Action<bool>? taken)
    {
        if (IsDestroyed)
            return;
        Log.Info(DoneDownloadingLog);
        SpriteAB_One = Sprite.Whole(contents.Small.Texture);
        SpriteAB_Two = Sprite.Whole(contents.Large.Texture);
        callback?.Invoke();
        taken?.Invoke(true);
    }

    private void KeepStored(Action? callback)
    {
        if (SpriteAB_One == null || SpriteAB_Two == null)
            LoadStored();
        callback?.Invoke();
    }

    private void LoadStored()
    {
        try
        {
            if (Cache.Load(Limits.MaxPictureSide) is { } stored)
            {
                SpriteAB_One = Sprite.Whole(stored.Small);
                SpriteAB_Two = Sprite.Whole(stored.Large);
                return;
            }
            Log.Warning("There are no stored event banners yet.");
        }
        catch (BadBundleException ex)
        {
            Log.Error(ex.Message);
        }
        SpriteAB_One = null;
        SpriteAB_Two = null;
    }
}
