/*
 * Turns the box positions left by a step's motion into contact callbacks. Candidate pairs come
 * from the static grid and from a sweep over the moving colliders, and a pair that touches
 * refreshes or creates a record in the sorted contacts list. Comparing a record's last-seen step
 * with the current one then tells enter, stay and exit apart. Step must run the stages in order:
 * find, raise StepCount, collect, deliver, finish. Ended records return to the pool only in the
 * last stage, because queued events still point at them.
 */
using Hubbub.Engine.Math;
using Hubbub.Engine.Platform;

namespace Hubbub.Engine.Physics;

/// <content>Contacts: pairs, contact tracking and callback delivery.</content>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Relies on the bounds, layers and stamps that Prepare and the motion code left behind. It
    /// runs before StepCount goes up, so pairs are marked with the old count, which CollectEvents
    /// gets back by subtracting one.
    /// </summary>
    private void FindContacts()
    {
        long step = StepCount;

        // Moving against static.
        for (int i = 0; i < movingCount; i++)
        {
            var m = moving[i];
            queryResults.Clear();
            grid.Query(m.MinX, m.MinY, m.MaxX, m.MaxY, ++stamp, queryResults);
            for (int k = 0; k < queryResults.Count; k++)
            {
                var s = queryResults[k];
                // The comparisons are strict, so boxes that only share an edge still reach
                // TryPair, which decides what counts as touching.
                if (s.MinX > m.MaxX || s.MaxX < m.MinX || s.MinY > m.MaxY || s.MaxY < m.MinY)
                {
                    continue;
                }

                // LayerIndex is filled in for moving colliders only, so the static one's layer is
                // read from its object.
                if (Usable(s) && Meets(m.LayerIndex, s.Object.Layer))
                {
                    TryPair(m, s, step);
                }
            }
        }

        // Moving against moving: keep the colliders sorted by left edge from step to step (so
        // the insertion sort has little to do), then sweep.
        int kept = 0;
        for (int i = 0; i < sapCount; i++)
        {
            var c = sapOrder[i];
            // A collider without this step's stamp was not listed as moving. Clearing InSap lets
            // PrepareColliders push it again later; otherwise it would stay out of the sweep for
            // good.
            if (c.MovingStamp == prepareStamp)
            {
                sapOrder[kept++] = c;
            }
            else
            {
                c.InSap = false;
            }
        }

        // The freed tail is cleared so that the array does not keep dropped colliders alive.
        Array.Clear(sapOrder, kept, sapCount - kept);
        sapCount = kept;
        for (int i = 1; i < sapCount; i++)
        {
            var item = sapOrder[i];
            int j = i - 1;
            while (j >= 0 && Before(item, sapOrder[j]))
            {
                sapOrder[j + 1] = sapOrder[j];
                j--;
            }

            sapOrder[j + 1] = item;
        }

        for (int i = 0; i < sapCount; i++)
        {
            var a = sapOrder[i];
            for (int j = i + 1; j < sapCount; j++)
            {
                var b = sapOrder[j];
                // Left edges ascend, so nothing further on can reach a either: if a ends at 2 and
                // b starts at 3, the rest start at 3 or later.
                if (b.MinX > a.MaxX)
                {
                    break;
                }

                if (b.MinY > a.MaxY || b.MaxY < a.MinY)
                {
                    continue;
                }

                if (a.Body != b.Body && Meets(a.LayerIndex, b.LayerIndex))
                {
                    TryPair(a, b, step);
                }
            }
        }
    }

    /// <summary>
    /// Creation order settles equal left edges, which makes the sorted order depend on the current
    /// state alone and not on how the array was arranged before.
    /// </summary>
    private static bool Before(SyncedBoxCollider a, SyncedBoxCollider b) =>
        a.MinX < b.MinX || (a.MinX == b.MinX && a.CreationIndex < b.CreationIndex);

    /// <summary>
    /// Records one touching pair for this step. The older collider becomes A whichever way round
    /// the two are passed, so a pair has a single key in the contacts list.
    /// </summary>
    private void TryPair(SyncedBoxCollider x, SyncedBoxCollider y, long step)
    {
        // Overlap per axis; negative means a gap. Boxes spanning x 0 to 2 and 2 to 4 give ox = 0,
        // which counts as long as oy is above zero.
        Fixed ox = Fixed.Min(x.MaxX, y.MaxX) - Fixed.Max(x.MinX, y.MinX);
        Fixed oy = Fixed.Min(x.MaxY, y.MaxY) - Fixed.Max(x.MinY, y.MinY);

        // Touching counts (a resting box sits exactly on the ground); meeting at a corner does not.
        if (ox < Fixed.Zero || oy < Fixed.Zero || (ox == Fixed.Zero && oy == Fixed.Zero))
        {
            return;
        }

        var (a, b) = x.CreationIndex < y.CreationIndex ? (x, y) : (y, x);
        bool trigger = a.IsTrigger || b.IsTrigger;
        int index = LowerBound(a.CreationIndex, b.CreationIndex);
        ContactEntry? entry = null;
        int insertAt = index;
        // A pair can have a solid and a trigger record side by side when IsTrigger was switched
        // between steps. The old kind is then left unrefreshed and ends, while the new one goes in
        // after it, so the exit is delivered before the enter.
        for (int i = index; i < contacts.Count; i++)
        {
            var e = contacts[i];
            if (e.AIndex != a.CreationIndex || e.BIndex != b.CreationIndex)
            {
                break;
            }

            insertAt = i + 1;
            if (e.IsTrigger == trigger)
            {
                if (e.LastSeen == step)
                {
                    return; // already met in this step
                }

                entry = e;
                break;
            }
        }

        if (entry == null)
        {
            entry = entryPool.Count > 0 ? entryPool.Pop() : new ContactEntry();
            entry.A = a;
            entry.B = b;
            entry.AIndex = a.CreationIndex;
            entry.BIndex = b.CreationIndex;
            entry.IsTrigger = trigger;
            entry.IsNew = true;
            contacts.Insert(insertAt, entry);
        }

        entry.LastSeen = step;

        // Geometry from A's side: the normal points from B towards A along the axis of least
        // overlap, and the two points are the ends of the shared edge.
        if (ox < oy)
        {
            // Sums of the two edges are twice the centres, so comparing them needs no halving.
            // Equal centres give Right here and Up in the other branch.
            entry.NormalA = a.MinX.Raw + a.MaxX.Raw >= b.MinX.Raw + b.MaxX.Raw ? FixedVector2.Right : FixedVector2.Left;
            Fixed px = Fixed.FromRaw((Fixed.Max(a.MinX, b.MinX).Raw + Fixed.Min(a.MaxX, b.MaxX).Raw) >> 1);
            entry.Point0 = new FixedVector2(px, Fixed.Max(a.MinY, b.MinY));
            entry.Point1 = new FixedVector2(px, Fixed.Min(a.MaxY, b.MaxY));
        }
        else
        {
            // For A at y 1 to 2 standing on B at y 0 to 1, the sums are 3 and 1, so the normal is
            // Up and both points lie at y = 1.
            entry.NormalA = a.MinY.Raw + a.MaxY.Raw >= b.MinY.Raw + b.MaxY.Raw ? FixedVector2.Up : FixedVector2.Down;
            Fixed py = Fixed.FromRaw((Fixed.Max(a.MinY, b.MinY).Raw + Fixed.Min(a.MaxY, b.MaxY).Raw) >> 1);
            entry.Point0 = new FixedVector2(Fixed.Max(a.MinX, b.MinX), py);
            entry.Point1 = new FixedVector2(Fixed.Min(a.MaxX, b.MaxX), py);
        }
    }

    /// <summary>
    /// Binary search for the first record whose key is not below (a, b); the kind is not part of
    /// the comparison. With keys (1,2), (1,5), (3,4), a search for (1,5) returns 1, and one for
    /// (2,9) returns 2, the place to insert.
    /// </summary>
    private int LowerBound(long a, long b)
    {
        int lo = 0, hi = contacts.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var e = contacts[mid];
            long ea = e.AIndex;
            if (ea < a || (ea == a && e.BIndex < b))
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    /// <summary>
    /// Queues at most one event per record, in list order. StepCount has already been raised, hence
    /// the minus one.
    /// </summary>
    private void CollectEvents()
    {
        events.Clear();
        long step = StepCount - 1;
        for (int i = 0; i < contacts.Count; i++)
        {
            var e = contacts[i];
            // Not refreshed by TryPair in this step, so the pair has parted, changed kind or lost
            // a collider.
            if (e.LastSeen != step)
            {
                e.Ended = true;
                events.Add(new PendingEvent(e, e.IsTrigger ? EventKind.TriggerExit : EventKind.CollisionExit));
            }
            else if (e.IsNew)
            {
                e.IsNew = false;
                events.Add(new PendingEvent(e, e.IsTrigger ? EventKind.TriggerEnter : EventKind.CollisionEnter));
            }
            else if (!e.IsTrigger)
            {
                // A trigger pair that goes on touching queues nothing, as there is no stay event
                // for triggers.
                events.Add(new PendingEvent(e, EventKind.CollisionStay));
            }
        }
    }

    /// <summary>
    /// Must follow Deliver, since resetting a record clears the colliders its event refers to.
    /// Survivors are moved down in place and keep their order, which LowerBound depends on.
    /// </summary>
    private void FinishContacts()
    {
        int write = 0;
        for (int i = 0; i < contacts.Count; i++)
        {
            var e = contacts[i];
            if (e.Ended)
            {
                e.Reset();
                entryPool.Push(e);
            }
            else
            {
                contacts[write++] = e;
            }
        }

        contacts.RemoveRange(write, contacts.Count - write);
        events.Clear();
    }

    /// <summary>
    /// Runs when motion is final but before Deliver, so callbacks come after the bodies' positions
    /// have been shown.
    /// </summary>
    private void ShowBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsSimulated)
            {
                b.Synced.ShowPosition();
            }
        }
    }

    // ---- Delivery -----------------------------------------------------------------------------

    private static bool CanReceive(SyncedBoxCollider c) =>
        c.InWorld && !c.PendingRemoval && !c.RemovedFromWorld && c.Object is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>
    /// Tells A first, then B. An exit reaches whichever side can still receive, even if the other
    /// is gone; the other kinds need both sides.
    /// </summary>
    private void Deliver()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            var e = ev.Entry;
            bool exit = ev.Kind is EventKind.CollisionExit or EventKind.TriggerExit;
            if (!exit && !(CanReceive(e.A) && CanReceive(e.B)))
            {
                continue;
            }

            if (CanReceive(e.A) && (exit || CanReceive(e.B)))
            {
                DeliverTo(e.A, e.B, e, ev.Kind, flip: false);
            }

            // Tested afresh because the callbacks on A's side may have removed or deactivated
            // either collider.
            if (CanReceive(e.B) && (exit || CanReceive(e.A)))
            {
                DeliverTo(e.B, e.A, e, ev.Kind, flip: true);
            }
        }

        record.Clear();
    }

    private void DeliverTo(SyncedBoxCollider own, SyncedBoxCollider other, ContactEntry e, EventKind kind, bool flip)
    {
        // One record object is refilled for each delivery and cleared at the end, so its contents
        // hold only during the callback.
        record.Set(own, other, other.Body);
        if (kind is not (EventKind.CollisionExit or EventKind.TriggerExit))
        {
            // The stored normal is seen from A, so B's side gets it reversed; the points are the
            // same for both. Exits carry no points.
            FixedVector2 n = flip ? -e.NormalA : e.NormalA;
            record.AddPoint(e.Point0, n);
            record.AddPoint(e.Point1, n);
        }

        // Snapshot: a callback may add or remove components on this object.
        receivers.Clear();
        var components = own.Object.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            receivers.Add(components[i]);
        }

        for (int i = 0; i < receivers.Count; i++)
        {
            var c = receivers[i];
            // Checked per component, because an earlier callback in this loop may have destroyed
            // or disabled this one or taken its object out.
            if (c.IsDestroyed || !c.Enabled || !CanReceive(own))
            {
                continue;
            }

            if (kind is EventKind.CollisionEnter or EventKind.CollisionStay && !CanReceive(other))
            {
                break;
            }

            // A throwing callback is logged and the loop goes on. If the exception escaped, Step
            // would skip FinishContacts and the remaining events.
            try
            {
                switch (kind)
                {
                    case EventKind.CollisionEnter when c is ISyncedCollisionEnter h:
                        h.OnSyncedCollisionEnter(record);
                        break;
                    case EventKind.CollisionStay when c is ISyncedCollisionStay h:
                        h.OnSyncedCollisionStay(record);
                        break;
                    case EventKind.CollisionExit when c is ISyncedCollisionExit h:
                        h.OnSyncedCollisionExit(record);
                        break;
                    case EventKind.TriggerEnter when c is ISyncedTriggerEnter h:
                        h.OnSyncedTriggerEnter(record);
                        break;
                    case EventKind.TriggerExit when c is ISyncedTriggerExit h:
                        h.OnSyncedTriggerExit(record);
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{kind} callback of {c} failed: {ex}");
            }
        }

        receivers.Clear();
    }

    private enum EventKind : byte
    {
        CollisionEnter,
        CollisionStay,
        CollisionExit,
        TriggerEnter,
        TriggerExit,
    }

    private readonly record struct PendingEvent(ContactEntry Entry, EventKind Kind);

    /// <summary>
    /// State of one touching pair, kept from its first step of contact to its exit and then pooled.
    /// </summary>
    private sealed class ContactEntry
    {
        public SyncedBoxCollider A = null!;
        public SyncedBoxCollider B = null!;
        /// <summary>
        /// Copies of the creation indexes form the sort key, so they must not change while the
        /// record is in the list.
        /// </summary>
        public long AIndex;
        public long BIndex;
        public bool IsTrigger;
        public bool IsNew;
        public bool Ended;
        /// <summary>
        /// Steps count from 0, so -1 matches none of them.
        /// </summary>
        public long LastSeen = -1;
        public FixedVector2 NormalA;
        public FixedVector2 Point0;
        public FixedVector2 Point1;

        /// <summary>
        /// Drops the collider references so the pool does not hold them. The indexes, normal and
        /// points stay stale until TryPair overwrites them on reuse.
        /// </summary>
        public void Reset()
        {
            A = null!;
            B = null!;
            IsTrigger = false;
            IsNew = false;
            Ended = false;
            LastSeen = -1;
        }
    }
}
