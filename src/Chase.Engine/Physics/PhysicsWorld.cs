/*
 * Keeps the colliders and bodies of a world in id order, moves the bodies step by step and answers
 * ray, sweep and overlap queries. Registration only marks the structure dirty; Sync, which runs at
 * the start of a step and of each query, then has Classify sort colliders into statics and movers
 * and rebuild the grids where needed. Geometry is mostly 2D on the XZ plane, with heights tested
 * as separate spans. The gather methods and GroundHeight share the one list _cands, so none of
 * them may be called while a loop is still reading it. Trigger and contact lists are swapped after
 * dispatch, which makes this step's result the next step's previous one.
 */
namespace Chase.Engine;

/// <summary>
/// The physics of one engine world, run as its fixed-step system. Each step: note script moves, move kinematic
/// bodies, then move every other body in id order (vertical first, then its own move plus the push of overlapping
/// movers, swept against everything solid and slid along what it hits, then a push-out of static leftovers). So a
/// character squeezed between an obstacle and a wall stays on its side of the wall and the obstacle passes through
/// it. Then find trigger overlaps and dispatch exits, enters and stays,
/// then collision enters, each in collider id order (ids follow registration order).
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    /// <summary>
    /// The last world asked for and its physics, so repeated calls for the same world skip the
    /// system lookup; both are set and cleared together.
    /// </summary>
    private static World? s_cachedWorld;
    private static PhysicsWorld? s_cached;

    /// <summary>The physics of <paramref name="world"/>, added to it on first use.</summary>
    public static PhysicsWorld For(World world)
    {
        if (ReferenceEquals(s_cachedWorld, world) && s_cached != null) return s_cached;
        var pw = world.GetSystem<PhysicsWorld>();
        if (pw == null)
        {
            pw = new PhysicsWorld();
            world.AddSystem(pw);
        }
        s_cachedWorld = world;
        s_cached = pw;
        return pw;
    }

    /// <summary>
    /// Margin added around search boxes and passed to the height tests while moving.
    /// </summary>
    internal const float Skin = 0.01f;
    /// <summary>
    /// Gap left between a body and what it hit, so the next sweep does not start exactly on the
    /// surface.
    /// </summary>
    private const float BackOff = 1e-4f;
    /// <summary>
    /// How far above the feet a box top may be and still count as ground.
    /// </summary>
    private const float LandTolerance = 0.05f;

    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _movers = new();
    // Static solids (walls, floors) and static triggers apart: moves ask only the first, trigger checks mostly the second.
    private readonly StaticGrid _grid = new(), _triggerGrid = new();
    private readonly List<Collider> _staticSolids = new(), _staticTriggers = new();
    private readonly List<Collider> _cands = new();
    private readonly List<MonoBehaviour> _receivers = new();
    /// <summary>
    /// Bit b of _ignore[a] means layers a and b do not collide; IgnoreLayerCollision writes both
    /// halves, so either order can be asked.
    /// </summary>
    private readonly uint[] _ignore = new uint[32];
    private int _nextId = 1, _nextBodyId = 1;
    /// <summary>
    /// Set when the sorting into statics and movers may be out of date. Several changes in a row
    /// cost one Classify, at the next Sync.
    /// </summary>
    private bool _structureDirty = true;

    private PairList _trig = new(), _prevTrig = new();
    // Keys of the last step's trigger search, in the order the search met them.
    private long[] _lastSearch = new long[64];
    private int _lastSearchCount;
    private readonly PairList _exits = new(), _enters = new(), _stays = new();
    private ContactList _contacts = new(), _prevContacts = new();
    private readonly ContactList _newContacts = new();

    public Vector3 gravity = new(0f, -9.81f, 0f);
    /// <summary>Height of the endless flat floor under every map; negative infinity removes it.</summary>
    public float groundHeight;
    public bool queriesHitTriggers = true;

    public int Order => SystemOrder.Physics;
    public int ColliderCount => _colliders.Count;

    void IEngineSystem.OnFixedStep(float dt) => Step(dt);

    void IEngineSystem.OnShutdown()
    {
        // The static cache would otherwise keep a shut-down world alive and go on handing out its
        // physics.
        if (ReferenceEquals(s_cached, this)) { s_cached = null; s_cachedWorld = null; }
    }

    // ---- registration ----

    internal void Add(Collider c)
    {
        // Ids start at 1 and 0 means none yet. A collider that comes back to the same world keeps
        // its id, and with it its place in the order; one from another world gets a fresh one.
        if (!ReferenceEquals(c._world, this) || c._id == 0) c._id = _nextId++;
        c._world = this;
        InsertById(_colliders, c, c._id, x => x._id);
        _structureDirty = true;
    }

    internal void Remove(Collider c)
    {
        _colliders.Remove(c);
        _structureDirty = true;
    }

    internal void AddBody(Rigidbody b)
    {
        if (!ReferenceEquals(b._world, this) || b._id == 0) b._id = _nextBodyId++;
        b._world = this;
        InsertById(_bodies, b, b._id, x => x._id);
        _structureDirty = true;
    }

    internal void RemoveBody(Rigidbody b)
    {
        _bodies.Remove(b);
        _structureDirty = true;
    }

    internal void ShapeEdited(Collider c)
    {
        // Movers have their shapes checked in every Sync, so only an edit to a static one needs a
        // new Classify.
        if (!c.IsMover) _structureDirty = true;
    }

    private static void InsertById<T>(List<T> list, T item, int id, Func<T, int> idOf)
    {
        // Searches from the end, because a fresh id is the highest and goes there at once; only an
        // item returning with an old id walks further back.
        int i = list.Count;
        while (i > 0 && idOf(list[i - 1]) > id) i--;
        list.Insert(i, item);
    }

    // ---- layer matrix ----

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if (a is < 0 or >= 32 || b is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0..31");
        if (ignore) { _ignore[a] |= 1u << b; _ignore[b] |= 1u << a; }
        else { _ignore[a] &= ~(1u << b); _ignore[b] &= ~(1u << a); }
    }

    /// <summary>
    /// Out-of-range layers give false here, where the setter throws.
    /// </summary>
    public bool GetIgnoreLayerCollision(int a, int b) => a is >= 0 and < 32 && b is >= 0 and < 32 && (_ignore[a] & (1u << b)) != 0;

    /// <summary>
    /// &amp; 31 keeps the array index and the shift within 0 to 31 whatever the layer number is.
    /// </summary>
    private bool LayersCollide(Collider a, Collider b) => (_ignore[a._go.layer & 31] & (1u << (b._go.layer & 31))) == 0;

    // ---- bookkeeping ----

    /// <summary>Brings shapes up to date with the transforms; rebuilds the static grid when the static set changed.</summary>
    internal void Sync()
    {
        if (!_structureDirty)
        {
            // Runs through all statics without stopping at the first change, since each moved one
            // needs its own _moved mark before Classify runs.
            for (int i = 0; i < _statics.Count; i++)
            {
                var c = _statics[i];
                if (!c.NeedsRefresh) continue;
                // _settled is set at the end of a step, so placing a static collider before its
                // first step does not mark it as moved.
                if (c._seenVersion != c.transform._worldVersion && c._settled) c._moved = true;
                _structureDirty = true;
            }
        }
        if (_structureDirty) Classify();
        // Comes after Classify, which may have refilled _movers.
        for (int i = 0; i < _movers.Count; i++)
        {
            var m = _movers[i];
            if (m.NeedsRefresh) m.RefreshShape();
        }
    }

    private void Classify()
    {
        _statics.Clear();
        _movers.Clear();
        // Both are rebuilt below; a collider may have changed body or been removed since the last
        // time.
        foreach (var b in _bodies) { b._colliders.Clear(); b._primary = null; }
        bool staticBoundsChanged = false;
        foreach (var c in _colliders)
        {
            var rb = c.GetComponentInParent<Rigidbody>();
            // A body that is not live or belongs to another world counts as no body at all.
            c._rb = rb != null && rb._live && ReferenceEquals(rb._world, this) ? rb : null;
            // The bounds from before the refresh are kept to tell whether a static shape really
            // changed; only then does a grid holding the same colliders need rebuilding.
            var (min, max) = (c._shape.Min, c._shape.Max);
            c.RefreshShape();
            if (c.IsMover) _movers.Add(c);
            else
            {
                _statics.Add(c);
                staticBoundsChanged |= c._shape.Min != min || c._shape.Max != max;
            }
            c._rb?._colliders.Add(c);
        }
        foreach (var b in _bodies)
        {
            // The primary collider stands for the whole body in MoveBody. The lowest-id solid
            // circle is preferred, because only circles are swept; otherwise the first solid of
            // another kind is taken, and a body with triggers alone keeps null.
            foreach (var c in b._colliders)
                if (!c.isTrigger && c._shape.Kind == ShapeKind.Circle) { b._primary = c; break; }
            if (b._primary != null) continue;
            foreach (var c in b._colliders)
                if (!c.isTrigger) { b._primary = c; break; }
        }
        _staticSolids.Clear();
        _staticTriggers.Clear();
        foreach (var c in _statics) (c.isTrigger ? _staticTriggers : _staticSolids).Add(c);
        // Movers come and go every few steps (each bullet); the grids change only with the statics.
        if (staticBoundsChanged || !_grid.Holds(_staticSolids)) _grid.Build(_staticSolids);
        if (staticBoundsChanged || !_triggerGrid.Holds(_staticTriggers)) _triggerGrid.Build(_staticTriggers);
        _structureDirty = false;
    }

    // ---- the step ----

    /// <summary>One physics step of <paramref name="dt"/> seconds with its callbacks.</summary>
    public void Step(float dt)
    {
        Sync();
        // Recorded before anything moves, so the trigger search can cover the whole path of the
        // step, kinematic moves included.
        for (int i = 0; i < _movers.Count; i++) _movers[i]._stepStart = _movers[i]._shape.C;

        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.isKinematic) continue;
            var pos = b.transform.position;
            // A requested target wins over velocity and is used up by this step. Kinematic bodies
            // go first and are not swept, so the others meet them at their new places.
            var target = b._moveTarget ?? pos + b.velocity * dt;
            b._moveTarget = null;
            if (target != pos) { b.transform.position = target; ShiftBodyShapes(b, target - pos); }
        }
        // After last step's swap this is the list from two steps ago; the previous contacts sit in
        // _prevContacts.
        _contacts.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.isKinematic) MoveBody(b, dt);
        }
        // From now on a transform change on these colliders counts as a move in Sync.
        for (int i = 0; i < _statics.Count; i++) _statics[i]._settled = true;

        // Callbacks run once all bodies have stopped moving, so what they change cannot disturb
        // the moves of this step.
        FindTriggerPairs();
        DispatchTriggers();
        DispatchCollisions();
    }

    private static void RefreshBodyShapes(Rigidbody b)
    {
        foreach (var c in b._colliders) c.RefreshShape();
    }

    /// <summary>The body only moved (bodies never turn in a step): shift its shapes instead of recomputing them.</summary>
    private static void ShiftBodyShapes(Rigidbody b, Vector3 d)
    {
        var d2 = new Vector2(d.X, d.Z);
        foreach (var c in b._colliders)
        {
            // A shape with a pending edit cannot be shifted, as its stored bounds are stale; it is
            // recomputed from the transform, which already holds the new position.
            if (c._shapeDirty) { c.RefreshShape(); continue; }
            ref var s = ref c._shape;
            s.C += d2; s.Min += d2; s.Max += d2;
            s.YMin += d.Y; s.YMax += d.Y;
            // Callers write the transform first, so this records the version after the move;
            // otherwise the shifted shape would look out of date to Sync.
            c._seenVersion = c.transform._worldVersion;
        }
    }

    private void MoveBody(Rigidbody b, float dt)
    {
        var t = b.transform;
        Vector3 pos = t.position;
        var cons = b.constraints;
        bool commanded = b._moveTarget.HasValue;
        Vector3 target = b._moveTarget.GetValueOrDefault();
        b._moveTarget = null;
        Vector3 v = b.velocity;
        // Dividing by 1 + drag * dt slows the body without ever reversing it: drag 2 at dt 0.02
        // gives a factor of 1 / 1.04, about 0.96.
        if (b.drag > 0f) v *= 1f / (1f + b.drag * dt);

        float newY;
        // A frozen height wins over a requested target, and a target in turn switches off gravity
        // for this step.
        if ((cons & RigidbodyConstraints.FreezePositionY) != 0) { newY = pos.Y; v.Y = 0f; }
        else if (commanded) newY = target.Y;
        else
        {
            if (b.useGravity) v += gravity * dt;
            // Uses the velocity after gravity: from rest with the default gravity and dt 0.02, v.Y
            // becomes -0.1962 and the body drops about 0.0039.
            newY = pos.Y + v.Y * dt;
        }
        // The 2D Y is world Z from here on, which is why FreezePositionZ clears delta.Y below.
        Vector2 delta = commanded ? new Vector2(target.X - pos.X, target.Z - pos.Z) : new Vector2(v.X, v.Z) * dt;
        if ((cons & RigidbodyConstraints.FreezePositionX) != 0) { delta.X = 0f; v.X = 0f; }
        if ((cons & RigidbodyConstraints.FreezePositionZ) != 0) { delta.Y = 0f; v.Z = 0f; }

        var prim = b._primary;
        // With no solid collider there is nothing to sweep or land with, so the body moves freely,
        // through walls and floor alike.
        if (prim == null)
        {
            var moved = new Vector3(pos.X + delta.X, newY, pos.Z + delta.Y);
            t.position = moved;
            b.velocity = v;
            b._grounded = false;
            ShiftBodyShapes(b, moved - pos);
            return;
        }

        Shape s = prim._shape;
        // The circle need not be centred on the body; the sweep moves the shape's centre p, and
        // this offset turns it back into a body position at the end.
        Vector2 offset = s.C - new Vector2(pos.X, pos.Z);
        float feetOff = s.YMin - pos.Y, headOff = s.YMax - pos.Y;
        Vector2 p = s.C;
        float feetBefore = pos.Y + feetOff;
        bool descending = newY < pos.Y;
        // Land before moving sideways, so a box top that the feet come down on holds them rather than walls them
        // (not needed while standing on the plain floor).
        if (descending && !(b._grounded && b._onFloorPlane))
        {
            float groundHere = GroundHeight(p, feetBefore, prim);
            // With feet at 1.0, a box top at 0.95 and a fall to 0.9, the feet stop at 0.95, so the
            // sideways sweep uses heights from the top upwards.
            if (newY + feetOff < groundHere) newY = groundHere - feetOff;
        }
        float yMin = newY + feetOff, yMax = newY + headOff;

        // Only a circle is swept and pushed; another kind takes its sideways move unchecked but
        // still lands on ground below.
        if (s.Kind == ShapeKind.Circle)
        {
            float r = s.Radius;
            // Pushes from movers become part of the move, so they are swept against walls like any move.
            Vector2 rem = delta + MoverPush(prim, b, p, r, yMin, yMax, ref v, commanded);
            // Leftover push-out is needed only after a touch, a start inside something, or no sweep at all.
            bool needPushOut = rem.LengthSquared() <= 1e-14f;
            // Up to four hits per step, so a corner can be slid along; movement left after the
            // fourth is dropped. The limit 1e-14 is a squared length, so moves up to 1e-7 count as
            // none.
            for (int iter = 0; iter < 4 && rem.LengthSquared() > 1e-14f; iter++)
            {
                GatherSolids(prim, b, Vector2.Min(p, p + rem) - new Vector2(r + Skin), Vector2.Max(p, p + rem) + new Vector2(r + Skin), yMin, yMax);
                // Starts above 1, the end of the sweep, so any hit within the move beats it.
                float bestT = 2f;
                Vector2 bestN = default;
                Collider? bestC = null;
                foreach (var c in _cands)
                {
                    // The strict comparison keeps the first of equally early hits, and statics are
                    // gathered before movers.
                    if (ShapeMath.SweepCircle(p, rem, r, c._shape, out float ht, out Vector2 hn, out bool inside) && ht < bestT)
                    {
                        bestT = ht; bestN = hn; bestC = c;
                    }
                    needPushOut |= inside;
                }
                if (bestC == null) { p += rem; break; }
                needPushOut = true;
                // Goes up to the hit and a hair back along the normal, so that the next round
                // starts clear of the surface.
                p += rem * bestT + bestN * BackOff;
                // Recorded before the velocity is changed below, so the report carries the speed
                // at impact.
                AddContact(prim, bestC, p - bestN * r, yMin, yMax, bestN, v);
                rem *= 1f - bestT;
                float into = Vector2.Dot(rem, bestN);
                // Takes out the part heading into the surface. With rem (0.3, 0.4), normal (-1, 0)
                // and a hit at 0.5, (0.15, 0.2) is left, into is -0.15, and rem becomes (0, 0.2),
                // a slide along the wall.
                if (into < 0f) rem -= bestN * into;
                // A move to a requested target leaves the velocity as it was, since the velocity
                // did not cause it.
                if (!commanded) v = SlideVelocity(v, bestN);
            }
            if (needPushOut) p = PushOutOfStatics(prim, p, r, yMin, yMax, ref v, commanded);
        }
        else p += delta;

        Vector2 bodyXZ = p - offset;
        bool grounded = false;
        // A body rising from the air is not tested for ground, so it cannot snap onto a top it
        // passes.
        if (descending || b._grounded || yMin < groundHeight)
        {
            // The higher of the old and new feet is used, so a top crossed within this step is
            // still found: feet going from 1.0 to 0.8 land on a top at 0.9.
            float ground = GroundHeight(p, MathF.Max(feetBefore, yMin), prim);
            if (yMin <= ground + 1e-5f)
            {
                newY = ground - feetOff;
                if (v.Y < 0f) v.Y = 0f;
                grounded = true;
                // Exact comparison works because GroundHeight returns groundHeight itself unless a
                // box top is higher.
                b._onFloorPlane = ground == groundHeight;
            }
        }
        if (grounded && b.groundDamping > 0f && !commanded)
        {
            // Exponential decay gives the same slowdown however the time is cut into steps;
            // damping 5 at dt 0.02 keeps about 0.905 of the speed.
            float k = MathF.Exp(-b.groundDamping * dt);
            v.X *= k;
            v.Z *= k;
        }
        b._grounded = grounded;
        b.velocity = v;
        var np = new Vector3(bodyXZ.X, newY, bodyXZ.Y);
        // A body at rest leaves its transform unwritten, so its shapes stay current without a
        // shift.
        if (np != pos)
        {
            t.position = np;
            ShiftBodyShapes(b, np - pos);
        }
    }

    private static Vector3 SlideVelocity(Vector3 v, Vector2 n)
    {
        // n must have unit length. For v (3, y, 4) and n (-1, 0), into is -3 and the result is (0,
        // y, 4); a velocity already leaving the surface is returned unchanged.
        float into = v.X * n.X + v.Z * n.Y;
        if (into >= 0f) return v;
        return new Vector3(v.X - n.X * into, v.Y, v.Z - n.Y * into);
    }

    private Vector2 MoverPush(Collider prim, Rigidbody b, Vector2 p, float r, float yMin, float yMax, ref Vector3 v, bool commanded)
    {
        _cands.Clear();
        GatherMovers(prim, b, p - new Vector2(r + Skin), p + new Vector2(r + Skin), yMin, yMax);
        Vector2 push = default;
        foreach (var c in _cands)
        {
            if (!ShapeMath.CirclePenetration(p, r, c._shape, out var n, out float depth)) continue;
            // Each push is measured from the same p and they are summed, so the total does not
            // depend on which mover comes first.
            push += n * (depth + BackOff);
            AddContact(prim, c, p - n * r, yMin, yMax, n, v);
            if (!commanded) v = SlideVelocity(v, n);
        }
        return push;
    }

    /// <summary>Numerical leftovers against walls; after the swept move they are tiny, so the near side wins.</summary>
    private Vector2 PushOutOfStatics(Collider prim, Vector2 p, float r, float yMin, float yMax, ref Vector3 v, bool commanded)
    {
        // Pushing out of one wall can push into another, so candidates are gathered again from the
        // new p, up to three times or until nothing overlaps.
        for (int iter = 0; iter < 3; iter++)
        {
            bool any = false;
            _cands.Clear();
            GatherStatics(prim, p - new Vector2(r + Skin), p + new Vector2(r + Skin), yMin, yMax);
            foreach (var c in _cands)
            {
                if (!ShapeMath.CirclePenetration(p, r, c._shape, out var n, out float depth)) continue;
                p += n * (depth + BackOff);
                AddContact(prim, c, p - n * r, yMin, yMax, n, v);
                if (!commanded) v = SlideVelocity(v, n);
                any = true;
            }
            if (!any) break;
        }
        return p;
    }

    private void GatherSolids(Collider self, Rigidbody b, Vector2 min, Vector2 max, float yMin, float yMax)
    {
        _cands.Clear();
        GatherStatics(self, min, max, yMin, yMax);
        GatherMovers(self, b, min, max, yMin, yMax);
    }

    private void GatherStatics(Collider self, Vector2 min, Vector2 max, float yMin, float yMax)
    {
        // Candidates from earlier gathers stay in front of start; the new ones are filtered in
        // place by moving the accepted ones down.
        int start = _cands.Count;
        _grid.Query(min, max, _cands);
        int w = start;
        for (int i = start; i < _cands.Count; i++)
        {
            var c = _cands[i];
            if (!LayersCollide(self, c) || !c._shape.HeightOverlaps(yMin, yMax, Skin)) continue;
            _cands[w++] = c;
        }
        _cands.RemoveRange(w, _cands.Count - w);
    }

    private void GatherMovers(Collider self, Rigidbody b, Vector2 min, Vector2 max, float yMin, float yMax)
    {
        for (int i = 0; i < _movers.Count; i++)
        {
            var c = _movers[i];
            // Skips the body's own colliders, so it never collides with itself.
            if (c.isTrigger || ReferenceEquals(c._rb, b) || !c._shape.AabbOverlaps(min, max)) continue;
            if (!LayersCollide(self, c) || !c._shape.HeightOverlaps(yMin, yMax, Skin)) continue;
            _cands.Add(c);
        }
    }

    /// <summary>The floor, or the top of a static box under the point that the feet are at or above.</summary>
    private float GroundHeight(Vector2 p, float feet, Collider self)
    {
        float g = groundHeight;
        _cands.Clear();
        _grid.Query(p, p, _cands);
        foreach (var c in _cands)
        {
            ref readonly var s = ref c._shape;
            // The highest box top within reach wins: with feet at 1.0, a top at 1.04 is accepted
            // as ground and one at 1.06 is not.
            if (s.Kind != ShapeKind.Box || s.YMax <= g || s.YMax > feet + LandTolerance) continue;
            if (!LayersCollide(self, c) || !s.ContainsXZ(p)) continue;
            g = s.YMax;
        }
        return g;
    }

    private void AddContact(Collider self, Collider other, Vector2 pointXZ, float yMin, float yMax, Vector2 n, Vector3 v)
    {
        var os = other._shape;
        // The middle of the moving body's height, brought within the other's span: a body from 0
        // to 2 touching a box from 0 to 0.5 reports 0.5.
        float y = Math.Clamp((yMin + yMax) * 0.5f, os.YMin, os.YMax);
        Vector3 otherV = other._rb?.velocity ?? Vector3.Zero;
        // Normals are horizontal, and the velocity is self's minus the other's, with a collider
        // that has no body counting as still. Landing on ground does not come through here, so it
        // reports no contact.
        _contacts.Add(new Contact(self, other, new Vector3(pointXZ.X, y, pointXZ.Y), new Vector3(n.X, 0f, n.Y), v - otherV));
    }

    // ---- triggers ----

    private void FindTriggerPairs()
    {
        _trig.Clear();
        for (int i = 0; i < _movers.Count; i++)
        {
            var m = _movers[i];
            ref readonly var ms = ref m._shape;
            Vector2 back = m._stepStart - ms.C;
            // Stretches the bounds back to where the step began: after a move from x 0 to 3, back
            // is -3 and the box covers both ends.
            Vector2 min = Vector2.Min(ms.Min, ms.Min + back), max = Vector2.Max(ms.Max, ms.Max + back);
            _cands.Clear();
            _triggerGrid.Query(min, max, _cands);
            // A trigger mover also has to look for static solids; a solid mover pairs with static
            // triggers alone.
            if (m.isTrigger) _grid.Query(min, max, _cands);
            foreach (var st in _cands)
                if (LayersCollide(m, st) && SweptOverlap(m, st)) _trig.Add(m, st);
            // Starts past i, so each pair of movers is tested once.
            for (int j = i + 1; j < _movers.Count; j++)
            {
                var o = _movers[j];
                // One of the two must be a trigger, and colliders of the same body do not trigger
                // each other.
                if (!(m.isTrigger || o.isTrigger) || (m._rb != null && ReferenceEquals(m._rb, o._rb))) continue;
                if (!o._shape.AabbOverlaps(min, max) && !ms.AabbOverlaps(Vector2.Min(o._shape.Min, o._shape.Min + o._stepStart - o._shape.C), Vector2.Max(o._shape.Max, o._shape.Max + o._stepStart - o._shape.C))) continue;
                // SweptOverlap follows just its first argument's path, so both directions are
                // tried.
                if (LayersCollide(m, o) && (SweptOverlap(m, o) || SweptOverlap(o, m))) _trig.Add(m, o);
            }
        }
        // The search meets pairs in the same order while none enters or leaves, so an unchanged sequence
        // is last step's sorted set again (most steps).
        if (_trig.KeysEqual(_lastSearch, _lastSearchCount)) { _trig.CopyFrom(_prevTrig); return; }
        // Copied before sorting, because the shortcut above compares keys in search order;
        // PairList.Diff then needs the list sorted.
        _lastSearchCount = _trig.CopyKeysTo(ref _lastSearch);
        _trig.SortAndDedupe();
    }

    /// <summary>Overlap now, or anywhere along this step's path for a circle that moved more than half its radius.</summary>
    private static bool SweptOverlap(Collider m, Collider other)
    {
        ref readonly var a = ref m._shape;
        ref readonly var b = ref other._shape;
        if (ShapeMath.Overlaps(a, b)) return true;
        if (a.Kind != ShapeKind.Circle) return false;
        Vector2 move = a.C - m._stepStart;
        // 0.25 is the square of one half: a circle of radius 0.4 is swept only after moving more
        // than 0.2.
        if (move.LengthSquared() <= a.Radius * a.Radius * 0.25f) return false;
        // The sweep works on XZ alone, so heights are checked separately, at the end of the step.
        if (a.YMin > b.YMax || b.YMin > a.YMax) return false;
        return ShapeMath.SweepCircle(m._stepStart, move, a.Radius, b, out _, out _);
    }

    private void DispatchTriggers()
    {
        PairList.Diff(_prevTrig, _trig, _exits, _enters, _stays);
        // The kind numbers 0 enter, 1 stay and 2 exit must agree with Wants and with the bits
        // tested in CollectReceivers.
        for (int i = 0; i < _exits.Count; i++) SendTrigger(2, _exits[i]);
        for (int i = 0; i < _enters.Count; i++) SendTrigger(0, _enters[i]);
        for (int i = 0; i < _stays.Count; i++) SendTrigger(1, _stays[i]);
        (_prevTrig, _trig) = (_trig, _prevTrig);
    }

    private void SendTrigger(int kind, in Pair p)
    {
        SendTriggerTo(kind, p.A, p.B);
        SendTriggerTo(kind, p.B, p.A);
    }

    private void SendTriggerTo(int kind, Collider receiver, Collider other)
    {
        // Checked at the time of sending, because an earlier callback of this dispatch may have
        // destroyed the receiver.
        if (receiver._destroyed) return;
        CollectReceivers(receiver, kind);
        foreach (var mb in _receivers)
        {
            // A behaviour earlier in the list may have removed this one since the list was
            // collected.
            if (!mb._live || mb._destroyed) continue;
            try
            {
                if (kind == 0) mb.OnTriggerEnter(other);
                else if (kind == 1) mb.OnTriggerStay(other);
                else mb.OnTriggerExit(other);
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>
    /// Follows trigger kinds 0 to 2, so its bit in PhysicsCallbacks is 1 &lt;&lt; 3.
    /// </summary>
    private const int CollisionKind = 3;

    /// <summary>The behaviours on the collider's object and its body's object that override the callback of <paramref name="kind"/>
    /// (trigger enter, stay, exit, collision): the empty default would do nothing, and stays come every step.</summary>
    private void CollectReceivers(Collider c, int kind)
    {
        _receivers.Clear();
        int bit = 1 << kind;
        // The object's combined bits are tested first, so its behaviours are walked only when one
        // may want this callback.
        if ((c._go.PhysicsCallbacks & bit) != 0)
            foreach (var mb in c._go.Behaviours) if (Wants(mb, kind)) _receivers.Add(mb);
        var rb = c._rb;
        // When the collider sits on the body's own object, the second pass is skipped; otherwise
        // its behaviours would be called twice.
        if (rb != null && !ReferenceEquals(rb._go, c._go) && (rb._go.PhysicsCallbacks & bit) != 0)
            foreach (var mb in rb._go.Behaviours) if (Wants(mb, kind)) _receivers.Add(mb);
    }

    private static bool Wants(MonoBehaviour mb, int kind)
    {
        var cb = mb.Callbacks;
        return kind switch { 0 => cb.TriggerEnter, 1 => cb.TriggerStay, 2 => cb.TriggerExit, _ => cb.CollisionEnter };
    }

    private void DispatchCollisions()
    {
        // NewOnes walks both lists side by side and needs them sorted; the previous one was sorted
        // in its own step.
        _contacts.Sort();
        ContactList.NewOnes(_prevContacts, _contacts, _newContacts);
        for (int i = 0; i < _newContacts.Count; i++)
        {
            var c = _newContacts[i];
            SendCollision(c.Self, c.Other, c.Point, c.Normal, c.RelativeVelocity);
            // The other side gets the mirrored report, so the normal points at the receiver both
            // times.
            SendCollision(c.Other, c.Self, c.Point, -c.Normal, -c.RelativeVelocity);
        }
        (_prevContacts, _contacts) = (_contacts, _prevContacts);
    }

    private void SendCollision(Collider receiver, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        if (receiver._destroyed) return;
        CollectReceivers(receiver, CollisionKind);
        // Most contacts (walls, floors) have no listener: the report is made only for one that has.
        if (_receivers.Count == 0) return;
        // All behaviours on this side of the contact receive the same object.
        var info = new Collision { collider = other, point = point, normal = normal, relativeVelocity = relativeVelocity };
        foreach (var mb in _receivers)
        {
            if (!mb._live || mb._destroyed) continue;
            try { mb.OnCollisionEnter(info); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    // ---- queries ----

    private bool HitsTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        hit = default;
        // NaN needs its own test, since NaN <= 0 is false. The direction limit is on the squared
        // length, so anything shorter than 1e-6 counts as no direction.
        if (direction.LengthSquared() < 1e-12f || maxDistance <= 0f || float.IsNaN(maxDistance)) return false;
        Sync();
        var dir = Vector3.Normalize(direction);
        // The default distance is infinite, and infinity times a zero component would be NaN; the
        // cap at 100000 keeps the end point finite.
        float reach = MathF.Min(maxDistance, 1e5f);
        Vector3 end = origin + dir * reach;
        Vector2 min = new(MathF.Min(origin.X, end.X), MathF.Min(origin.Z, end.Z));
        Vector2 max = new(MathF.Max(origin.X, end.X), MathF.Max(origin.Z, end.Z));
        bool triggers = HitsTriggers(q);
        float best = float.PositiveInfinity;
        foreach (var c in _colliders)
        {
            if ((mask & (1 << (c._go.layer & 31))) == 0 || (c.isTrigger && !triggers) || !c._shape.AabbOverlaps(min, max)) continue;
            // Colliders are visited in id order and an equal distance does not replace the best,
            // so the lower id wins a tie.
            if (!ShapeMath.Ray(origin, dir, reach, c._shape, out float d, out var n) || d >= best) continue;
            best = d;
            hit = new RaycastHit { collider = c, distance = d, point = origin + dir * d, normal = n };
        }
        return best < float.PositiveInfinity;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || maxDistance <= 0f || float.IsNaN(maxDistance)) return false;
        Sync();
        var dir = Vector3.Normalize(direction);
        float reach = MathF.Min(maxDistance, 1e5f);
        Vector2 p = new(origin.X, origin.Z);
        // Horizontal part of the full reach, so the sweep fraction t also holds for the sloped
        // path: t 0.25 of reach 10 is distance 2.5.
        Vector2 delta = new Vector2(dir.X, dir.Z) * reach;
        Vector2 min = Vector2.Min(p, p + delta) - new Vector2(radius), max = Vector2.Max(p, p + delta) + new Vector2(radius);
        bool triggers = HitsTriggers(q);
        float best = float.PositiveInfinity;
        foreach (var c in _colliders)
        {
            ref readonly var s = ref c._shape;
            if ((mask & (1 << (c._go.layer & 31))) == 0 || (c.isTrigger && !triggers) || !s.AabbOverlaps(min, max)) continue;
            if (ShapeMath.CirclePenetration(p, radius, s, out _, out _) && s.HeightOverlaps(origin.Y - radius, origin.Y + radius, 0f)) continue; // overlapping at the start: not a hit
            if (!ShapeMath.SweepCircle(p, delta, radius, s, out float t, out var n)) continue;
            float d = t * reach;
            float y = origin.Y + dir.Y * d;
            // The sweep ignores height, so the ball's height at the moment of contact decides
            // whether it really meets the shape.
            if (d >= best || !s.HeightOverlaps(y - radius, y + radius, 0f)) continue;
            best = d;
            // The ball's centre at contact, moved one radius against the normal, is the point on
            // its rim that touches.
            Vector2 at = p + delta * t - n * radius;
            hit = new RaycastHit { collider = c, distance = d, point = new Vector3(at.X, y, at.Y), normal = new Vector3(n.X, 0f, n.Y) };
        }
        return best < float.PositiveInfinity;
    }

    internal int Overlap(in Shape query, List<Collider> results, int mask, QueryTriggerInteraction q)
    {
        Sync();
        // The caller's list doubles as the candidate list, so whatever it held is lost.
        results.Clear();
        bool triggers = HitsTriggers(q);
        _grid.Query(query.Min, query.Max, results);
        if (triggers) _triggerGrid.Query(query.Min, query.Max, results);
        foreach (var m in _movers) if (m._shape.AabbOverlaps(query.Min, query.Max)) results.Add(m);
        // Grid and bounds hits are only candidates; those passing the layer, trigger and exact
        // shape tests are moved to the front and the rest cut off.
        int w = 0;
        for (int i = 0; i < results.Count; i++)
        {
            var c = results[i];
            if ((mask & (1 << (c._go.layer & 31))) == 0 || (c.isTrigger && !triggers) || !ShapeMath.Overlaps(query, c._shape)) continue;
            results[w++] = c;
        }
        results.RemoveRange(w, results.Count - w);
        // Ids are unique within a world, so the order is fully fixed and does not depend on how
        // the grids returned the candidates.
        results.Sort(static (a, b) => a._id.CompareTo(b._id));
        return results.Count;
    }

    /// <summary>The solid static and moving shapes within reach of a box (navigation baking reads these).</summary>
    internal void CollectSolids(Vector2 min, Vector2 max, float yMin, float yMax, int mask, List<Collider> results)
    {
        // Unlike Overlap, this adds to results without clearing it, so the caller decides whether
        // to start empty.
        Sync();
        foreach (var c in _colliders)
        {
            if (c.isTrigger || (mask & (1 << (c._go.layer & 31))) == 0 || !c._shape.AabbOverlaps(min, max)) continue;
            if (!c._shape.HeightOverlaps(yMin, yMax, 0f)) continue;
            results.Add(c);
        }
    }
}
