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

    /// <summary>Kinematic while the host's poses move the ball; simulated again when this device takes over.</summary>
    public void FollowHost(bool follow)
    {
        if (Body is not { } body || HasDropped)
            return;
        body.IsKinematic = follow;
        // A ball still rolling when the host went on rolls on here at the speed the host last gave it.
        if (!follow && !isServer && GetComponent<NetworkPose>() is { } pose)
            body.Velocity = pose.ReceivedVelocity;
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

    public void RpcSleep() => base.Sleep();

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
