/*
 * Carries one player's part of a networked match between a guest device and the host. Calls go up
 * through Command, which runs the Cmd body directly on the host or sends it from a guest, and come
 * down through LocalOrRpc, which sends an Rpc whose body runs the base class's HUD method.
 * Register ties the hashed ids to those bodies, so writer and reader must agree on the order of
 * arguments. Once GameManager.Bto_Enabled is set, turn ends, HUD updates and new chat messages
 * stay on this device. Chat travels as a synchronised variable, not as an Rpc.
 */
using System.Collections;
using Velmo.Engine;
using Velmo.Net;
using VelmoPool.Account;
using VelmoPool.Match;

namespace VelmoPool.Net;

/// <summary>
/// A player of the networked match; one per device, present on both. This device's own player sends its profile,
/// asks the host for its cue, reports readiness and the end of each shot; the HUD updates the host decides become
/// remote calls so both devices show them. It also carries the chat.
/// </summary>
public sealed class Player_Net : Player
{
    public const string ClassName = "Player_Net";
    /// <summary>
    /// Bit 9 (512) stands for the chat variable; the setter, SerializeState and DeserializeState
    /// must use the same bit, and it must differ from those of the base class's variables.
    /// </summary>
    public const ulong ChatMessageBit = 0x200;
    public const float ChatSeconds = 2f;

    /// <summary>
    /// The ids are made from class and method name, so renaming one of these methods changes its
    /// id, and both devices need the same names to understand each other.
    /// </summary>
    public static readonly uint kCmdCmdSendChatMsg = NetworkHash.Command(ClassName, nameof(CmdSendChatMsg));
    public static readonly uint kCmdCmdSpawnCue = NetworkHash.Command(ClassName, nameof(CmdSpawnCue));
    public static readonly uint kCmdCmdSetProfile = NetworkHash.Command(ClassName, nameof(CmdSetProfile));
    public static readonly uint kCmdCmdReportTurnEnd = NetworkHash.Command(ClassName, nameof(CmdReportTurnEnd));
    public static readonly uint kCmdCmdReportReady = NetworkHash.Command(ClassName, nameof(CmdReportReady));
    public static readonly uint kCmdCmdSetCueBallPosition = NetworkHash.Command(ClassName, nameof(CmdSetCueBallPosition));
    public static readonly uint kRpcRpcDimUI = NetworkHash.Rpc(ClassName, nameof(RpcDimUI));
    public static readonly uint kRpcRpcUnDimUI = NetworkHash.Rpc(ClassName, nameof(RpcUnDimUI));
    public static readonly uint kRpcRpcResetTimer = NetworkHash.Rpc(ClassName, nameof(RpcResetTimer));
    public static readonly uint kRpcRpcUpdateBallImages = NetworkHash.Rpc(ClassName, nameof(RpcUpdateBallImages));
    public static readonly uint kRpcRpcStopTimerSound = NetworkHash.Rpc(ClassName, nameof(RpcStopTimerSound));

    public PoolManager_Net? pmNet;
    /// <summary>
    /// The bare value. Writing it sends nothing; NetworkChatMessage is the way to have a change
    /// delivered.
    /// </summary>
    public string ChatMessage = string.Empty;

    /// <summary>
    /// Either handle being non-null means a message was sent within the last ChatSeconds, and
    /// SendChatMsg then ignores taps.
    /// </summary>
    private Coroutine? hideSent;
    private Coroutine? clearOnHost;
    private bool chatHookRunning;

    public string NetworkChatMessage
    {
        get => ChatMessage;
        set
        {
            if (SyncVarEquals(ChatMessage, value))
                return;
            // Runs the hook on the side that sets the value, where no delta arrives to do it. The
            // flag keeps a set made from inside the hook from running it again, and the finally
            // block clears it even if the hook throws.
            if (ShouldRunHookOnSet && !chatHookRunning)
            {
                chatHookRunning = true;
                try
                {
                    OnMsgSend(value);
                }
                finally
                {
                    chatHookRunning = false;
                }
            }
            ChatMessage = value;
            SetDirtyBit(ChatMessageBit);
        }
    }

