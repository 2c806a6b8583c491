namespace Velmo.Physics;

/// <summary>Settling: bodies placed from outside set down and pushed clear, and resting contacts kept from sinking into each other.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>How far from the cloth's height a placed ball may be and still be set down on it, m.</summary>
    private const double PlacementTolerance = 1e-4;

    /// <summary>Contacts that rest this step (closing slower than a resting contact): parted at the step's end, not treated as impacts.</summary>
    private readonly List<PairKey> resting = new(32);

    private bool IsResting(int i, int other)
    {
        if (resting.Count == 0)
            return false;
        var key = other >= 0 ? new PairKey(Math.Min(i, other), Math.Max(i, other)) : new PairKey(i, other);
        return resting.Contains(key);
    }

    /// <summary>A body that takes a real impact leaves its resting contacts: they are looked at again as possible impacts.</summary>
    private void ReleaseResting(int i)
    {
        for (int k = resting.Count - 1; k >= 0; k--)
            if (resting[k].Body == i || resting[k].Other == i)
                resting.RemoveAt(k);
    }

    /// <summary>A body put somewhere by hand: set it on the cloth if it is there, and push it out of what it overlaps.</summary>
    private void Settle(int i)
    {
        ref var b = ref bodies[i];
        b.Placed = false;
        b.NeedsPhase = true;
        // Where it was put is looked at for trigger volumes at the end of the step, as if it had moved there.
        b.Moved = true;
        b.Supported = false;
        if (b.IsDynamic && b.HasShape && b.UseGravity && b.Velocity.Y <= 0)
        {
            foreach (int si in surfaces)
            {
                ref readonly var s = ref shapes[si];
                double rest = s.A.Y + b.Radius;
                if (Math.Abs(b.Position.Y - rest) <= PlacementTolerance && ContactGeometry.OverSurface(s, b.Position.X, b.Position.Z) && LayersCollide(b.Layer, s.Layer))
                {
                    b.Position = b.Position.WithY(rest);
                    b.Velocity = b.Velocity.WithY(0);
                    b.Supported = true;
                    b.Surface = si;
                    break;
                }
            }
        }
        if (!b.HasShape)
            return;
        for (int pass = 0; pass < 4; pass++)
        {
            bool pushed = false;
            for (int j = 0; j < bodyCount; j++)
            {
                if (j == i || !bodies[j].Alive || !bodies[j].HasShape || !LayersCollide(b.Layer, bodies[j].Layer))
                    continue;
                pushed |= PushApartBodies(i, j, placedOnly: true);
            }
            if (b.IsDynamic)
            {
                var r = new Double3(b.Radius, b.Radius, b.Radius);
                EnsureStatics();
                solidGrid.Query(new Aabb(b.Position - r, b.Position + r), shapes);
                foreach (int s in solidGrid.Found)
                    if (LayersCollide(b.Layer, shapes[s].Layer))
                        pushed |= PushOutOfShape(i, s, removeApproach: false);
            }
            if (!pushed)
                break;
        }
    }

    /// <summary>
    /// Moves two overlapping bodies apart along their line of centres, keeping balls on the cloth at their height.
    /// A placed body moves alone against one that was not placed; speeds are not changed.
    /// </summary>
    private bool PushApartBodies(int i, int j, bool placedOnly)
    {
        ref var a = ref bodies[i];
        ref var b = ref bodies[j];
        var d = a.Position - b.Position;
        bool flat = a.Supported || b.Supported;
        if (flat)
            d = d.Horizontal;
        double dist = d.Length();
        double overlap = a.Radius + b.Radius - dist;
        if (overlap <= ContactGeometry.Slop)
            return false;
        var n = dist > 0 ? d / dist : new Double3(1, 0, 0);
        double wa = a.IsDynamic ? 1 : 0, wb = b.IsDynamic ? 1 : 0;
        if (placedOnly && a.IsDynamic)
            wb = 0;
        if (wa + wb == 0)
            return false;
        double share = overlap / (wa + wb);
        a.Position += n * (share * wa);
        b.Position -= n * (share * wb);
        if (wa > 0)
            Disturbed(ref a);
        if (wb > 0)
            Disturbed(ref b);
        return true;
    }

    /// <summary>Moves a ball out of a static shape it overlaps (horizontally when it rests on the cloth).</summary>
    private bool PushOutOfShape(int i, int s, bool removeApproach)
    {
        ref var b = ref bodies[i];
        ref readonly var sh = ref shapes[s];
        var c = sh.Kind == ShapeKind.Capsule ? ContactGeometry.ClosestOnAxis(sh, b.Position) : sh.A;
        var d = b.Position - c;
        double reach = b.Radius + sh.Radius;
        if (d.Length() >= reach - ContactGeometry.Slop)
            return false;
        if (b.Supported && reach * reach > d.Y * d.Y && d.Horizontal.Length() > 0)
        {
            var h = d.Horizontal;
            double hl = h.Length();
            double target = Math.Sqrt(reach * reach - d.Y * d.Y);
            b.Position += h * ((target - hl) / hl);
        }
        else
        {
            double l = d.Length();
            var n = l > 0 ? d / l : Double3.UnitY;
            b.Position += n * (reach - l);
        }
        if (removeApproach)
        {
            var n = (b.Position - c).Normalized();
            double vn = Double3.Dot(b.Velocity, n);
            if (vn < 0)
            {
                b.Velocity -= n * vn;
                KeepOnCloth(ref b);
            }
        }
        Disturbed(ref b);
        return true;
    }

    /// <summary>
    /// Pairs left in resting contact during the step may have sunk into each other by the little their friction pushed
    /// them; part them and take away the closing speed. After an overflowing step every pair is looked at.
    /// </summary>
    private void SettleRestingContacts(bool everything)
    {
        if (everything)
        {
            for (int i = 0; i < bodyCount; i++)
            {
                if (!bodies[i].Alive || !bodies[i].HasShape)
                    continue;
                for (int j = i + 1; j < bodyCount; j++)
                    if (bodies[j].Alive && bodies[j].HasShape && LayersCollide(bodies[i].Layer, bodies[j].Layer))
                        PartResting(i, j);
                if (!bodies[i].IsDynamic)
                    continue;
                var r = new Double3(bodies[i].Radius, bodies[i].Radius, bodies[i].Radius);
                solidGrid.Query(new Aabb(bodies[i].Position - r, bodies[i].Position + r), shapes);
                foreach (int s in solidGrid.Found)
                    if (LayersCollide(bodies[i].Layer, shapes[s].Layer))
                        PushOutOfShape(i, s, removeApproach: true);
            }
            return;
        }
        foreach (var key in resting)
        {
            if (key.Other >= 0)
                PartResting(key.Body, key.Other);
            else
                PushOutOfShape(key.Body, ~key.Other, removeApproach: true);
        }
    }

    private void PartResting(int i, int j)
    {
        if (!PushApartBodies(i, j, placedOnly: false))
            return;
        ref var a = ref bodies[i];
        ref var b = ref bodies[j];
        double invA = a.IsDynamic ? a.InvMass : 0, invB = b.IsDynamic ? b.InvMass : 0;
        var n = (a.Position - b.Position).Normalized();
        double vn = Double3.Dot(a.Velocity - b.Velocity, n);
        if (vn < 0 && invA + invB > 0)
        {
            double j0 = -vn / (invA + invB);
            a.Velocity += n * (j0 * invA);
            b.Velocity -= n * (j0 * invB);
            KeepOnCloth(ref a);
            KeepOnCloth(ref b);
        }
    }
}
