/*
 * Turns the overlaps and contacts of a physics step into enter, stay and exit messages for
 * behaviours. During the broad phase, Filter decides which pairs may collide and stamps
 * overlapping trigger pairs with the current step number. The two Collect methods then compare the
 * pair tables with that number and append to the event list, which DeliverEvents sorts, sends and
 * empties. Colliders leaving the world go through EndPairs, which queues exits for the next
 * delivery. The step number must differ from step to step, or old pairs would look freshly seen.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Velmora.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The order carries meaning: events of one pair sort by it, so an exit comes before an enter,
    /// and DeliverSide treats CollisionExit and everything after it as a collision.
    /// </summary>
    private enum EventKind : byte
    {
        TriggerExit,
        TriggerEnter,
        TriggerStay,
        CollisionExit,
        CollisionEnter,
        CollisionStay,
    }

    /// <summary>A touching pair, keyed by its colliders' ids; A has the lower id.</summary>
    private struct PairState
    {
        public Collider A;
        public Collider B;
        public int SeenStep;
        /// <summary>
        /// True from the moment the pair is added until its first event is recorded, which makes
        /// that event an enter and later ones stays.
        /// </summary>
        public bool Fresh;
    }

    /// <summary>
    /// The bodies are captured when the event is recorded, so an exit still reaches the body a
    /// collider belonged to then. ContactStart and ContactCount mark a slice of _contactPoints and
    /// stay zero for exits and triggers.
    /// </summary>
    private struct PhysicsEvent
    {
        public long Key;
        public EventKind Kind;
        public Collider A;
        public Collider B;
        public RigidBody? BodyA;
        public RigidBody? BodyB;
        public Vector3 RelativeVelocity;
        public int ContactStart;
        public int ContactCount;
        public bool OnlyA;
    }

    // A cached delegate: sorting through an IComparer builds a new delegate on every call. The kinds compare
    // as numbers: an enum's CompareTo boxes both sides, and the sort compares its pivot with itself.
    private static readonly Comparison<PhysicsEvent> EventOrder = static (x, y) =>
    {
        var c = x.Key.CompareTo(y.Key);
        return c != 0 ? c : ((int)x.Kind).CompareTo((int)y.Kind);
    };

    // Sized for a crowded race (a pack, a crossing's crowd, ragdolls on the road) so they do not grow in the first one.
    private readonly Dictionary<long, PairState> _triggerPairs = new(256);
    private readonly Dictionary<long, PairState> _contactPairs = new(256);
    private readonly List<PhysicsEvent> _events = new(512);
    /// <summary>
    /// Exits from EndPairs wait here, because colliders can leave while _events is being delivered.
    /// </summary>
    private readonly List<PhysicsEvent> _queued = [];
    private readonly List<ContactPoint> _contactPoints = new(1024);
    private readonly List<Component> _receivers = [];
    /// <summary>
    /// One object is refilled for each side of each collision, so its contents hold only until the
    /// handler returns.
    /// </summary>
    private readonly Collision _collision = new();
    private int _step;

    /// <summary>
    /// Sees every potential pair of every step, static and kinematic ones included. Pairs whose layers ignore each
    /// other, jointed bodies and pairs with nothing dynamic get no contact; a pair with a trigger is tested for
    /// overlap, recorded, and gets no contact either.
    /// </summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb)
        {
            return true;
        }
        var a = sa.Owner;
        var b = sb.Owner;
        if (!LayersInteract(a, b))
        {
            return false;
        }
        var ra = a.AttachedBody;
        var rb = b.AttachedBody;
        if (a.IsTrigger || b.IsTrigger)
        {
            // At least one side needs a body, though a kinematic one is enough. Two bodiless
            // colliders never form a trigger pair.
            if ((ra is not null || rb is not null) && Overlaps(a, b))
            {
                var key = PairKey(a, b, out var lo, out var hi);
                // The reference points into the dictionary's own storage, so nothing may be added
                // to the table while it is in use.
                ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_triggerPairs, key, out var exists);
                if (!exists)
                {
                    state = new PairState { A = lo, B = hi, Fresh = true };
                }
                state.SeenStep = _step;
            }
            return false;
        }
        if ((ra is null || ra.IsKinematic) && (rb is null || rb.IsKinematic))
        {
            return false;
        }
        return ra is null || rb is null || !ra.IgnoresContactWith(rb);
    }

    /// <summary>
    /// Puts the lower id in the upper 32 bits, so both argument orders give one key: ids 3 and 7
    /// give 3 * 2^32 + 7 = 12884901895. The uint cast keeps a negative id from spreading its sign
    /// over the upper half.
    /// </summary>
    private static long PairKey(Collider a, Collider b, out Collider lo, out Collider hi)
    {
        (lo, hi) = a.Id < b.Id ? (a, b) : (b, a);
        return ((long)lo.Id << 32) | (uint)hi.Id;
    }

    /// <summary>
    /// Tests the exact shapes at their bodies' present poses. Shape is used without a null check,
    /// which is why TriggerPairLive asks for Registered first.
    /// </summary>
    private static bool Overlaps(Collider a, Collider b)
    {
        var ba = a.Shape!.RigidBody;
        var bb = b.Shape!.RigidBody;
        var sa = new ShapeSupport(a.Shape);
        var sb = new ShapeSupport(b.Shape);
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb);
    }

    private bool TriggerPairLive(Collider a, Collider b) =>
        a.Registered && b.Registered && (a.IsTrigger || b.IsTrigger) && (a.AttachedBody is not null || b.AttachedBody is not null) &&
        LayersInteract(a, b) && Overlaps(a, b);

    /// <summary>Diffs this step's trigger overlaps against the last step's. A pair the filter did not see is re-tested before it counts as apart.</summary>
    private void CollectTriggerEvents()
    {
        // Removing entries or writing through a reference is allowed while enumerating a
        // Dictionary; adding one would make the loop throw. A pair first seen in step 10 gives
        // enter, seen again in step 11 gives stay, and found apart in step 12 gives exit and is
        // dropped.
        foreach (var (key, state) in _triggerPairs)
        {
            EventKind kind;
            if (state.SeenStep == _step)
            {
                kind = state.Fresh ? EventKind.TriggerEnter : EventKind.TriggerStay;
                // The loop variable is a copy, so the flag has to be cleared in the stored entry
                // or the pair would enter again next step.
                CollectionsMarshal.GetValueRefOrNullRef(_triggerPairs, key).Fresh = false;
            }
            else if (TriggerPairLive(state.A, state.B))
            {
                kind = EventKind.TriggerStay;
                CollectionsMarshal.GetValueRefOrNullRef(_triggerPairs, key).SeenStep = _step;
            }
            else
            {
                kind = EventKind.TriggerExit;
                _triggerPairs.Remove(key);
            }
            _events.Add(new PhysicsEvent
            {
                Key = key,
                Kind = kind,
                A = state.A,
                B = state.B,
                BodyA = state.A.AttachedBody,
                BodyB = state.B.AttachedBody,
            });
        }
    }

    /// <summary>
    /// Reads the contacts Jitter2 keeps on each body. An arbiter counts while any of its contacts is valid or was
    /// solved this step (sliding contacts often only have the solved bits).
    /// </summary>
    private void CollectContactEvents()
    {
        foreach (var rb in _bodies)
        {
            foreach (var arbiter in rb.Body!.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                // The low eight bits hold two flags for each of four contacts, so zero means that
                // no contact counts. Shapes without a known collider are skipped too.
                if ((data.UsageMask & 0xFFu) == 0 ||
                    !_byShapeId.TryGetValue(data.Key.Key1, out var c1) || !_byShapeId.TryGetValue(data.Key.Key2, out var c2) ||
                    c1.IsTrigger || c2.IsTrigger || !LayersInteract(c1, c2))
                {
                    continue;
                }
                var key = PairKey(c1, c2, out var lo, out var hi);
                ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_contactPairs, key, out var exists);
                if (!exists)
                {
                    state = new PairState { A = lo, B = hi, Fresh = true };
                }
                else if (state.SeenStep == _step)
                {
                    // An arbiter between two bodies is listed on both, so the second visit in a
                    // step must not add the event twice.
                    continue;
                }
                state.SeenStep = _step;
                var kind = state.Fresh ? EventKind.CollisionEnter : EventKind.CollisionStay;
                state.Fresh = false;
                var start = _contactPoints.Count;
                AddContactPoints(ref data, arbiter.Body1, arbiter.Body2, lo.Shape!.RigidBody == arbiter.Body1);
                _events.Add(new PhysicsEvent
                {
                    Key = key,
                    Kind = kind,
                    A = lo,
                    B = hi,
                    BodyA = lo.AttachedBody,
                    BodyB = hi.AttachedBody,
                    RelativeVelocity = VelocityOf(hi) - VelocityOf(lo),
                    ContactStart = start,
                    ContactCount = _contactPoints.Count - start,
                });
            }
        }
        // What the loop above did not stamp has stopped touching, or no longer passes its tests,
        // and ends here.
        foreach (var (key, state) in _contactPairs)
        {
            if (state.SeenStep == _step)
            {
                continue;
            }
            _contactPairs.Remove(key);
            _events.Add(new PhysicsEvent
            {
                Key = key,
                Kind = EventKind.CollisionExit,
                A = state.A,
                B = state.B,
                BodyA = state.A.AttachedBody,
                BodyB = state.B.AttachedBody,
                RelativeVelocity = VelocityOf(state.B) - VelocityOf(state.A),
            });
        }
    }

    /// <summary>
    /// Uses the velocity from before the step, as the solver has already changed the current one by
    /// the time contacts are read. A collider without a body counts as standing still.
    /// </summary>
    private static Vector3 VelocityOf(Collider c) => c.AttachedBody?.VelocityBeforeStep ?? Vector3.Zero;

    /// <summary>Jitter2's normal points from body 1 toward body 2; stored normals point toward side A.</summary>
    private void AddContactPoints(ref ContactData data, Jitter2.Dynamics.RigidBody body1, Jitter2.Dynamics.RigidBody body2, bool aIsBody1)
    {
        var mask = data.UsageMask;
        var p1 = body1.Position;
        var p2 = body2.Position;
        for (var i = 0; i < 4; i++)
        {
            // Contact i owns bits i and i + 4, and either is enough: for i = 2 the mask is 0x44.
            if ((mask & (0x11u << i)) == 0)
            {
                continue;
            }
            var c = i switch
            {
                0 => data.Contact0,
                1 => data.Contact1,
                2 => data.Contact2,
                _ => data.Contact3,
            };
            var on1 = (p1 + c.RelativePosition1).ToNumerics();
            var on2 = (p2 + c.RelativePosition2).ToNumerics();
            var n = c.Normal.ToNumerics();
            // Negative when the shapes overlap: with the normal (0, 1, 0), a point on body 1 at
            // height 0.02 and one on body 2 at 0 give -0.02.
            var separation = -Vector3.Dot(on1 - on2, n);
            _contactPoints.Add(new ContactPoint((on1 + on2) * 0.5f, aIsBody1 ? -n : n, separation));
        }
    }

    /// <summary>
    /// A collider leaves the world: its pairs end now. Partners get an exit after the next step unless the
    /// collider was destroyed (a destroyed object sends and receives nothing more).
    /// </summary>
    private void EndPairs(Collider c)
    {
        // The owner is read only for a collider that is alive and not dying, and its parents count
        // too, so destroying a distant parent also silences the exits.
        var destroyed = c.Dying || !c.IsAlive || IsDestroying(c.Owner!);
        EndPairs(_triggerPairs, c, destroyed, EventKind.TriggerExit);
        EndPairs(_contactPairs, c, destroyed, EventKind.CollisionExit);
    }

    private void EndPairs(Dictionary<long, PairState> pairs, Collider c, bool destroyed, EventKind exit)
    {
        if (pairs.Count == 0)
        {
            return;
        }
        foreach (var (key, state) in pairs)
        {
            if (state.A != c && state.B != c)
            {
                continue;
            }
            pairs.Remove(key);
            if (destroyed)
            {
                continue;
            }
            var survivor = state.A == c ? state.B : state.A;
            // The survivor is always side A here, whatever the ids, and OnlyA keeps the message
            // from the collider that left.
            _queued.Add(new PhysicsEvent
            {
                Key = key,
                Kind = exit,
                A = survivor,
                B = c,
                BodyA = survivor.AttachedBody,
                BodyB = c.AttachedBody,
                OnlyA = true,
            });
        }
    }

    private static bool IsDestroying(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.IsDestroying || !p.IsAlive)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Delivers the step's messages sorted by collider pair, so hash-set order inside Jitter2 never shows.</summary>
    private void DeliverEvents()
    {
        // Taken over before the loop, so exits that handlers cause during delivery collect in the
        // emptied queue and go out with the next call.
        if (_queued.Count > 0)
        {
            _events.AddRange(_queued);
            _queued.Clear();
        }
        if (_events.Count == 0)
        {
            return;
        }
        _events.Sort(EventOrder);
        for (var i = 0; i < _events.Count; i++)
        {
            Deliver(_events[i]);
        }
        _events.Clear();
        _contactPoints.Clear();
        _collision.Release();
    }

    private void Deliver(in PhysicsEvent e)
    {
        var isExit = e.Kind is EventKind.TriggerExit or EventKind.CollisionExit;
        // Exits skip this test, since a collider that has left the world is a normal reason for
        // one.
        if (!isExit && (!e.A.Registered || !e.B.Registered))
        {
            // One of them left the world during an earlier message of this step.
            return;
        }
        DeliverSide(e, sideA: true);
        if (!e.OnlyA)
        {
            DeliverSide(e, sideA: false);
        }
    }

    private void DeliverSide(in PhysicsEvent e, bool sideA)
    {
        var self = sideA ? e.A : e.B;
        var other = sideA ? e.B : e.A;
        var body = sideA ? e.BodyA : e.BodyB;
        var message = e.Kind switch
        {
            EventKind.TriggerEnter => PhysicsMessages.TriggerEnter,
            EventKind.TriggerStay => PhysicsMessages.TriggerStay,
            EventKind.TriggerExit => PhysicsMessages.TriggerExit,
            EventKind.CollisionEnter => PhysicsMessages.CollisionEnter,
            EventKind.CollisionStay => PhysicsMessages.CollisionStay,
            _ => PhysicsMessages.CollisionExit,
        };
        var isCollision = e.Kind >= EventKind.CollisionExit;
        var selfObject = self.OwnerUnchecked;
        var bodyObject = body?.OwnerUnchecked;
        if (isCollision)
        {
            var contacts = CollectionsMarshal.AsSpan(_contactPoints).Slice(e.ContactStart, e.ContactCount);
            var otherBody = sideA ? e.BodyB : e.BodyA;
            // Each side sees the other's velocity relative to itself and normals pointing toward
            // itself. Both are stored for side A, so side B gets them negated.
            _collision.Set(self, other, otherBody, sideA ? e.RelativeVelocity : -e.RelativeVelocity, contacts, flipNormals: !sideA);
        }
        if (selfObject is not null)
        {
            SendTo(selfObject, message, other);
        }
        // A collider on a child object reports to that child and then to the body's object; when
        // both are the same object it hears the message once.
        if (bodyObject is not null && bodyObject != selfObject)
        {
            SendTo(bodyObject, message, other);
        }
    }

    private void SendTo(SceneObject target, PhysicsMessages message, Collider other)
    {
        if (!Receives(target))
        {
            return;
        }
        var any = false;
        // Looks for a handler first, so that objects without one cost no copy of the component
        // list.
        foreach (var c in target.ComponentList)
        {
            if (c is Behaviour b && (b.HandledPhysicsMessages & message) != 0)
            {
                any = true;
                break;
            }
        }
        if (!any)
        {
            return;
        }
        // Handlers may add or remove components; walk a copy.
        var start = _receivers.Count;
        _receivers.AddRange(target.ComponentList);
        var end = _receivers.Count;
        // Receives is asked again before each component, so a handler that destroys or deactivates
        // the target stops the rest.
        for (var i = start; i < end && Receives(target); i++)
        {
            if (_receivers[i] is not Behaviour { IsAlive: true, Live: true } b || (b.HandledPhysicsMessages & message) == 0)
            {
                continue;
            }
            try
            {
                switch (message)
                {
                    case PhysicsMessages.TriggerEnter: b.OnTriggerEnter(other); break;
                    case PhysicsMessages.TriggerStay: b.OnTriggerStay(other); break;
                    case PhysicsMessages.TriggerExit: b.OnTriggerExit(other); break;
                    case PhysicsMessages.CollisionEnter: b.OnCollisionEnter(_collision); break;
                    case PhysicsMessages.CollisionStay: b.OnCollisionStay(_collision); break;
                    default: b.OnCollisionExit(_collision); break;
                }
            }
            catch (Exception ex)
            {
                // A throwing handler is reported and the loop goes on, so other behaviours still
                // get the message and the copy below is still removed.
                Lifecycle.ReportException(b, "On" + message, ex);
            }
        }
        // Only this call's own range is cut off, so a send nested in a handler can stack its copy
        // on top and leave this one intact.
        _receivers.RemoveRange(start, end - start);
    }

    private static bool Receives(SceneObject o) => o.IsAlive && !o.IsDestroying && o.ActiveInHierarchy;
}
