/*
 * Keeps the object tree and turns local placement into world placement on demand. Setters store
 * local values and call MarkDirty, which flags this transform and its descendants; a world read
 * calls Refresh, which refreshes the parent first and then recomputes its own cache. World setters
 * go the other way and convert the wanted value into local terms against the refreshed parent.
 * SetParent and CopyPlacementFrom keep the parent link and the child lists in step, and raise the
 * counters that cached lookups compare.
 */
namespace Chase.Engine;

/// <summary>
/// Position, rotation and scale of an object in a tree. Local values are stored; world values are cached
/// and recomputed when the object or one of its ancestors changed.
/// </summary>
public class Transform : Component
{
    [NonSerialized] internal Transform? _parent;
    [NonSerialized] internal readonly List<Transform> _children = new(2);
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// When true, the cached world values are stale. A dirty transform's descendants are dirty too,
    /// and a clean one has clean ancestors; MarkChildrenDirty relies on this to cut its walk short.
    /// </summary>
    [NonSerialized] private bool _dirty = true;
    [NonSerialized] private Vector3 _worldPosition;
    [NonSerialized] private Quaternion _worldRotation = Quaternion.Identity;
    [NonSerialized] private Vector3 _worldScale = Vector3.One;

    /// <summary>Raised after this transform's world placement changed by a direct set (not by a parent's move).</summary>
    [NonSerialized] internal int _version;

    /// <summary>Raised whenever the world placement may have changed, also by a parent's move (physics watches it).</summary>
    [NonSerialized] internal int _worldVersion;

    /// <summary>Grows whenever any object gains or loses a child or a component, so cached lookups know to redo.</summary>
    public static int structureVersion => s_structure;
    internal static int s_structure;

    /// <summary>Grows whenever this transform or one below it gains or loses a child or a component (or children
    /// change order), so lookups over this subtree know to redo while changes elsewhere leave them alone.</summary>
    public int hierarchyVersion => _hierarchyVersion;
    [NonSerialized] private int _hierarchyVersion;

