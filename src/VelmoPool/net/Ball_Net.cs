using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Net;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Tables;

namespace VelmoPool.Net;

/// <summary>
/// A ball of the networked match. The host simulates it; the other device shows it where the host's poses put it
/// (its body is kinematic there) and replays what the host's pocketing run does to it through remote calls. After a
/// computer has taken over a departed opponent this device decides alone, as offline.
/// </summary>
public sealed class Ball_Net : Ball
{
    public const string ClassName = "Ball_Net";
    public static readonly uint kRpcRpcSetLayer = NetworkHash.Rpc(ClassName, nameof(RpcSetLayer));
    public static readonly uint kRpcRpcSetGravity = NetworkHash.Rpc(ClassName, nameof(RpcSetGravity));
    public static readonly uint kRpcRpcSleep = NetworkHash.Rpc(ClassName, nameof(RpcSleep));
    public static readonly uint kRpcRpcPlayBallReachedSound = NetworkHash.Rpc(ClassName, nameof(RpcPlayBallReachedSound));
    public static readonly uint kRpcRpcStartCollectorSound = NetworkHash.Rpc(ClassName, nameof(RpcStartCollectorSound));
    public static readonly uint kRpcRpcStopCollectorSound = NetworkHash.Rpc(ClassName, nameof(RpcStopCollectorSound));

    internal static void Register(NetworkRegistry registry)
    {
        registry.RegisterClass(ClassName, 0);
        registry.RegisterClientRpc<Ball_Net>(kRpcRpcSetLayer, nameof(RpcSetLayer), (b, r) => b.RpcSetLayer((int)r.ReadPackedUInt32()));
        registry.RegisterClientRpc<Ball_Net>(kRpcRpcSetGravity, nameof(RpcSetGravity), (b, r) => b.RpcSetGravity(r.ReadBool()));
        registry.RegisterClientRpc<Ball_Net>(kRpcRpcSleep, nameof(RpcSleep), (b, _) => b.RpcSleep());
        registry.RegisterClientRpc<Ball_Net>(kRpcRpcPlayBallReachedSound, nameof(RpcPlayBallReachedSound), (b, _) => b.RpcPlayBallReachedSound());
        registry.RegisterClientRpc<Ball_Net>(kRpcRpcStartCollectorSound, nameof(RpcStartCollectorSound), (b, _) => b.RpcStartCollectorSound());
        registry.RegisterClientRpc<Ball_Net>(kRpcRpcStopCollectorSound, nameof(RpcStopCollectorSound), (b, _) => b.RpcStopCollectorSound());
    }

    /// <summary>The server, or this device alone once a computer has taken over.</summary>
    public bool Decides => isServer || GameManager.Bto_Enabled;

    public override void Awake()
    {
        base.Awake();
        GameManager.AddBall(ballNumber, this);
    }

    public override void Start()
    {
        // The role is known from the first frame on: a ball the host moves must not be moved by this device's physics.
        FollowHost(!Decides);
    }

    /// <summary>
    /// Whether the ball's resting pose has certainly been shown on the other device: it has been still for longer
    /// than the other side's pose delay and a couple of samples. A hand-over of the cue ball before then would leave
    /// the other device starting from the last pose it had shown, not the resting one.
    /// </summary>
    public bool RestShownElsewhere
    {
        get
        {
            var pose = GetComponent<NetworkPose>();
            double settle = pose == null ? 0 : pose.InterpolationDelay + 2 * pose.SendInterval + 0.1;
            return Engine.Time.RealtimeSinceStartup - StillSince >= settle;
        }
    }

    /// <summary>Kinematic while the host's poses move the ball.</summary>
    public void FollowHost(bool follow)
    {
        if (Body is not { } body || HasDropped)
            return;
        body.IsKinematic = follow;
    }

    /// <summary>The host's pocketing run of this ball has ended (it lies asleep in the collector, or the cue ball is parked).</summary>
    public bool HostRunEnded => Transform.Position == ParkedCueBallPosition ? BallNumber == BallNumbers.CueBall : hostRunEnded;

    private bool hostRunEnded;

    /// <summary>
    /// The other device has gone and this one decides alone. On the host nothing changes but that a cue ball the guest
    /// held is simulated again. On the client the ball leaves the host's poses for this device's physics, starting
    /// from the newest state the host sent of it (where it was, how fast it went and spun when the host was last
    /// heard), so the shot goes on as it was going. A ball that had dropped on the host (<paramref name="pocketed"/>:
    /// the host's record says so) or had dropped on this table runs the rest of its way to the collector here.
    /// </summary>
    public void TakeOverFromHost(bool pocketed)
    {
        if (Body is not { } body)
            return;
        if (isServer)
        {
            if (!HasDropped && !IsPocketing)
                body.IsKinematic = false;
            return;
        }
        // The late pocketing checks of drops seen on this table: the drop is finished here and now instead.
        StopAllCoroutines();
        if (HostRunEnded)
            return;
        bool dropped = HasDropped || pocketed;
        if (GetComponent<NetworkPose>() is { } pose && pose.TryGetNewestReceived(out var newest))
        {
            Transform.LocalPosition = newest.Position;
            Transform.LocalRotation = newest.Rotation;
            body.Velocity = newest.Velocity;
            body.AngularVelocity = newest.AngularVelocity;
        }
        body.IsKinematic = false;
        if (dropped)
        {
            Bto_ChangeBallLayer = true;
            DropInto(NearestPocket());
        }
    }

