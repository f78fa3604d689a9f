/*
 * Forwards static calls to the PhysicsWorld of whichever world is current at the time of the call,
 * so the one thing stored here is a per-thread scratch list. Ray, line and ball queries pass
 * straight through, while box and sphere overlaps first build a Shape and then collect colliders
 * through PhysicsWorld.Overlap. That method empties the list it is given and sorts the hits by id,
 * which the array-returning and the fill-in variants both rely on.
 */
namespace Chase.Engine;

/// <summary>Queries and settings of the current world's physics (see <see cref="PhysicsWorld"/>).</summary>
public static class Physics
{
    /// <summary>
    /// 1 &lt;&lt; 2 is 4 and ~4 is -5, which has all bits set but bit 2, so layer 2 is skipped
    /// unless the caller passes its own mask.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>
    /// Looked up per call rather than stored, so a change of World.Current takes effect on the next
    /// call.
    /// </summary>
    private static PhysicsWorld W => PhysicsWorld.For(World.Current);

    public static Vector3 gravity { get => W.gravity; set => W.gravity = value; }
    public static bool queriesHitTriggers { get => W.queriesHitTriggers; set => W.queriesHitTriggers = value; }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// end - start need not have unit length, since the world's Raycast normalises it and takes the
    /// distance separately; equal points give a zero direction, which returns false.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(start, end - start, out hitInfo, (end - start).Length(), layerMask, queryTriggerInteraction);

    /// <summary>
    /// A ball swept along the ground direction of <paramref name="direction"/> (fast projectiles). Colliders the ball
    /// overlaps at the start are not hits.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The colliders overlapping a box (half sizes; a zero height makes it a flat test at the centre's height), in id order.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation = default,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        W.Overlap(BoxQuery(center, halfExtents, orientation), list, layerMask, queryTriggerInteraction);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with up to its length of overlapping colliders; returns how many.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation = default,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = Scratch;
        int n = W.Overlap(BoxQuery(center, halfExtents, orientation), list, layerMask, queryTriggerInteraction);
        // Hits arrive in id order, so a short array gets the lowest ids; slots from n on keep
        // their old contents.
        n = Math.Min(n, results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        // The list outlives the call, so it is emptied to stop it from keeping colliders alive.
        list.Clear();
        return n;
    }

    /// <summary>
    /// The default mask leaves out layer 2, unlike the overlap methods, which default to all
    /// layers.
    /// </summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation = default,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = Scratch;
        bool any = W.Overlap(BoxQuery(center, halfExtents, orientation), list, layerMask, queryTriggerInteraction) > 0;
        list.Clear();
        return any;
    }

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        // World Z goes into the 2D Y, and the height span runs from position.Y - radius to
        // position.Y + radius.
        W.Overlap(Shape.Circle(new Vector2(position.X, position.Z), radius, position.Y - radius, position.Y + radius, true), list, layerMask, queryTriggerInteraction);
        return list.ToArray();
    }

    /// <summary>Runs one physics step now (tools and tests; the frame loop steps on its own).</summary>
    public static void Simulate(float step) => W.Step(step);

    /// <summary>
    /// An initialiser on a thread-static field would run on one thread only, so the property below
    /// creates the list on first use in each thread.
    /// </summary>
    [ThreadStatic] private static List<Collider>? s_scratch;
    private static List<Collider> Scratch => s_scratch ??= new List<Collider>();

    private static Shape BoxQuery(Vector3 center, Vector3 half, Quaternion orientation)
    {
        // An omitted argument arrives as the all-zero quaternion, which describes no rotation, so
        // it is read as identity.
        if (orientation == default) orientation = Quaternion.Identity;
        // A negative half size counts as its positive counterpart.
        return Shape.FromBox(center, orientation, Vector3.Abs(half));
    }
}