    internal static void Register(NetworkRegistry registry)
    {
        registry.RegisterClass(ClassName, 0);
        void Cmd(uint id, string name, Action<Player_Net, NetworkReader> body) => registry.RegisterServerCommand(id, name, body);
        void Rpc(uint id, string name, Action<Player_Net, NetworkReader> body) => registry.RegisterClientRpc(id, name, body);
        Cmd(kCmdCmdSendChatMsg, nameof(CmdSendChatMsg), (p, r) => p.CmdSendChatMsg(r.ReadString()));
        Cmd(kCmdCmdSpawnCue, nameof(CmdSpawnCue), (p, r) => p.CmdSpawnCue(r.ReadString()));
        Cmd(kCmdCmdSetProfile, nameof(CmdSetProfile), (p, r) =>
        {
            // Eight strings in the order SendProfile writes them; a field added on one side only
            // would shift those after it.
            var s = new string[8];
            for (int i = 0; i < s.Length; i++)
                s[i] = r.ReadString();
            p.CmdSetProfile(s[0], s[1], s[2], s[3], s[4], s[5], s[6], s[7]);
        });
        Cmd(kCmdCmdReportTurnEnd, nameof(CmdReportTurnEnd), (p, r) => p.CmdReportTurnEnd(r.ReadBool()));
        Cmd(kCmdCmdReportReady, nameof(CmdReportReady), (p, _) => p.CmdReportReady());
        Cmd(kCmdCmdSetCueBallPosition, nameof(CmdSetCueBallPosition), (p, r) => p.CmdSetCueBallPosition(r.ReadVector3()));
        Rpc(kRpcRpcDimUI, nameof(RpcDimUI), (p, _) => p.RpcDimUI());
        Rpc(kRpcRpcUnDimUI, nameof(RpcUnDimUI), (p, _) => p.RpcUnDimUI());
        Rpc(kRpcRpcResetTimer, nameof(RpcResetTimer), (p, _) => p.RpcResetTimer());
        Rpc(kRpcRpcUpdateBallImages, nameof(RpcUpdateBallImages), (p, r) => p.RpcUpdateBallImages(r.ReadIntArray()));
        Rpc(kRpcRpcStopTimerSound, nameof(RpcStopTimerSound), (p, _) => p.RpcStopTimerSound());
    }

    // ---- creation --------------------------------------------------------------------------

    public override void Awake()
    {
        base.Awake();
        pmNet = poolManager as PoolManager_Net;
        // Assumes the opponent's side of the HUD; Start switches this device's own player to
        // player1UI.
        ui = gameUI?.player2UI;
    }

    public override void Start()
    {
        base.Start();
        if (isLocalPlayer)
        {
            ui = gameUI?.player1UI;
            if (pmNet != null)
                pmNet.ThisPlayer = this;
        }
        poolManager?.AddPlayer(this);
        if (isLocalPlayer)
        {
            string cueId = GetSelectedCue();
            Command(kCmdCmdSpawnCue, nameof(CmdSpawnCue), () => CmdSpawnCue(cueId), w => w.WriteString(cueId));
            SendProfile();
        }
        else
        {
            // The opponent's name and avatar id come from variables filled through CmdSetProfile;
            // an id that finds no avatar leaves the picture as it is.
            ui?.SetNameTxt(playerName);
            if (PlayerInfo.Instance?.GetAvatar(playerAvatarId) is { } avatar)
                ui?.SetAvatar(avatar.AvatarSprite);
        }
    }

    private void SendProfile()
    {
        var account = BackendManager.Instance;
        // The order is the parameter order of CmdSetProfile. Without an account the values fall
        // back to an empty text or 0, the name trying PlayerInfo first. The fourth and fifth,
        // avatarUrl and isFbLogged, are fixed at an empty text and "0".
        string[] profile =
        {
            account?.BackendUserId ?? string.Empty,
            account?.PlayerName ?? PlayerInfo.Instance?.PlayerName ?? string.Empty,
            PlayerInfo.Instance?.PlayerAvatarId ?? string.Empty,
            string.Empty,
            "0",
            account?.BuildStatsData() ?? string.Empty,
            (account?.UserXp ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture),
            GetSelectedCue(),
        };
        Command(kCmdCmdSetProfile, nameof(CmdSetProfile),
            () => CmdSetProfile(profile[0], profile[1], profile[2], profile[3], profile[4], profile[5], profile[6], profile[7]),
            w =>
            {
                foreach (var s in profile)
                    w.WriteString(s);
            });
    }

    // ---- commands (the host) -----------------------------------------------------------------

    public void CmdSpawnCue(string cueId)
    {
        // Runs on the host, so the cue field assigned at the end is that of the host's copy of the
        // player, not the guest's.
        var manager = CustomNetworkManager.Find();
        if (manager?.Server == null || NetIdentity == null)
            return;
        // A player without an owning connection is treated as the host's own, so its cue goes to
        // the local connection.
        var owner = NetIdentity.Owner ?? manager.Server.LocalConnection;
        uint id = netId;
        var identity = manager.Server.Spawn(NetNames.CueTemplateName, owner, prepare: go =>
        {
            if (go.GetComponent<CueController_Net>() is { } c)
            {
                c.NetworkownerNetId = id;
                c.NetworkcueId = cueId;
            }
        });
        cue = identity.GameObject;
    }