    private Pocket? NearestPocket()
    {
        var at = Transform.Position;
        return FindObjectsOfType<Pocket>(includeInactive: true)
            .OrderBy(p => System.Numerics.Vector2.Distance(new(p.Transform.Position.X, p.Transform.Position.Z), new(at.X, at.Z)))
            .FirstOrDefault();
    }

    private System.Numerics.Vector3 lastPosition;

    /// <summary>Engine real time at which the ball was last seen to move.</summary>
    public double StillSince { get; private set; }

    public override void Update()
    {
        if (Transform.Position != lastPosition)
        {
            lastPosition = Transform.Position;
            StillSince = Engine.Time.RealtimeSinceStartup;
        }
        FollowOwner();
        if (Decides)
            base.Update();
    }

    /// <summary>
    /// On the host: while the shooter's device holds the cue ball (ball in hand there), the host's copy goes where
    /// that device puts it and the host's physics must not nudge it; once the host takes it back, it simulates it.
    /// </summary>
    public void FollowOwner()
    {
        if (!isServer || GameManager.Bto_Enabled || Body is not { } body || HasDropped || IsPocketing)
            return;
        bool owned = NetIdentity?.Owner is { IsLocal: false };
        if (body.IsKinematic != owned)
            body.IsKinematic = owned;
    }

    public override void OnDisable() => GameManager.RemoveBall(ballNumber);

    public override void OnCollisionEnter(Collision collision) => HandleCollisionEnter(collision, Decides);

    public override void OnTriggerEnter(Collider other) => HandleTriggerEnter(other, isServer);

    // ---- effects every device shows --------------------------------------------------------

    public override void SetLayer(int layerNumber)
    {
        if (GameManager.Bto_Enabled)
            base.SetLayer(layerNumber);
        else
            CallRpc(kRpcRpcSetLayer, nameof(RpcSetLayer), w => w.WritePackedUInt32((uint)layerNumber));
    }

    public override void SetGravity(bool gravityState)
    {
        if (GameManager.Bto_Enabled)
            base.SetGravity(gravityState);
        else
            CallRpc(kRpcRpcSetGravity, nameof(RpcSetGravity), w => w.WriteBool(gravityState));
    }

    public override void Sleep()
    {
        if (GameManager.Bto_Enabled)
            base.Sleep();
        else
            CallRpc(kRpcRpcSleep, nameof(RpcSleep), null);
    }

    public override void PlayBallReachedSound()
    {
        if (GameManager.Bto_Enabled)
            base.PlayBallReachedSound();
        else
            CallRpc(kRpcRpcPlayBallReachedSound, nameof(RpcPlayBallReachedSound), null);
    }

    public override void StartCollectorSound()
    {
        if (GameManager.Bto_Enabled)
            base.StartCollectorSound();
        else
            CallRpc(kRpcRpcStartCollectorSound, nameof(RpcStartCollectorSound), null);
    }

    public override void StopCollectorSound()
    {
        if (GameManager.Bto_Enabled)
            base.StopCollectorSound();
        else
            CallRpc(kRpcRpcStopCollectorSound, nameof(RpcStopCollectorSound), null);
    }

    /// <summary>The layer change on this device only: the turn start runs it on each device itself.</summary>
    public void ApplyLayer(int layerNumber) => base.SetLayer(layerNumber);

    public void ApplyGravity(bool gravityState) => base.SetGravity(gravityState);

    public void RpcSetLayer(int layerNumber) => base.SetLayer(layerNumber);

    public void RpcSetGravity(bool gravityState) => base.SetGravity(gravityState);

    public void RpcSleep()
    {
        hostRunEnded = true;
        base.Sleep();
    }

    public void RpcPlayBallReachedSound() => PlayBallCollisionSound();

    public void RpcStartCollectorSound() => base.StartCollectorSound();

    public void RpcStopCollectorSound() => base.StopCollectorSound();

    private void CallRpc(uint id, string name, Action<NetworkWriter>? args)
    {
        var w = StartRpc(id, name);
        if (w == null)
            return;
        args?.Invoke(w);
        SendRpc(w);
    }
}
