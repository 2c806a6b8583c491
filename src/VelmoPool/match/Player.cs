using System.Collections;
using System.Numerics;
using Velmo.Engine;
using Velmo.Net;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Cue;
using VelmoPool.Tables;

namespace VelmoPool.Match;

/// <summary>
/// A player in a match: identity and profile strings and the group of balls, all synchronised. The computer, the
/// person on this device and the networked player derive from it.
/// </summary>
public abstract class Player : NetworkBehaviour, ICueOwner
{
    public const ulong PlayerIdBit = 0x001;
    public const ulong PlayerNameBit = 0x002;
    public const ulong PlayerAvatarIdBit = 0x004;
    public const ulong AvatarUrlBit = 0x008;
    public const ulong FBloggedBit = 0x010;
    public const ulong PlayerStatsBit = 0x020;
    public const ulong PlayerXpBit = 0x040;
    public const ulong PlayerCueIdBit = 0x080;
    public const ulong BallTypeBit = 0x100;

    public string playerId = string.Empty;
    public string playerName = string.Empty;
    public string playerAvatarId = string.Empty;
    public string AvatarUrl = string.Empty;
    public string? FBlogged;
    public string PlayerStats = string.Empty;
    public string PlayerXp = string.Empty;
    public string PlayerCueId = string.Empty;
    public BallType ballType = BallType.UNKNOWN;

    // Set while a change handler runs from a setter, so a handler that sets the same variable does not recurse.
    private ulong hookGuard;

    /// <summary>Set when the player ends a turn; cleared when the player's networked cue is activated again.</summary>
    public bool IsTurnTaken;

    /// <summary>Seconds of the current turn already used when the timer starts.</summary>
    public float FillTimer;

    public Template? cuePrefab;
    public PlayerUI? ui;
    public Sprite? Bto_Avatar;
    protected PoolManager? poolManager;
    protected InputManager? inputManager;
    protected GameUI? gameUI;
    public GameObject? cue;
    protected GameObject? cueBall;
    private CueController? cueController;
    private bool hasBallInHand;
    protected bool isReady;

    /// <summary>Extra clearance, as a fraction of the sum of two radii, when a placed cue ball is tested against other balls.</summary>
    public float collisionCheckOffset = 0.15f;

    public CueController? CueController
    {
        get => cueController;
        set => cueController = value;
    }

    public bool HasBallInHand
    {
        get => hasBallInHand;
        set => hasBallInHand = value;
    }

    public bool IsReady => isReady;

    public PoolManager? PoolManager => poolManager;

    /// <summary>True for the computer opponent: the match gives it no on-screen controls.</summary>
    public virtual bool IsComputer => false;

    public override void Awake()
    {
        poolManager = FindObjectOfType<PoolManager>(includeInactive: true);
        inputManager = FindObjectOfType<InputManager>(includeInactive: true);
        gameUI = FindObjectOfType<GameUI>(includeInactive: true);
    }

    public override void Start() => cueBall = poolManager?.CueBall?.GameObject;

    /// <summary>Sets the group from the departed player's; only a real group is taken.</summary>
    public void AssignBalls(BallType type)
    {
        if (type is BallType.SOLID or BallType.STRIPED or BallType.EIGHT)
            NetworkballType = type;
    }

    public virtual void TakeBallInHand(bool behindHeadString)
    {
        HasBallInHand = true;
        StartCoroutine(BallInHandCo(behindHeadString));
    }

    public virtual void EndBallInHand()
    {
        HasBallInHand = false;
        poolManager?.DisableBallInHandIndicator();
        poolManager?.DisableCueBallIndicator();
    }

