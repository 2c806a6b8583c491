namespace Velmo.Physics;

/// <summary>Trigger volumes entered and left along each body's path, the pairs that touch, and what is forgotten with a body or shape.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A touching pair counts as parted once the gap between them is wider than this, m.</summary>
    private const double ContactBreakGap = 2e-5;

    private readonly List<PairKey> touching = new(64);
    private readonly List<PairKey> inside = new(32);

    /// <summary>Looks along the body's path since its last cut for trigger volumes it entered, then starts a new piece.</summary>
    private void TestTriggers(int i)
    {
        ref var b = ref bodies[i];
        var start = b.ChordStart;
        var end = b.Position;
        b.ChordStart = end;
        if (triggerTotal == 0)
            return;
        // Every point of the chord is within this of its end.
        if (HasRoom(ref b, triggerGrid, triggers: true, (start - end).Length()))
            return;
        var r = new Double3(b.Radius, b.Radius, b.Radius);
        triggerGrid.Query(new Aabb(Min(start, end) - r, Max(start, end) + r), shapes);
        foreach (int s in triggerGrid.Found)
        {
            ref readonly var sh = ref shapes[s];
            if (!LayersCollide(b.Layer, sh.Layer))
                continue;
            var key = new PairKey(i, s);
            if (inside.Contains(key))
                continue;
            if (double.IsNaN(ContactGeometry.SweepFraction(sh, start, end, b.Radius)))
                continue;
            inside.Add(key);
            triggerEvents.Add(new TriggerEvent(new BodyId(i, b.Generation), new ShapeId(s, sh.Generation)));
        }
    }

    private void UpdateTriggerExits()
    {
        for (int k = inside.Count - 1; k >= 0; k--)
        {
            var (i, s) = (inside[k].Body, inside[k].Other);
            ref readonly var b = ref bodies[i];
            ref readonly var sh = ref shapes[s];
            if (!b.Alive || !sh.Alive || !LayersCollide(b.Layer, sh.Layer) || ContactGeometry.Distance(sh, b.Position) > b.Radius + 1e-6)
                inside.RemoveAt(k);
        }
    }

    private void UpdateTouching()
    {
        for (int k = touching.Count - 1; k >= 0; k--)
        {
            var key = touching[k];
            ref readonly var b = ref bodies[key.Body];
            double gap;
            if (key.Other >= 0)
            {
                ref readonly var o = ref bodies[key.Other];
                gap = b.Alive && o.Alive ? (b.Position - o.Position).Length() - b.Radius - o.Radius : double.PositiveInfinity;
            }
            else
            {
                ref readonly var sh = ref shapes[~key.Other];
                gap = b.Alive && sh.Alive ? ContactGeometry.Distance(sh, b.Position) - b.Radius : double.PositiveInfinity;
            }
            if (gap > ContactBreakGap)
                touching.RemoveAt(k);
        }
    }

    private void ForgetBody(int i)
    {
        bodiesVersion++;
        touching.RemoveAll(k => k.Body == i || k.Other == i);
        resting.RemoveAll(k => k.Body == i || k.Other == i);
        inside.RemoveAll(k => k.Body == i);
    }

    private void ForgetShape(int s)
    {
        touching.RemoveAll(k => k.Other == ~s);
        resting.RemoveAll(k => k.Other == ~s);
        inside.RemoveAll(k => k.Other == s);
    }
}