    public void CmdSetProfile(string id, string name, string avatarId, string avatarUrl, string isFbLogged, string statsPlayer, string Xp, string UsedCueId)
    {
        // Set through the Network properties rather than plain fields, so that the values are
        // passed on to the other device, as with NetworkChatMessage.
        NetworkplayerId = id;
        NetworkFBlogged = isFbLogged;
        NetworkAvatarUrl = avatarUrl;
        NetworkplayerName = name;
        NetworkplayerAvatarId = avatarId;
        NetworkPlayerStats = statsPlayer;
        NetworkPlayerXp = Xp;
        NetworkPlayerCueId = UsedCueId;
    }

    public void CmdReportReady()
    {
        // Set first, so that OnPlayerReady already sees this player as ready.
        isReady = true;
        poolManager?.OnPlayerReady();
    }

    public void CmdReportTurnEnd(bool timeFoul)
    {
        // IsTurnTaken becomes true only after OnTurnTaken has returned, so code run by that call
        // still sees the earlier value.
        poolManager?.OnTurnTaken(this, timeFoul);
        IsTurnTaken = true;
    }

    public void CmdSetCueBallPosition(System.Numerics.Vector3 position) => SetCueBallPosition(position);

    // ---- this device's own player ------------------------------------------------------------

    public override void ReportReady()
    {
        // Both devices hold a copy of this player, but only its owner's device reports it ready.
        if (!isLocalPlayer)
            return;
        Command(kCmdCmdReportReady, nameof(CmdReportReady), CmdReportReady, null);
    }

    public override void TakeBallInHand(bool behindHeadString)
    {
        // The opponent's copy ignores this, as its own device handles the ball; with Bto_Enabled
        // no such device takes part, so this one acts for both players.
        if (isLocalPlayer || GameManager.Bto_Enabled)
            base.TakeBallInHand(behindHeadString);
    }

    public override void EndBallInHand()
    {
        if (isLocalPlayer || GameManager.Bto_Enabled)
            base.EndBallInHand();
    }

    /// <summary>The clock runs on both devices; only the shooter's own device ends the turn.</summary>
    public override void EndTurn(bool timeFoul)
    {
        if (isLocalPlayer || GameManager.Bto_Enabled)
            base.EndTurn(timeFoul);
    }

    /// <summary>The turn whose end this player reported last, and whether its clock had run out.</summary>
    public (Turn? Turn, bool TimeFoul) LastTurnEnd { get; private set; }

    public override void ReportTurnEnd(bool timeFoul)
    {
        // Noted before the report goes out, because on the host OnTurnTaken runs inside this call
        // and may move CurrentTurn on.
        LastTurnEnd = (poolManager?.CurrentTurn, timeFoul);
        if (GameManager.Bto_Enabled)
            poolManager?.OnTurnTaken(this, timeFoul);
        else
            Command(kCmdCmdReportTurnEnd, nameof(CmdReportTurnEnd), () => CmdReportTurnEnd(timeFoul), w => w.WriteBool(timeFoul));
    }

    // ---- HUD updates the host decides ------------------------------------------------------------

    public override void DimUI() => LocalOrRpc(base.DimUI, kRpcRpcDimUI, nameof(RpcDimUI), null);

    public override void UnDimUI() => LocalOrRpc(base.UnDimUI, kRpcRpcUnDimUI, nameof(RpcUnDimUI), null);

    public override void ResetTimer() => LocalOrRpc(base.ResetTimer, kRpcRpcResetTimer, nameof(RpcResetTimer), null);

    public override void UpdateBallImages(int[] ballNumbers) =>
        LocalOrRpc(() => base.UpdateBallImages(ballNumbers), kRpcRpcUpdateBallImages, nameof(RpcUpdateBallImages), w => w.WriteIntArray(ballNumbers));

    public override void StopTimerSound() => LocalOrRpc(base.StopTimerSound, kRpcRpcStopTimerSound, nameof(RpcStopTimerSound), null);

    /// <summary>
    /// Calls the base method on purpose: the override would go through LocalOrRpc again and send
    /// another call. The other Rpc bodies do likewise.
    /// </summary>
    public void RpcDimUI() => base.DimUI();

    public void RpcUnDimUI() => base.UnDimUI();

    public void RpcResetTimer() => base.ResetTimer();

    /// <summary>The remaining balls last shown for this player, on this device.</summary>
    public int[] ShownBalls { get; private set; } = Array.Empty<int>();

    public void RpcUpdateBallImages(int[] ballNumbers)
    {
        // A sorted copy, so 7, 3, 5 is kept as 3, 5, 7, while the HUD gets the numbers in the
        // order they were sent.
        ShownBalls = ballNumbers.Order().ToArray();
        base.UpdateBallImages(ballNumbers);
    }

    public void RpcStopTimerSound() => base.StopTimerSound();