    /// <summary>Places the cue ball for a ball in hand, then lets the player drag it within the allowed area.</summary>
    public virtual IEnumerator BallInHandCo(bool behindHeadString)
    {
        var pm = poolManager;
        if (pm == null || pm.CueBall == null)
            yield break;
        var table = pm.PoolTable;
        pm.EnableBallInHandIndicator();
        var area = behindHeadString ? table.HeadStringAreaBounds : table.PlayingAreaBounds;
        PlaceCueBallAfterFoul(behindHeadString);
        bool selected = false;
        while (HasBallInHand)
        {
            var ball = pm.CueBall;
            var input = inputManager;
            var camera = Camera.Main;
            if (input != null && camera != null)
            {
                var cuePos = ball.Transform.Position;
                var touch = camera.ScreenToWorldPoint(input.TouchPosition, cuePos.Y);
                if (input.State == TouchState.START && pm.IsCueBallSelected(touch))
                {
                    selected = true;
                    CueController?.Deactivate();
                    gameUI?.EnableControls(false);
                    pm.EnableCueBallIndicator();
                    if (behindHeadString)
                        table.ShowHeadStringArea();
                }
                if (selected && !pm.BallOverlapsOtherBalls(ball, touch, collisionCheckOffset))
                {
                    var target = new Vector3(touch.X, area.Center.Y, touch.Z);
                    if (!Tables.PoolUtils.IsPointInBounds(area, target))
                    {
                        var nearest = area.ClosestPoint(target);
                        target = new Vector3(nearest.X, target.Y, nearest.Z);
                    }
                    var placed = new Vector3(target.X, cuePos.Y, target.Z);
                    if (!pm.BallOverlapsOtherBalls(ball, placed, collisionCheckOffset))
                        SetCueBallPosition(placed);
                }
                if (input.State == TouchState.END && selected)
                {
                    selected = false;
                    CueController?.Activate();
                    if (!GameManager.IsFirstTimeTut)
                        gameUI?.EnableControls(true);
                    pm.DisableCueBallIndicator();
                    if (behindHeadString)
                        table.HideHeadStringArea();
                }
                if (Engine.Input.GetMouseButtonDown(MouseButton.Left))
                    pm.DisableBallInHandIndicator();
            }
            yield return null;
        }
        if (selected && behindHeadString)
            table.HideHeadStringArea();
    }

    /// <summary>First placement for a ball in hand: the head spot or the centre, slid along +z until it is clear.</summary>
    public void PlaceCueBallAfterFoul(bool behindHeadString)
    {
        var pm = poolManager;
        if (pm == null || pm.CueBall == null)
            return;
        var ball = pm.CueBall;
        var spot = (behindHeadString ? pm.PoolTable.HeadSpot : pm.PoolTable.CenterPoint).Position;
        var point = new Vector3(spot.X, ball.Radius, spot.Z);
        float step = 2f * ball.Radius * (1f + collisionCheckOffset);
        // A full table cannot keep every spot along the line busy; the bound only guards against a broken layout.
        for (int i = 0; i < 64 && pm.BallOverlapsOtherBalls(ball, point, collisionCheckOffset); i++)
            point.Z += step;
        SetCueBallPosition(point);
    }

    public virtual void ReportReady()
    {
        isReady = true;
        poolManager?.OnPlayerReady();
    }

    public virtual void TakeTurn()
    {
        CueController?.Activate();
        FillTimer = 0f;
        if (GameManager.Bto_Enabled)
            inputManager?.Unlock();
    }

    public virtual void EndTurn(bool timeFoul)
    {
        EndBallInHand();
        ReportTurnEnd(timeFoul);
        IsTurnTaken = true;
        CueController?.Deactivate();
        gameUI?.EnableControls(false);
    }

    public virtual void ReportTurnEnd(bool timeFoul) => poolManager?.OnTurnTaken(this, timeFoul);

    public void SetCueBallPosition(Vector3 position)
    {
        var ball = poolManager?.CueBall;
        if (ball != null)
            ball.PlaceAt(position);
    }

    public virtual void DimUI() => ui?.DimUI();

    public virtual void UnDimUI() => ui?.UnDimUI();

    public virtual void ResetTimer()
    {
        if (!GameManager.IsFirstTimeTut && ui?.timer?.TimerImage is { } image)
            image.FillAmount = 0f;
    }

    /// <summary>Shows the player's remaining balls in the card's slots, then empty slots.</summary>
    public virtual void UpdateBallImages(int[] ballNumbers)
    {
        if (ui == null)
            return;
        var sorted = ballNumbers.Order().ToArray();
        for (int i = 0; i < ui.ballImages.Count; i++)
            ui.ballImages[i].Sprite = i < sorted.Length ? gameUI?.GetBallSprite(sorted[i]) : gameUI?.GetEmptyBallSprite();
    }

