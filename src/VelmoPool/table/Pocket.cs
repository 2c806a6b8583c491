using Velmo.Engine;

namespace VelmoPool.Tables;

/// <summary>On each pocket's trigger volume: the path a ball drops along and the speeds it moves at.</summary>
public sealed class Pocket : Component
{
    public const string PocketTag = "Pocket";
    public const string AIPocketDetectorTag = "AIPocketDetector";

    public PointGroup? path;

    /// <summary>Speed along the pocket path, m/s.</summary>
    public float ballVelInPocket = 0.5f;

    /// <summary>Angular speed along the pocket path, rad/s.</summary>
    public float ballAngVelInPocket = 10f;

    /// <summary>Speed along the collector path, m/s.</summary>
    public float ballVelInCollector = 0.5f;

    /// <summary>Angular speed along the collector path, rad/s.</summary>
    public float ballAngVelInCollector = 10f;
}