    /// <summary>The break is done once the second turn has started; before that a lost game is a draw.</summary>
    public void EndGame(Player? winner) => poolManager?.ConcludeGame(poolManager.NetworkturnCount > 1 ? winner : null);

    // ---- chat --------------------------------------------------------------------------------------

    /// <summary>The text on the wire: the chosen text and the sender's user id, each in single quotes, joined by a semicolon.</summary>
    public static string ChatText(string text, string senderId) => "'" + text + "';'" + senderId + "'";

    public static (string Text, string SenderId) ParseChat(string msg)
    {
        // 'Hi';'42' splits into 'Hi' and '42' and, with the quotes stripped, gives Hi and 42. A
        // message without a semicolon gives an empty sender.
        var parts = msg.Split(';');
        string text = parts[0].Replace("'", string.Empty, StringComparison.Ordinal);
        string sender = parts.Length > 1 ? parts[1].Replace("'", string.Empty, StringComparison.Ordinal) : string.Empty;
        return (text, sender);
    }

    private static string OwnUserId() => BackendManager.Instance?.BackendUserId ?? string.Empty;

    /// <summary>One tap of a chat text: shown as sent here at once, then delivered unless a computer has taken over.</summary>
    public void SendChatMsg(string MsgText)
    {
        if (hideSent != null || clearOnHost != null)
            return;
        string msg = ChatText(MsgText, OwnUserId());
        pmNet?.ShowSentChat(MsgText);
        hideSent = StartCoroutine(After(ChatSeconds, () =>
        {
            hideSent = null;
            HideShowSentChatObject();
        }));
        if (GameManager.Bto_Enabled)
            return;
        Command(kCmdCmdSendChatMsg, nameof(CmdSendChatMsg), () => CmdSendChatMsg(msg), w => w.WriteString(msg));
        if (isServer)
            clearOnHost = StartCoroutine(After(ChatSeconds, () =>
            {
                clearOnHost = null;
                RemoveChatDataServer();
            }));
    }

    /// <summary>
    /// Setting the property marks the chat bit, so the text reaches the other device with the next
    /// delta.
    /// </summary>
    public void CmdSendChatMsg(string Msg) => NetworkChatMessage = Msg;

    /// <summary>A new message in the variable: shown as received unless it is this device's own.</summary>
    public void OnMsgSend(string Msg)
    {
        // Writes the field, not the property, so receiving a message neither marks it for sending
        // nor runs the hook again.
        ChatMessage = Msg;
        // An empty text is the reset made by RemoveChatDataServer, not a message to show.
        if (Msg.Length == 0)
            return;
        var (text, sender) = ParseChat(Msg);
        if (!sender.Contains(OwnUserId(), StringComparison.Ordinal))
            pmNet?.ShowChatMsg(text);
    }

    public void HideShowSentChatObject() => pmNet?.HideSentChat();

    /// <summary>Empties the host's message so that its next one, even the same text, goes out again.</summary>
    public void RemoveChatDataServer() => Command(kCmdCmdSendChatMsg, nameof(CmdSendChatMsg), () => CmdSendChatMsg(string.Empty), w => w.WriteString(string.Empty));

    private static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    // ---- state -------------------------------------------------------------------------------------

    public override bool SerializeState(NetworkWriter writer, bool initialState) =>
        SerializeStringLevel(writer, initialState, base.SerializeState(writer, initialState), ChatMessageBit, ChatMessage);

    public override void DeserializeState(NetworkReader reader, bool initialState)
    {
        // The base variables are read first because SerializeState writes them first; swapping the
        // order would misread the stream.
        base.DeserializeState(reader, initialState);
        if (!TryDeserializeStringLevel(reader, initialState, ChatMessageBit, ChatMessage, out var message))
            return;
        // The initial state only stores the text; a delta carries a message just sent.
        if (initialState)
            ChatMessage = message;
        else
            OnMsgSend(message);
    }

    private void LocalOrRpc(Action local, uint id, string name, Action<NetworkWriter>? args)
    {
        // With no other device to follow, the HUD method runs here at once and nothing is sent.
        if (GameManager.Bto_Enabled)
        {
            local();
            return;
        }
        var w = StartRpc(id, name);
        // Without a writer the update is dropped; local is not used as a fallback.
        if (w == null)
            return;
        args?.Invoke(w);
        SendRpc(w);
    }

    private void Command(uint id, string name, Action body, Action<NetworkWriter>? args)
    {
        if (!CommandGuard(name))
            return;
        // The host runs the body in place, so args is used only by a guest. A caller has to put
        // the same values in both, or host and guest would behave differently.
        if (isServer)
        {
            body();
            return;
        }
        var w = StartCommand(id, name);
        if (w == null)
            return;
        // Must write in the order Register's lambda reads; null stands for a command without
        // arguments.
        args?.Invoke(w);
        SendCommand(w);
    }
}
