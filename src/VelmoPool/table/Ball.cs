using System.Collections;
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Physics;
using Velmo.Net;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Match;

namespace VelmoPool.Tables;

/// <summary>
/// One of the sixteen balls: keeps itself on the cloth, stops cleanly at small speeds, damps on the rails, writes
/// what happens to it into the current shot record, and runs down its pocket into the collector when it drops.
/// A networked object with no synchronised variables of its own.
/// </summary>
public abstract class Ball : NetworkBehaviour
{
    public const string BallTag = "Ball";
    public const string RailTag = "Rail";
    public const int InPlayLayer = 0;
    public const int CueBallLayer = 8;
    public const int LatePocketLayer = 10;

    /// <summary>Where a pocketed cue ball waits for the next ball in hand, far from the table.</summary>
    public static readonly Vector3 ParkedCueBallPosition = new(1000f, 1000f, 1000f);

    /// <summary>Configured: 0 for the cue ball, 1 to 15 for the object balls.</summary>
    public int ballNumber;

    /// <summary>At or below this speed (m/s) the ball is stopped dead. The cloth brings a rolling ball to rest on its
    /// own; this only cuts the last fraction of a millimetre of creep.</summary>
    public float stopThreshold = 0.005f;

    /// <summary>At or below this angular speed (rad/s) the spin is cleared: below a rolling ball's spin at the stop threshold.</summary>
    public float stopThresholdAngular = 0.15f;

    /// <summary>Extra loss on a rail contact on top of the cushion's own rebound. The physics already takes a cushion's
    /// whole loss (its restitution and the rubbing of the rubber and the cloth: a ball comes back at 0.76 to 0.81 of its
    /// speed), so this stays 1 and nothing is taken twice.</summary>
    public float railDamping = 1f;

    /// <summary>rad/s; the strongest cue's full back spin is about 525.</summary>
    public float maxAngularVelocity = 600f;

    public Texture? ballTexture;
    public AudioClip? ballCollisionSound;
    public AudioClip? railCollisionSound;
    public AudioClip? pocketSound;

    protected IBallMatch? poolManager;
    protected Rigidbody? rb;
    protected AudioSource? audioSrc;
    protected BallCollector? ballCollector;

    public float Radius { get; private set; } = (float)PhysicsMaterial.Standard.BallRadius;

    /// <summary>The ball is being pocketed late, after a computer player took over from a departed opponent.</summary>
    public bool Bto_ChangeBallLayer;

    public int BallNumber => ballNumber;
    public BallType Type => BallNumbers.TypeOf(ballNumber);
    public Rigidbody? Body => rb;
    public bool IsPocketing { get; private set; }

    /// <summary>
    /// Set when the ball drops into a pocket, until it is placed on the table again (a rack, or the cue ball in hand):
    /// pocketing is one-way, so a ball lying in the collector that touches a pocket's trigger again is not pocketed
    /// twice.
    /// </summary>
    public bool HasDropped { get; private set; }

    public bool IsAtRest
    {
        get
        {
            if (rb == null)
                return true;
            return rb.Velocity.Length() <= stopThreshold && rb.AngularVelocity.Length() <= stopThresholdAngular;
        }
    }

    public override string ToString() => ballNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void Awake()
    {
        poolManager = FindObjectOfType<IBallMatch>(includeInactive: true);
        rb = GetComponent<Rigidbody>();
        if (rb != null)
            rb.MaxAngularVelocity = maxAngularVelocity;
        audioSrc = GetComponent<AudioSource>();
        if (GetComponent<SphereCollider>() is { } sphere)
            Radius = sphere.WorldRadius;
        ballCollector = FindObjectOfType<BallCollector>(includeInactive: true);
    }

    /// <summary>
    /// The cloth's touches, once before every physics step: so a shot comes out the same whatever the frame rate (a
    /// replay of it, at any speed and in any window, then rolls exactly as the shot did).
    /// </summary>
    public override void FixedUpdate()
    {
        if (rb == null || rb.IsKinematic)
            return;
        var v = rb.Velocity;
        if (v.Y > 0f)
            rb.Velocity = v = new Vector3(v.X, 0f, v.Z);
        if (v.Length() <= stopThreshold && v != Vector3.Zero)
            rb.Velocity = Vector3.Zero;
        var w = rb.AngularVelocity;
        if (w.Length() <= stopThresholdAngular && w != Vector3.Zero)
            rb.AngularVelocity = Vector3.Zero;
    }