    public virtual void StopTimerSound() => ui?.timer?.StopTickSound();

    public const string SelectedCueKey = BackendDataFormat.k_selectedCue;

    /// <summary>
    /// Makes the cue from the player's cue template, owned by this player, with the account's selected cue; with no
    /// account yet, the catalogue's first cue, which every new account starts with (the computer plays the person's cue).
    /// </summary>
    public void CreateCue()
    {
        if (cuePrefab == null)
            return;
        cue = Instantiate(cuePrefab);
        CueController = cue.GetComponent<CueController>();
        if (CueController == null)
            return;
        CueController.owner = this;
        var cueId = GetSelectedCue();
        if (cueId.Length == 0)
            cueId = PlayerInfo.Instance?.cuesList.Cues.FirstOrDefault()?.CueId ?? string.Empty;
        if (cueId.Length > 0)
            CueController.SetStats(cueId);
    }

    /// <summary>The account's "SelectedCue", or "" when there is no account data or it names none.</summary>
    public static string GetSelectedCue() => BackendManager.SelectedCueId();

    bool ICueOwner.MayHit(Ball ball) => ShotJudgement.IsBallAllowed(this, ball);

    public string NetworkplayerId
    {
        get => playerId;
        set => SetSyncVar(ref playerId, value, PlayerIdBit);
    }

    public string NetworkplayerName
    {
        get => playerName;
        set => SetWithHook(ref playerName, value, PlayerNameBit, HandleNameChange);
    }

    public string NetworkplayerAvatarId
    {
        get => playerAvatarId;
        set => SetWithHook(ref playerAvatarId, value, PlayerAvatarIdBit, HandleAvatarUpdate);
    }

    public string NetworkAvatarUrl
    {
        get => AvatarUrl;
        set => SetWithHook(ref AvatarUrl, value, AvatarUrlBit, OnAvatarURL);
    }

    public string? NetworkFBlogged
    {
        get => FBlogged;
        set => SetWithHook(ref FBlogged, value, FBloggedBit, v => OnFBlogged(v ?? string.Empty));
    }

    public string NetworkPlayerStats
    {
        get => PlayerStats;
        set => SetSyncVar(ref PlayerStats, value, PlayerStatsBit);
    }

    public string NetworkPlayerXp
    {
        get => PlayerXp;
        set => SetSyncVar(ref PlayerXp, value, PlayerXpBit);
    }

    public string NetworkPlayerCueId
    {
        get => PlayerCueId;
        set => SetSyncVar(ref PlayerCueId, value, PlayerCueIdBit);
    }

    public BallType NetworkballType
    {
        get => ballType;
        set => SetSyncVar(ref ballType, value, BallTypeBit);
    }

    /// <summary>Stores the name and shows it on the player's card.</summary>
    public virtual void HandleNameChange(string name)
    {
        StoreFromHandler(PlayerNameBit, () => NetworkplayerName = name);
        ui?.SetNameTxt(name);
    }

    /// <summary>Stores the avatar id and shows its picture shortly after (real time, so a paused game still updates).</summary>
    public virtual void HandleAvatarUpdate(string avatarId)
    {
        StoreFromHandler(PlayerAvatarIdBit, () => NetworkplayerAvatarId = avatarId);
        if (GameObject.ActiveInHierarchy)
            StartCoroutine(DownloadableWaitDelay_1(0.2f));
    }

    /// <summary>The avatar refresh: built-in pictures only; a downloaded picture needs the social login, which this build does not have.</summary>
    public IEnumerator DownloadableWaitDelay_1(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        if (ui != null && PlayerInfo.Instance?.GetAvatar(playerAvatarId) is { } avatar)
            ui.SetAvatar(avatar.AvatarSprite);
    }

    public void OnAvatarURL(string url) => AvatarUrl = url;

    public void OnFBlogged(string logged) => FBlogged = logged;

