/*
 * Carries one player's cue actions between the two devices of a match. A control such as Activate
 * runs the base behaviour on the owner's device at once, then goes through Command, which calls
 * the Cmd method directly on the host or sends it there from a client. The Cmd method issues an
 * Rpc, whose handler repeats the base behaviour where the device lacks authority. The strike is
 * not run ahead: a client keeps it in unconfirmedStrike until the host's hit sound call comes
 * back. While GameManager.Bto_Enabled is set, the controls act on this device alone and send
 * nothing.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Net;
using VelmoPool.Cue;
using VelmoPool.Match;

namespace VelmoPool.Net;

/// <summary>
/// A player's cue in the networked match. Its owner's device aims it and works the power and spin controls; the
/// other device sees its pose and mirrors its showing, hiding and spin menu. The strike is a command: the host
/// takes the cue ball back and strikes it, so the host's simulation is the one that counts.
/// </summary>
public sealed class CueController_Net : CueController
{
    public const string ClassName = "CueController_Net";
    public const ulong CueIdBit = 0x2;

    /// <summary>
    /// These ids are derived from the class and method names, so both devices must be built with
    /// the same names: renaming a Cmd or Rpc method changes its id, and the other side would no
    /// longer recognise the call.
    /// </summary>
    public static readonly uint kCmdCmdActivate = NetworkHash.Command(ClassName, nameof(CmdActivate));
    public static readonly uint kCmdCmdDeactivate = NetworkHash.Command(ClassName, nameof(CmdDeactivate));
    public static readonly uint kCmdCmdShowSpinMenu = NetworkHash.Command(ClassName, nameof(CmdShowSpinMenu));
    public static readonly uint kCmdCmdHideSpinMenu = NetworkHash.Command(ClassName, nameof(CmdHideSpinMenu));
    public static readonly uint kCmdCmdSetKnobPosition = NetworkHash.Command(ClassName, nameof(CmdSetKnobPosition));
    public static readonly uint kCmdCmdHitCueBall = NetworkHash.Command(ClassName, nameof(CmdHitCueBall));
    public static readonly uint kRpcRpcActivate = NetworkHash.Rpc(ClassName, nameof(RpcActivate));
    public static readonly uint kRpcRpcDeactivate = NetworkHash.Rpc(ClassName, nameof(RpcDeactivate));
    public static readonly uint kRpcRpcShowSpinMenu = NetworkHash.Rpc(ClassName, nameof(RpcShowSpinMenu));
    public static readonly uint kRpcRpcHideSpinMenu = NetworkHash.Rpc(ClassName, nameof(RpcHideSpinMenu));
    public static readonly uint kRpcRpcSetKnobPosition = NetworkHash.Rpc(ClassName, nameof(RpcSetKnobPosition));
    public static readonly uint kRpcRpcPlayHitSound = NetworkHash.Rpc(ClassName, nameof(RpcPlayHitSound));

    public string cueId = string.Empty;

    /// <summary>The player who holds this cue, found on this device at the first frame.</summary>
    public Player? OwnerPlayer { get; private set; }

    /// <summary>
    /// Change the id through this property when it has to reach the other device: SetSyncVar gets
    /// CueIdBit, the same bit that SerializeState and DeserializeState use for this field.
    /// Assigning cueId directly bypasses that.
    /// </summary>
    public string NetworkcueId
    {
        get => cueId;
        set => SetSyncVar(ref cueId, value, CueIdBit);
    }

    /// <summary>
    /// Ties each id to the method that runs when a message with that id arrives. A new command or
    /// remote call needs an entry here, and its handler must read the arguments in the order in
    /// which the sender writes them.
    /// </summary>
    internal static void Register(NetworkRegistry registry)
    {
        registry.RegisterClass(ClassName, 0);
        void Cmd(uint id, string name, Action<CueController_Net, NetworkReader> body) => registry.RegisterServerCommand(id, name, body);
        void Rpc(uint id, string name, Action<CueController_Net, NetworkReader> body) => registry.RegisterClientRpc(id, name, body);
        Cmd(kCmdCmdActivate, nameof(CmdActivate), (c, _) => c.CmdActivate());
        Cmd(kCmdCmdDeactivate, nameof(CmdDeactivate), (c, _) => c.CmdDeactivate());
        Cmd(kCmdCmdShowSpinMenu, nameof(CmdShowSpinMenu), (c, _) => c.CmdShowSpinMenu());
        Cmd(kCmdCmdHideSpinMenu, nameof(CmdHideSpinMenu), (c, _) => c.CmdHideSpinMenu());
        Cmd(kCmdCmdSetKnobPosition, nameof(CmdSetKnobPosition), (c, r) => c.CmdSetKnobPosition(r.ReadVector2()));
        Cmd(kCmdCmdHitCueBall, nameof(CmdHitCueBall), (c, r) =>
        {
            // Force comes first, then spin, as HitCueBall writes them. Both are plain vectors, so
            // swapping the reads would raise no error and would only give a wrong shot.
            var force = r.ReadVector3();
            var spin = r.ReadVector3();
            c.CmdHitCueBall(force, spin);
        });
        Rpc(kRpcRpcActivate, nameof(RpcActivate), (c, _) => c.RpcActivate());
        Rpc(kRpcRpcDeactivate, nameof(RpcDeactivate), (c, _) => c.RpcDeactivate());
        Rpc(kRpcRpcShowSpinMenu, nameof(RpcShowSpinMenu), (c, _) => c.RpcShowSpinMenu());
        Rpc(kRpcRpcHideSpinMenu, nameof(RpcHideSpinMenu), (c, _) => c.RpcHideSpinMenu());
        Rpc(kRpcRpcSetKnobPosition, nameof(RpcSetKnobPosition), (c, r) => c.RpcSetKnobPosition(r.ReadVector2()));
        Rpc(kRpcRpcPlayHitSound, nameof(RpcPlayHitSound), (c, _) => c.RpcPlayHitSound());
    }

    // ---- lifecycle -------------------------------------------------------------------------

    public override void Start()
    {
        base.Start();
        // Matches by network id and includes inactive objects, so a player object that is switched
        // off is still found. With no match the result is null, and the cue is left unlinked.
        OwnerPlayer = FindObjectsOfType<Player>(includeInactive: true).FirstOrDefault(p => p.netId == ownerNetId);
        if (OwnerPlayer != null)
        {
            // Links both ways: the cue learns its owner, and the player learns its controller and
            // cue object, which CustomNetworkManager later destroys when a computer takes over the
            // seat.
            owner = OwnerPlayer;
            OwnerPlayer.CueController = this;
            OwnerPlayer.cue = GameObject;
        }
        if (cueId.Length > 0)
            SetStats(cueId);
        // Also false when no player was found, so such a cue is faded like the opponent's.
        if (OwnerPlayer is { isLocalPlayer: true })
        {
            if (poolManager?.PlayTable?.footSpot is { } foot)
                LookAt(foot.Position);
            // Calls the override, so with authority the hiding is also sent to the other device.
            // Readiness is reported only after the cue has been aimed and put away.
            Deactivate();
            OwnerPlayer.ReportReady();
        }
        else
        {
            SetCueOpacity(disabledOpacity);
        }
    }

    public override void Update()
    {
        if (!isActive)
            return;
        // The guide line is drawn on both devices while the cue is active; the base update below
        // runs only for the owner, or when Bto_Enabled is set.
        DrawGuideLine();
        if (hasAuthority || GameManager.Bto_Enabled)
            base.Update();
    }

    // ---- the owner's controls --------------------------------------------------------------

    public override void Activate()
    {
        if (!hasAuthority && !GameManager.Bto_Enabled)
            return;
        base.Activate();
        // The local activation has already happened, which is why RpcActivate skips the device
        // with authority when the call comes back.
        if (!GameManager.Bto_Enabled)
            Command(kCmdCmdActivate, nameof(CmdActivate), CmdActivate, null);
    }

    public override void Deactivate()
    {
        if (!hasAuthority && !GameManager.Bto_Enabled)
            return;
        base.Deactivate();
        if (!GameManager.Bto_Enabled)
            Command(kCmdCmdDeactivate, nameof(CmdDeactivate), CmdDeactivate, null);
    }

    public override void OnSliderReleased()
    {
        if (hasAuthority || GameManager.Bto_Enabled)
            base.OnSliderReleased();
    }

    public override void OnSpinKnobBtnReleased()
    {
        if (hasAuthority || GameManager.Bto_Enabled)
            ShowSpinMenu();
    }

    public override void OnSpinKnobDragged()
    {
        // Takes the knob's current input and passes it on during the drag, so the other device
        // follows the movement and not just the end position.
        if ((hasAuthority || GameManager.Bto_Enabled) && spinKnob != null)
            SetKnobPosition(spinKnob.Input);
    }

    public override void OnSpinKnobReleased()
    {
        if (hasAuthority || GameManager.Bto_Enabled)
            HideSpinMenu();
    }

    public override void OnSpinMenuReleased()
    {
        if (hasAuthority || GameManager.Bto_Enabled)
            HideSpinMenu();
    }

    /// <summary>
    /// The button handler checks authority before calling this. RpcShowSpinMenu calls the base
    /// version instead, so a mirrored menu does not send a command of its own.
    /// </summary>
    public override void ShowSpinMenu()
    {
        base.ShowSpinMenu();
        if (!GameManager.Bto_Enabled)
            Command(kCmdCmdShowSpinMenu, nameof(CmdShowSpinMenu), CmdShowSpinMenu, null);
    }

    public override void HideSpinMenu()
    {
        base.HideSpinMenu();
        if (!GameManager.Bto_Enabled)
            Command(kCmdCmdHideSpinMenu, nameof(CmdHideSpinMenu), CmdHideSpinMenu, null);
    }

    public override void SetKnobPosition(Vector2 position)
    {
        base.SetKnobPosition(position);
        // The position is supplied twice: the first lambda is the direct call used on the host,
        // the second writes the message a client sends. For (0.5, 0), a host calls
        // CmdSetKnobPosition with it, while a client writes it for the handler in Register to
        // read.
        if (!GameManager.Bto_Enabled)
            Command(kCmdCmdSetKnobPosition, nameof(CmdSetKnobPosition), () => CmdSetKnobPosition(position), w => w.WriteVector2(position));
    }

    /// <summary>The shooter's device does not move the cue ball itself: the host strikes it.</summary>
    public override void HitCueBall(Vector3 force, Vector3 angularVelocity)
    {
        if (GameManager.Bto_Enabled)
        {
            base.HitCueBall(force, angularVelocity);
            return;
        }
        // Only a client needs this record. On the host, Command runs the strike directly, so it
        // cannot be lost on the way.
        if (!isServer)
            unconfirmedStrike = (force, angularVelocity);
        Command(kCmdCmdHitCueBall, nameof(CmdHitCueBall), () => CmdHitCueBall(force, angularVelocity), w =>
        {
            w.WriteVector3(force);
            w.WriteVector3(angularVelocity);
        });
    }

    /// <summary>
    /// The sound goes out as a remote call, and on the shooter's device that call doubles as the
    /// confirmation that clears unconfirmedStrike.
    /// </summary>
    public override void PlayHitSound()
    {
        if (GameManager.Bto_Enabled)
            base.PlayHitSound();
        else
            CallRpc(kRpcRpcPlayHitSound, nameof(RpcPlayHitSound), null);
    }

    // ---- commands (the host) -----------------------------------------------------------------

    public void CmdActivate()
    {
        if (OwnerPlayer != null)
            OwnerPlayer.IsTurnTaken = false;
        CallRpc(kRpcRpcActivate, nameof(RpcActivate), null);
    }

    public void CmdDeactivate() => CallRpc(kRpcRpcDeactivate, nameof(RpcDeactivate), null);

    public void CmdShowSpinMenu() => CallRpc(kRpcRpcShowSpinMenu, nameof(RpcShowSpinMenu), null);

    public void CmdHideSpinMenu() => CallRpc(kRpcRpcHideSpinMenu, nameof(RpcHideSpinMenu), null);

    public void CmdSetKnobPosition(Vector2 position) => CallRpc(kRpcRpcSetKnobPosition, nameof(RpcSetKnobPosition), w => w.WriteVector2(position));

    /// <summary>
    /// Taking authority back is skipped if the ball has no network identity or owner, or there is
    /// no server; the strike itself still goes ahead.
    /// </summary>
    public void CmdHitCueBall(Vector3 force, Vector3 angularVelocity)
    {
        // From here on the host's simulation of the cue ball counts, not the shooter's placement pose.
        if (CueBall?.NetIdentity is { } ball && CustomNetworkManager.Find()?.Server is { } server && ball.Owner != null)
            server.RemoveAuthority(ball);
        (CueBall as Ball_Net)?.FollowOwner();
        // Must be the base version: the override would go through Command, which on the host calls
        // this method again, without end.
        base.HitCueBall(force, angularVelocity);
    }

    // ---- remote calls (every device) ---------------------------------------------------------

    public void RpcActivate()
    {
        if (!hasAuthority)
        {
            // Clears the flag on this device's copy of the player; CmdActivate has done the same
            // on the host's.
            if (OwnerPlayer != null)
                OwnerPlayer.IsTurnTaken = false;
            base.Activate();
        }
        else if (GameManager.Bto_Enabled)
        {
            base.Activate();
        }
    }

    public void RpcDeactivate()
    {
        // Uses base.Deactivate because the override returns at once without authority, so the
        // opponent's cue would stay shown.
        if (!hasAuthority || GameManager.Bto_Enabled)
            base.Deactivate();
    }

    public void RpcShowSpinMenu()
    {
        if (!hasAuthority)
            base.ShowSpinMenu();
    }

    public void RpcHideSpinMenu()
    {
        if (!hasAuthority)
            base.HideSpinMenu();
    }

    public void RpcSetKnobPosition(Vector2 position)
    {
        if (!hasAuthority)
            base.SetKnobPosition(position);
    }

    public void RpcPlayHitSound()
    {
        // The host has played the strike, so it must not be played again here if the connection is
        // lost later.
        unconfirmedStrike = null;
        base.PlayHitSound();
    }

    // A strike this device sent that the host has not yet been heard to play.
    private (Vector3 Force, Vector3 AngularVelocity)? unconfirmedStrike;

    /// <summary>
    /// After the host has gone: a strike of this device's that never reached the host's table is played here, so the
    /// shot the player made is the shot that is judged. True when there was one.
    /// </summary>
    public bool StrikeHereIfUnconfirmed()
    {
        if (unconfirmedStrike is not { } strike)
            return false;
        // Cleared before striking, so a second call returns false and the shot is played at most
        // once. The base version is then used because the override could send the strike to a host
        // that is gone.
        unconfirmedStrike = null;
        base.HitCueBall(strike.Force, strike.AngularVelocity);
        return true;
    }

    // ---- state -----------------------------------------------------------------------------

    public override bool SerializeState(NetworkWriter writer, bool initialState) =>
        SerializeStringLevel(writer, initialState, base.SerializeState(writer, initialState), CueIdBit, cueId);

    public override void DeserializeState(NetworkReader reader, bool initialState)
    {
        // The base state is read first because SerializeState writes it before the cue id;
        // changing one order without the other would misread the stream.
        base.DeserializeState(reader, initialState);
        // When no id is read, cueId keeps its present value.
        if (TryDeserializeStringLevel(reader, initialState, CueIdBit, cueId, out var id))
            cueId = id;
    }

    /// <summary>
    /// Runs an owner's action on the host. If CommandGuard refuses, nothing runs or is sent. On the
    /// host, body is called directly and args is ignored; on a client, body is ignored and args
    /// writes the message. The two must therefore carry the same values.
    /// </summary>
    private void Command(uint id, string name, Action body, Action<NetworkWriter>? args)
    {
        if (!CommandGuard(name))
            return;
        if (isServer)
        {
            body();
            return;
        }
        var w = StartCommand(id, name);
        // Without a writer the command is dropped silently; whatever the caller did locally
        // beforehand stays done.
        if (w == null)
            return;
        args?.Invoke(w);
        SendCommand(w);
    }

    private void CallRpc(uint id, string name, Action<NetworkWriter>? args)
    {
        var w = StartRpc(id, name);
        if (w == null)
            return;
        // A null args means the call has no parameters, and the message carries no argument data.
        args?.Invoke(w);
        SendRpc(w);
    }
}