    /// <summary>Marks this transform and all above it as changed in their subtrees.</summary>
    internal void TouchHierarchy()
    {
        for (var t = this; t != null; t = t._parent) t._hierarchyVersion++;
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            if (_parent == null) localPosition = value;
            else
            {
                _parent.Refresh();
                // Undoes Refresh step by step: the parent's position comes off, then its rotation,
                // then its scale. With an unrotated parent at x 10 and scale 2, a wanted x of 14
                // gives 4, then a local x of 2, and Refresh returns 10 + 2 * 2 = 14.
                var rel = Vector3.Transform(value - _parent._worldPosition, Quaternion.Inverse(_parent._worldRotation));
                localPosition = SafeDivide(rel, _parent._worldScale);
            }
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent == null) localRotation = value;
            else
            {
                _parent.Refresh();
                // Refresh computes parent * local, so the parent's inverse has to stand on the
                // left.
                localRotation = Quaternion.Inverse(_parent._worldRotation) * value;
            }
        }
    }

    public Vector3 eulerAngles
    {
        get => Rotations.ToEuler(rotation);
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale as the product of the local scales (no shear).</summary>
    public Vector3 lossyScale { get { Refresh(); return _worldScale; } }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Quaternion.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            // Scale applies first, then rotation, then translation, which is the same mapping as
            // TransformPoint.
            return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation)
                * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    /// <summary>
    /// A scale of zero on an axis leaves no inverse; the identity matrix is returned then.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 p)
    {
        Refresh();
        return _worldPosition + Vector3.Transform(p * _worldScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Refresh();
        return SafeDivide(Vector3.Transform(p - _worldPosition, Quaternion.Inverse(_worldRotation)), _worldScale);
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) { Refresh(); return Vector3.Transform(v * _worldScale, _worldRotation); }

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    /// <summary>
    /// The delta is turned by the rotation but not scaled, so a delta of length 1 moves one world
    /// unit whatever the object's scale.
    /// </summary>
    public void Translate(Vector3 delta, bool relativeToSelf = true) =>
        position += relativeToSelf ? Vector3.Transform(delta, rotation) : delta;

    /// <summary>Rotates by Euler angles in degrees, about the local axes by default.</summary>
    public void Rotate(Vector3 euler, bool relativeToSelf = true)
    {
        var q = Quaternion.Euler(euler);
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's.
        if (relativeToSelf) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float degrees) => localRotation = _localRotation * Quaternion.AngleAxis(degrees, axis);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        // Nearer than a millionth of a unit there is no usable direction, so the rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    /// <summary>Finds a descendant by name or path ("a/b"), including inactive ones.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty segments are skipped: "/a//b" is read as "a/b", and "/" alone gives this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t!._children)
            {
                // The first match is taken and not reconsidered: with two children "a" of which
                // just the second holds "b", the path "a/b" gives null.
                if (c._go.name == part && !c._destroyed) { next = c; break; }
            }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Counts a transform as its own child, which lets SetParent reject self-parenting with the
    /// same test.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// A root is looked up in its scene's root list instead; without a scene the index is 0.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? (_go.scene?._roots.IndexOf(_go) ?? 0);

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list == null) return;
        list.Remove(this);
        // The count is read after the removal, so the upper bound is the end of the list: among 4
        // children, index 9 is clamped to 3, the last place. SetAsLastSibling depends on this.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        TouchHierarchy();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void DetachChildren()
    {
        // Walks a copy, since each SetParent takes the child out of _children.
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent) return;
        if (newParent != null && newParent.IsChildOf(this))
        {
            Debug.LogError($"SetParent would make {_go.name} its own ancestor");
            return;
        }
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        // The world placement must be read before the links change; afterwards the same local
        // values mean another place.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        s_structure++;
        // Called before and after the relinking, so that both the old chain of ancestors and the
        // new one are marked.
        TouchHierarchy();
        if (_parent != null) _parent._children.Remove(this);
        else _go._scene?._roots.Remove(_go);

        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            TouchHierarchy();
            // The subtree follows the new parent into its scene, while an object that becomes a
            // root stays in the scene it was in.
            MoveToScene(newParent._go._scene);
        }
        else
        {
            _go._scene?._roots.Add(_go);
        }
        MarkDirty();
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            // A world scale of 6 under a parent scaled 2 becomes a local scale of 3.
            if (newParent != null) localScale = SafeDivide(ws, newParent.lossyScale);
            else localScale = ws;
        }
        _go.RefreshActive();
    }

    private void MoveToScene(Scene? scene)
    {
        // Ends the walk at an object already in the scene, on the rule that a subtree shares one
        // scene.
        if (_go._scene == scene) return;
        _go._scene = scene;
        foreach (var c in _children) c.MoveToScene(scene);
    }

    /// <summary>
    /// Takes the slot of old in the parent's list, so the sibling order holds, and takes over its
    /// children before that list is emptied.
    /// </summary>
    internal void CopyPlacementFrom(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent != null) _parent._children[_parent._children.IndexOf(old)] = this;
        s_structure++;
        _children.AddRange(old._children);
        foreach (var c in _children) c._parent = this;
        old._children.Clear();
        TouchHierarchy();
        MarkDirty();
    }

    internal void SetLocalRaw(Vector3 p, Quaternion r, Vector3 s)
    {
        _localPosition = p;
        _localRotation = r;
        _localScale = s;
        MarkDirty();
    }

    private void MarkDirty()
    {
        _version++;
        _worldVersion++;
        // Children are walked even when this transform is already dirty: one that has just taken
        // over children in CopyPlacementFrom starts out dirty while they may still be clean.
        if (_dirty) { MarkChildrenDirty(); return; }
        _dirty = true;
        MarkChildrenDirty();
    }

    /// <summary>
    /// A child's _worldVersion grows once per invalidation, not once per move above it: until its
    /// world values are read again it stays dirty, and further moves skip it.
    /// </summary>
    private void MarkChildrenDirty()
    {
        foreach (var c in _children)
        {
            if (c._dirty) continue; // its subtree is already dirty
            c._dirty = true;
            c._worldVersion++;
            c.MarkChildrenDirty();
        }
    }

    private void Refresh()
    {
        if (!_dirty) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            // The parent goes first because its cache is used below; the recursion ends at a clean
            // ancestor or at the root.
            _parent.Refresh();
            _worldRotation = _parent._worldRotation * _localRotation;
            _worldScale = _parent._worldScale * _localScale;
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * _parent._worldScale, _parent._worldRotation);
        }
        _dirty = false;
    }

    /// <summary>
    /// An axis with a scale of 0 gives 0 rather than infinity or NaN, so placement under a
    /// flattened parent stays finite.
    /// </summary>
    private static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        new(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);

    /// <summary>
    /// Raising the flag is enough: the clone's first world read recomputes from its own local
    /// values and parent chain.
    /// </summary>
    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _dirty = true;
    }
}