    /// <summary>A handler stores its value through the property; the guard keeps the property from calling the handler again.</summary>
    private void StoreFromHandler(ulong bit, Action store)
    {
        bool outer = (hookGuard & bit) == 0;
        hookGuard |= bit;
        try
        {
            store();
        }
        finally
        {
            if (outer)
                hookGuard &= ~bit;
        }
    }

    private void SetWithHook<T>(ref T field, T value, ulong bit, Action<T> hook)
    {
        if (SyncVarEquals(field, value))
            return;
        if (ShouldRunHookOnSet && (hookGuard & bit) == 0)
        {
            hookGuard |= bit;
            try
            {
                hook(value);
            }
            finally
            {
                hookGuard &= ~bit;
            }
        }
        // The handler may have stored the value already; it changed all the same, so it still goes out.
        field = value;
        SetDirtyBit(bit);
    }

    public override bool SerializeState(NetworkWriter writer, bool initialState)
    {
        if (initialState)
        {
            writer.WriteString(playerId);
            writer.WriteString(playerName);
            writer.WriteString(playerAvatarId);
            writer.WriteString(AvatarUrl);
            writer.WriteString(FBlogged);
            writer.WriteString(PlayerStats);
            writer.WriteString(PlayerXp);
            writer.WriteString(PlayerCueId);
            writer.WriteInt32((int)ballType);
            return true;
        }
        ulong dirty = SyncVarDirtyBits;
        writer.WritePackedUInt32((uint)dirty);
        bool wrote = false;
        void Str(ulong bit, string? value)
        {
            if ((dirty & bit) == 0)
                return;
            writer.WriteString(value);
            wrote = true;
        }
        Str(PlayerIdBit, playerId);
        Str(PlayerNameBit, playerName);
        Str(PlayerAvatarIdBit, playerAvatarId);
        Str(AvatarUrlBit, AvatarUrl);
        Str(FBloggedBit, FBlogged);
        Str(PlayerStatsBit, PlayerStats);
        Str(PlayerXpBit, PlayerXp);
        Str(PlayerCueIdBit, PlayerCueId);
        if ((dirty & BallTypeBit) != 0)
        {
            writer.WriteInt32((int)ballType);
            wrote = true;
        }
        return wrote;
    }

    public override void DeserializeState(NetworkReader reader, bool initialState)
    {
        if (initialState)
        {
            playerId = reader.ReadString(playerId);
            playerName = reader.ReadString(playerName);
            playerAvatarId = reader.ReadString(playerAvatarId);
            AvatarUrl = reader.ReadString(AvatarUrl);
            FBlogged = reader.ReadString(FBlogged);
            PlayerStats = reader.ReadString(PlayerStats);
            PlayerXp = reader.ReadString(PlayerXp);
            PlayerCueId = reader.ReadString(PlayerCueId);
            ballType = ReadBallType(reader);
            return;
        }
        ulong dirty = reader.ReadPackedUInt32();
        if ((dirty & PlayerIdBit) != 0)
            playerId = reader.ReadString(playerId);
        if ((dirty & PlayerNameBit) != 0)
            HandleNameChange(reader.ReadString(playerName));
        if ((dirty & PlayerAvatarIdBit) != 0)
            HandleAvatarUpdate(reader.ReadString(playerAvatarId));
        if ((dirty & AvatarUrlBit) != 0)
            OnAvatarURL(reader.ReadString(AvatarUrl));
        if ((dirty & FBloggedBit) != 0)
            OnFBlogged(reader.ReadString(FBlogged));
        if ((dirty & PlayerStatsBit) != 0)
            PlayerStats = reader.ReadString(PlayerStats);
        if ((dirty & PlayerXpBit) != 0)
            PlayerXp = reader.ReadString(PlayerXp);
        if ((dirty & PlayerCueIdBit) != 0)
            PlayerCueId = reader.ReadString(PlayerCueId);
        if ((dirty & BallTypeBit) != 0)
            ballType = ReadBallType(reader);
    }

    private static BallType ReadBallType(NetworkReader reader)
    {
        int value = reader.ReadInt32();
        return Enum.IsDefined((BallType)value) ? (BallType)value
            : throw new InvalidDataException($"{value} is not a ball type.");
    }
}
