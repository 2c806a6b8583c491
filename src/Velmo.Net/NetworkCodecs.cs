using System.Numerics;
using Velmo.Engine;

namespace Velmo.Net;

/// <summary>
/// A state update: [net id][behaviour mask][each masked behaviour's delta, in the object's behaviour order]. Each
/// delta is what the behaviour's own state writer makes of its dirty word and values.
/// </summary>
internal static class StateCodec
{
    public const int MaxBehaviours = 32;

    public static void WriteUpdate(NetworkWriter w, NetworkIdentity identity, ulong mask)
    {
        int start = MessageFrame.Begin(w, NetworkMessageType.StateUpdate);
        w.WritePackedUInt32(identity.NetId);
        w.WritePackedUInt32((uint)mask);
        for (int i = 0; i < identity.Behaviours.Count; i++)
            if ((mask & (1ul << i)) != 0)
                identity.Behaviours[i].SerializeState(w, initialState: false);
        MessageFrame.End(w, start);
    }

    /// <summary>Applies the deltas after the net id has been read and the object found.</summary>
    public static void ReadUpdate(NetworkReader r, NetworkIdentity identity)
    {
        uint mask = r.ReadPackedUInt32();
        int count = identity.Behaviours.Count;
        if (count < MaxBehaviours && mask >> count != 0)
            throw new InvalidDataException($"a state update for behaviours the object does not have (mask {mask:X})");
        for (int i = 0; i < count; i++)
            if ((mask & (1u << i)) != 0)
                identity.Behaviours[i].DeserializeState(r, initialState: false);
        if (r.Remaining != 0)
            throw new InvalidDataException($"{r.Remaining} bytes after the state of object {identity.NetId}");
    }
}

/// <summary>One pose in a pose message: [net id][flags: 1 = velocities follow][position][rotation][velocity][angular velocity].</summary>
internal static class PoseCodec
{
    private const byte HasVelocity = 1;

    public static void Write(NetworkWriter w, uint netId, in WirePose pose, bool withVelocity)
    {
        w.WritePackedUInt32(netId);
        w.WriteByte(withVelocity ? HasVelocity : (byte)0);
        w.WriteVector3(pose.Position);
        w.WriteQuaternion(pose.Rotation);
        if (withVelocity)
        {
            w.WriteVector3(pose.Velocity);
            w.WriteVector3(pose.AngularVelocity);
        }
    }

    public static (uint NetId, WirePose Pose) Read(NetworkReader r)
    {
        uint netId = r.ReadPackedUInt32();
        byte flags = r.ReadByte();
        if ((flags & ~HasVelocity) != 0)
            throw new InvalidDataException($"pose flags {flags:X2}");
        var position = ReadPosition(r, netId);
        var rotation = ReadRotation(r, netId);
        bool moving = (flags & HasVelocity) != 0;
        var velocity = moving ? ReadPosition(r, netId) : Vector3.Zero;
        var angularVelocity = moving ? ReadPosition(r, netId) : Vector3.Zero;
        return (netId, new WirePose(position, rotation, velocity, angularVelocity));
    }

    /// <summary>A vector with no NaN or infinity in it.</summary>
    public static Vector3 ReadPosition(NetworkReader r, uint netId)
    {
        var v = r.ReadVector3();
        if (!Finite(v))
            throw new InvalidDataException($"a pose of object {netId} that is not a number");
        return v;
    }

    /// <summary>A rotation: finite and of about unit length (what a sender's normalised quaternion becomes in floats).</summary>
    public static Quaternion ReadRotation(NetworkReader r, uint netId)
    {
        var q = r.ReadQuaternion();
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
            throw new InvalidDataException($"a pose of object {netId} that is not a number");
        float length = q.Length();
        if (length < 0.5f || length > 1.5f)
            throw new InvalidDataException($"a rotation of object {netId} that is not a rotation");
        return q;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>Collects poses into one message: [time the poses were taken, sender's clock][count][poses].</summary>
internal struct PoseBatch
{
    private readonly NetworkWriter writer;
    private readonly ushort type;
    private readonly double now;
    private readonly int max;
    private int start;
    private int countAt;

    public PoseBatch(NetworkWriter writer, ushort type, double now, int max)
    {
        this.writer = writer;
        this.type = type;
        this.now = now;
        this.max = Math.Clamp(max, 1, byte.MaxValue);
        Count = 0;
    }

    public int Count { get; private set; }

    /// <summary>Adds one pose; true when the message is full and should go out now.</summary>
    public bool Add(uint netId, in WirePose pose, bool withVelocity)
    {
        if (Count == 0)
        {
            writer.Reset();
            start = MessageFrame.Begin(writer, type);
            writer.WriteDouble(now);
            countAt = writer.Position;
            writer.WriteByte(0);
        }
        PoseCodec.Write(writer, netId, pose, withVelocity);
        Count++;
        return Count >= max;
    }

    public ReadOnlySpan<byte> Finish()
    {
        writer.PatchByte(countAt, (byte)Count);
        MessageFrame.End(writer, start);
        Count = 0;
        return writer.Written;
    }
}

/// <summary>Runs received calls so that a failing body is logged, not carried up into the transport's loop.</summary>
internal static class NetworkDispatch
{
    public static void Run(NetworkCall call, NetworkBehaviour target, NetworkReader reader)
    {
        try
        {
            call.Invoke(target, reader);
        }
        catch (Exception e) when (e is not (InvalidDataException or EndOfStreamException))
        {
            Log.Error($"{call.Name} on object {target.netId} failed: {e.Message}");
        }
    }
}