    public override void Update()
    {
        if (rb == null || rb.IsKinematic)
            return;
        if (!IsPocketing)
            KeepOnTable();
    }

    /// <summary>Moves the ball (and its body) to a point, at rest: racking and ball in hand.</summary>
    public void PlaceAt(Vector3 position)
    {
        HasDropped = false;
        Transform.Position = position;
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    // ---- effects the networked ball replays on every device -------------------------------

    public virtual void PlayBallReachedSound() => PlayBallCollisionSound();

    public virtual void SetLayer(int layerNumber) => GameObject.Layer = layerNumber;

    public virtual void SetGravity(bool gravityState)
    {
        if (rb != null)
            rb.UseGravity = gravityState;
    }

    public virtual void Sleep()
    {
        if (rb == null)
            return;
        rb.IsKinematic = true;
        rb.Sleep();
    }

    public virtual void StartCollectorSound() => ballCollector?.StartCollectorSound();

    public virtual void StopCollectorSound() => ballCollector?.StopCollectorSound();

    // ---- contacts -------------------------------------------------------------------------

    public void HandleCollisionEnter(Collision col, bool isServer)
    {
        bool decides = isServer || GameSession.Current.Bto_Enabled;
        bool turnInPlay = poolManager?.HasTurn == true;
        if (col.Tag == RailTag)
        {
            PlayRailCollisionSound();
            if (decides && turnInPlay && rb != null)
            {
                rb.Velocity *= railDamping;
                poolManager!.RailTouched(ballNumber);
            }
        }
        else if (col.Tag == BallTag)
        {
            PlayBallCollisionSound(col.RelativeVelocity.Length());
            if (decides && ballNumber == BallNumbers.CueBall && turnInPlay && col.GameObject.GetComponent<Ball>() is { } other)
                poolManager!.CueBallTouched(other.BallNumber);
        }
    }

    public void HandleTriggerEnter(Collider col, bool isServer)
    {
        if (col.Tag != Pocket.PocketTag || IsPocketing || HasDropped)
            return;
        HasDropped = true;
        var pocket = col.GetComponent<Pocket>();
        PlayPocketSound();
        if (!isServer)
        {
            StartCoroutine(PocketingBallBto_Check(pocket));
            if (!GameSession.Current.Bto_Enabled)
                return;
        }
        Pocketed(pocket);
    }

    /// <summary>The ball drops into <paramref name="pocket"/> now, as if it had just reached the pocket's trigger.</summary>
    protected void DropInto(Pocket? pocket)
    {
        HasDropped = true;
        Pocketed(pocket);
    }

    private void Pocketed(Pocket? pocket)
    {
        poolManager?.BallPocketed(ballNumber, BackendManagerName());
        StartCoroutine(PocketCo(pocket));
    }

    /// <summary>The account's own player name, which decides whose pots count for the statistics.</summary>
    protected virtual string BackendManagerName() => BackendManager.Instance?.PlayerName ?? string.Empty;

    public IEnumerator PocketingBallBto_Check(Pocket? pocket)
    {
        if (GameSession.Current.Bto_Enabled)
            yield break;
        yield return new WaitForSeconds(4f);
        if (!GameSession.Current.Bto_Enabled)
            yield break;
        Bto_ChangeBallLayer = true;
        Pocketed(pocket);
    }

    /// <summary>The drop: down the pocket's path, then (object balls) along the collector to the next free place.</summary>
    public IEnumerator PocketCo(Pocket? pocket)
    {
        IsPocketing = true;
        if (pocket == null)
            Log.Info("Pocket Is null");
        SetLayer(Bto_ChangeBallLayer ? LatePocketLayer : InPlayLayer);
        SetGravity(false);
        if (pocket?.path != null)
        {
            foreach (var node in pocket.path.nodes)
                while (Vector3.Distance(Transform.Position, node.Position) > 0.01f)
                {
                    Drive(node.Position, pocket.ballVelInPocket, AngularAlongCurrent(pocket.ballAngVelInPocket));
                    yield return new WaitForEndOfFrame();
                }
        }

        if (ballNumber == BallNumbers.CueBall)
        {
            PlaceAt(ParkedCueBallPosition);
            HasDropped = true;
            IsPocketing = false;
            yield break;
        }

        StartCollectorSound();
        var nodes = poolManager?.BallCollectorNodes ?? new List<Transform>();
        if (nodes.Count > 0)
        {
            // Two balls dropping at once would meet at the entry: the later one waits below the table until it is free.
            while (poolManager != null && poolManager.BallOverlapsOtherBalls(this, nodes[0].Position, 0.05f))
            {
                Stop();
                yield return new WaitForEndOfFrame();
            }
            Transform.Position = nodes[0].Position;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            for (int i = 1; i < nodes.Count; i++)
            {
                var node = nodes[i];
                float speed = pocket?.ballVelInCollector ?? 0.5f;
                float spin = pocket?.ballAngVelInCollector ?? 10f;
                while (Vector3.Distance(Transform.Position, node.Position) > 0.01f)
                {
                    Drive(node.Position, speed, -Vector3.UnitX * spin);
                    yield return new WaitForEndOfFrame();
                }
                Transform.Position = node.Position;
            }
        }

        Stop();
        Sleep();
        PlayBallReachedSound();
        if (nodes.Count > 0)
        {
            var last = nodes[^1];
            last.Position += new Vector3(0f, 0f, 2.1f * Radius);
            poolManager?.SyncLastNodePosition(last.Position);
        }
        StopCollectorSound();
        Bto_ChangeBallLayer = false;
        IsPocketing = false;
    }

    private void Drive(Vector3 target, float speed, Vector3 angular)
    {
        if (rb == null)
            return;
        var to = target - Transform.Position;
        float distance = to.Length();
        // Never overshoot within one frame: a fast frame would otherwise step past a node and circle it.
        float frame = MathF.Max(Engine.Time.DeltaTime, 1e-4f);
        rb.Velocity = to / distance * MathF.Min(speed, distance / frame);
        rb.AngularVelocity = angular;
    }

    private Vector3 AngularAlongCurrent(float spin)
    {
        var w = rb?.AngularVelocity ?? Vector3.Zero;
        return w.LengthSquared() > 1e-12f ? Vector3.Normalize(w) * spin : Vector3.Zero;
    }

    public void Stop()
    {
        if (Bto_ChangeBallLayer)
        {
            SetLayer(InPlayLayer);
            Log.Info("ball is stopped");
        }
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    // ---- a ball off the table -------------------------------------------------------------

    /// <summary>A ball can only leave the table through a pocket; if the simulation ever loses one, it comes back.</summary>
    private void KeepOnTable()
    {
        if (poolManager?.PlayTable == null || ballNumber == BallNumbers.CueBall && Transform.Position == ParkedCueBallPosition)
            return;
        var p = Transform.Position;
        var area = poolManager.PlayTable.PlayingAreaBounds;
        const float margin = 0.25f;
        bool lost = p.Y < -Radius * 4f || p.X < area.Min.X - margin || p.X > area.Max.X + margin || p.Z < area.Min.Z - margin || p.Z > area.Max.Z + margin;
        if (!lost)
            return;
        var spot = area.ClosestPoint(new Vector3(p.X, area.Center.Y, p.Z));
        var place = new Vector3(spot.X, Radius, spot.Z);
        for (int i = 0; i < 64 && poolManager.BallOverlapsOtherBalls(this, place, 0.05f); i++)
            place.Z += 2.1f * Radius * (place.Z > 0 ? -1f : 1f);
        Log.Error($"Ball {ballNumber} left the table at {p} without a pocket; put back at {place}.");
        PlaceAt(place);
    }

    // ---- sounds ---------------------------------------------------------------------------

    public void PlayRailCollisionSound() => Play(railCollisionSound, 0.5f);

    public void PlayBallCollisionSound() => Play(ballCollisionSound, 1f);

    private void PlayBallCollisionSound(float impactSpeed) => Play(ballCollisionSound, Art.GameSounds.BallClickVolume(impactSpeed));

    public void PlayPocketSound() => Play(pocketSound, 1f);

    private void Play(AudioClip? clip, float volume)
    {
        if (clip == null)
            return;
        if (audioSrc != null)
            audioSrc.PlayOneShot(clip, volume);
        else
            Engine.Audio.PlayOneShot(clip, volume);
    }
}

/// <summary>The offline ball: decides its own contacts and pockets, and keeps the ball registry.</summary>
public sealed class Ball_Local : Ball
{
    public override void Awake()
    {
        base.Awake();
        BallRegistry.Current.Add(ballNumber, this);
    }

    public override void OnCollisionEnter(Collision collision) => HandleCollisionEnter(collision, isServer: true);

    public override void OnTriggerEnter(Collider other) => HandleTriggerEnter(other, isServer: true);

    public override void OnDisable() => BallRegistry.Current.Remove(ballNumber);
}
