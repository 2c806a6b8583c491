using Velmo.Engine;

namespace VelmoPool.Tables;

/// <summary>A path: the direct children of its object, in child order (a pocket's drop, the collector's rail).</summary>
public sealed class PointGroup : Component
{
    public List<Transform> nodes = new();

    public override void Start() => Refresh();

    /// <summary>Rebuilds the node list from the children; the first frame does this by itself.</summary>
    public void Refresh()
    {
        nodes.Clear();
        foreach (var child in Transform.Children)
            nodes.Add(child);
    }
}
