/*
 * Moves the bodies of one step and pushes overlapping boxes apart. Step calls Integrate once after
 * Prepare, which fills the attached lists, the bounds and the moving solid list read here, then
 * calls ResolvePenetrations until nothing moves or its pass limit is reached. Integrate uses Sweep
 * and Limit to shorten a dynamic body's move to the nearest face ahead; ResolvePenetrations uses
 * Separate and Shift for boxes that already overlap. Each move is followed by UpdateBodyBounds,
 * because later tests read the cached bounds and not the body's position.
 */
using Hubbub.Engine.Math;

namespace Hubbub.Engine.Physics;

/// <content>Motion: integration, swept moves along each axis and the penetration pass.</content>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Bodies move one at a time in list order, so a later body sweeps against the new places of
    /// earlier ones. Changing the order changes the simulated result.
    /// </summary>
    private void Integrate()
    {
        Fixed dt = timeStep;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsSimulated)
            {
                continue;
            }

            if (b.IsKinematic)
            {
                // Force on a kinematic body is dropped each step, so it can't build up and act all
                // at once if the body turns dynamic later.
                b.AccumulatedForce = FixedVector2.Zero;
                FixedVector2 kd = b.Velocity * dt;
                if (kd != FixedVector2.Zero)
                {
                    b.MoveBy(kd);
                    UpdateBodyBounds(b);
                }

                continue;
            }

            // Velocity is updated before the move is worked out from it: from rest, with default
            // gravity and a 0.02 step, v.Y becomes about -0.1962 and the body falls about 0.0039
            // in that same step.
            FixedVector2 v = b.Velocity;
            if (b.GravityScale != Fixed.Zero)
            {
                v += Gravity * (b.GravityScale * dt);
            }

            FixedVector2 force = b.AccumulatedForce;
            if (force != FixedVector2.Zero)
            {
                v += force * dt / b.Mass;
                b.AccumulatedForce = FixedVector2.Zero;
            }

            if (b.Drag > Fixed.Zero)
            {
                // Drag strong enough to make the factor negative stops the body instead of
                // reversing it: drag 60 at step 0.02 gives 1 - 1.2 = -0.2, so v becomes zero.
                Fixed keep = Fixed.One - b.Drag * dt;
                v = keep > Fixed.Zero ? v * keep : FixedVector2.Zero;
            }

            FixedVector2 d = v * dt;
            // With no live solid collider attached nothing can block the body, so it takes the
            // whole move at once without a sweep.
            if (!b.HasSolid)
            {
                b.Velocity = v;
                if (d != FixedVector2.Zero)
                {
                    b.MoveBy(d);
                    UpdateBodyBounds(b);
                }

                continue;
            }

            if (d.X != Fixed.Zero)
            {
                Fixed allowed = Sweep(b, horizontal: true, d.X);
                if (allowed != Fixed.Zero)
                {
                    b.MoveBy(new FixedVector2(allowed, Fixed.Zero));
                    UpdateBodyBounds(b);
                }

                // A shortened move means a face was reached, so the velocity on this axis is
                // removed while the other axis keeps its own and the body can slide.
                if (allowed != d.X)
                {
                    v = new FixedVector2(Fixed.Zero, v.Y);
                }
            }

            if (d.Y != Fixed.Zero)
            {
                // This sweep starts from the bounds left by the x move, so it tests what lies
                // above or below the new x.
                Fixed allowed = Sweep(b, horizontal: false, d.Y);
                if (allowed != Fixed.Zero)
                {
                    b.MoveBy(new FixedVector2(Fixed.Zero, allowed));
                    UpdateBodyBounds(b);
                }

                if (allowed != d.Y)
                {
                    v = new FixedVector2(v.X, Fixed.Zero);
                }
            }

            b.Velocity = v;
        }
    }

    /// <summary>
    /// How far the body's solid colliders can move along one axis before they touch a solid
    /// collider that lies ahead of them; colliders already overlapping are left to the
    /// penetration pass.
    /// </summary>
    private Fixed Sweep(SyncedRigidbody body, bool horizontal, Fixed delta)
    {
        Fixed allowed = delta;
        var attached = body.Attached;
        for (int i = 0; i < attached.Count; i++)
        {
            var c = attached[i];
            if (!c.Solid)
            {
                continue;
            }

            // The query box is stretched only on the side the collider moves towards, so it covers
            // the whole path and a thin box in the middle is still found.
            Fixed minX = c.MinX, minY = c.MinY, maxX = c.MaxX, maxY = c.MaxY;
            if (horizontal)
            {
                if (delta > Fixed.Zero)
                {
                    maxX += delta;
                }
                else
                {
                    minX += delta;
                }
            }
            else if (delta > Fixed.Zero)
            {
                maxY += delta;
            }
            else
            {
                minY += delta;
            }

            queryResults.Clear();
            grid.Query(minX, minY, maxX, maxY, ++stamp, queryResults);
            for (int k = 0; k < queryResults.Count; k++)
            {
                allowed = Limit(c, queryResults[k], horizontal, delta, allowed);
            }

            // The grid holds only colliders without a body, so solids on other bodies are tested
            // here one by one. The body's own colliders are skipped, as they travel with it.
            for (int k = 0; k < movingSolidCount; k++)
            {
                var o = movingSolid[k];
                if (o.Body != body)
                {
                    allowed = Limit(c, o, horizontal, delta, allowed);
                }
            }
        }

        return allowed;
    }

    private Fixed Limit(SyncedBoxCollider c, SyncedBoxCollider o, bool horizontal, Fixed delta, Fixed allowed)
    {
        // The other box's layer is read from its object because LayerIndex is filled in only for
        // colliders on a body.
        if (o.IsTrigger || !Usable(o) || !Meets(c.LayerIndex, o.Object.Layer))
        {
            return allowed;
        }

        return horizontal
            ? Limit(c.MinX, c.MaxX, c.MinY, c.MaxY, o.MinX, o.MaxX, o.MinY, o.MaxY, delta, allowed)
            : Limit(c.MinY, c.MaxY, c.MinX, c.MaxX, o.MinY, o.MaxY, o.MinX, o.MaxX, delta, allowed);
    }

    // The same limit along either axis: a box moving along one axis by delta is stopped at the
    // near face of the other only where the two overlap across it.
    private static Fixed Limit(Fixed cMin, Fixed cMax, Fixed cAcrossMin, Fixed cAcrossMax, Fixed oMin, Fixed oMax, Fixed oAcrossMin, Fixed oAcrossMax,
        Fixed delta, Fixed allowed)
    {
        // Boxes that merely share an edge across the axis don't block: a box resting exactly on a
        // floor has zero overlap in y and slides freely in x.
        if (Fixed.Min(cAcrossMax, oAcrossMax) - Fixed.Max(cAcrossMin, oAcrossMin) <= Fixed.Zero)
        {
            return allowed;
        }

        // With cMax 2, oMin 2.5 and delta 1 the limit is 0.5; a touching face gives 0. In the
        // negative direction gaps are negative too, so the tighter limit is the larger one: -0.25
        // replaces -1.
        if (delta > Fixed.Zero)
        {
            if (oMin >= cMax && oMin - cMax < allowed)
            {
                return oMin - cMax;
            }
        }
        else if (oMax <= cMin && oMax - cMin > allowed)
        {
            return oMax - cMin;
        }

        return allowed;
    }

    /// <summary>Pushes dynamic bodies out of the solid colliders they overlap; true if any moved.</summary>
    private bool ResolvePenetrations()
    {
        bool moved = false;
        for (int i = 0; i < movingSolidCount; i++)
        {
            var c = movingSolid[i];
            var body = c.Body!;
            if (body.IsKinematic)
            {
                continue;
            }

            queryResults.Clear();
            grid.Query(c.MinX, c.MinY, c.MaxX, c.MaxY, ++stamp, queryResults);
            // Separate reads the current bounds on each call, so a push from one neighbour counts
            // when the next is tested.
            for (int k = 0; k < queryResults.Count; k++)
            {
                moved |= Separate(c, queryResults[k]);
            }

            for (int k = 0; k < movingSolidCount; k++)
            {
                var o = movingSolid[k];
                if (o.Body != body)
                {
                    moved |= Separate(c, o);
                }
            }
        }

        return moved;
    }

    private bool Separate(SyncedBoxCollider c, SyncedBoxCollider o)
    {
        if (o.IsTrigger || !Usable(o) || !Meets(c.LayerIndex, o.Object.Layer))
        {
            return false;
        }

        Fixed ox = Fixed.Min(c.MaxX, o.MaxX) - Fixed.Max(c.MinX, o.MinX);
        Fixed oy = Fixed.Min(c.MaxY, o.MaxY) - Fixed.Max(c.MinY, o.MinY);
        if (ox <= Fixed.Zero || oy <= Fixed.Zero)
        {
            return false;
        }

        // The shallower axis needs the shortest push; equal depths go to the vertical one.
        bool horizontal = ox < oy;
        Fixed depth = horizontal ? ox : oy;
        // Min plus max is twice the centre, which is enough to compare sides without halving.
        // Equal centres push this body in the positive direction.
        long centreC = horizontal ? c.MinX.Raw + c.MaxX.Raw : c.MinY.Raw + c.MaxY.Raw;
        long centreO = horizontal ? o.MinX.Raw + o.MaxX.Raw : o.MinY.Raw + o.MaxY.Raw;
        int sign = centreC >= centreO ? 1 : -1;

        var body = c.Body!;
        var other = o.Body;
        Fixed ownShare = depth;
        if (other != null && !other.IsKinematic)
        {
            // Two dynamic bodies share the correction in inverse proportion to their masses.
            ownShare = depth * other.Mass / (body.Mass + other.Mass);
            // Taking the rest by subtraction makes both shares add up to exactly the depth despite
            // rounding. For depth 0.3 and masses 1 and 2, the lighter body moves about 0.2 and the
            // heavier about 0.1.
            Fixed otherShare = depth - ownShare;
            Shift(other, horizontal, -sign, otherShare);
        }

        Shift(body, horizontal, sign, ownShare);
        return true;
    }

    private void Shift(SyncedRigidbody body, bool horizontal, int sign, Fixed amount)
    {
        Fixed signed = sign > 0 ? amount : -amount;
        body.MoveBy(horizontal ? new FixedVector2(signed, Fixed.Zero) : new FixedVector2(Fixed.Zero, signed));
        UpdateBodyBounds(body);
        FixedVector2 v = body.Velocity;
        // Only velocity against the push is removed: a body pushed up loses a fall of -3 but keeps
        // a rise of 2.
        if (horizontal && Fixed.Sign(v.X) == -sign)
        {
            body.Velocity = new FixedVector2(Fixed.Zero, v.Y);
        }
        else if (!horizontal && Fixed.Sign(v.Y) == -sign)
        {
            body.Velocity = new FixedVector2(v.X, Fixed.Zero);
        }
    }
}
