/*
 * Holds a prefab as a tree of mutable nodes and writes it out as JSON. Callers build the tree with
 * Add, AddChild and With, look nodes up by name or path, and finally call ToJson, which recurses
 * through the children. Parent and Children record the same link from both ends, and Add keeps
 * them in step. References between nodes are plain path strings inside the components, so renaming
 * or moving a node does not update them; RebaseRefs only puts a prefix in front.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Chase.Content.Authoring.Prefabs;

/// <summary>One object of a prefab being compiled: placement, components and children, written as prefab JSON.</summary>
public sealed class PrefabNode
{
    public string Name;
    public bool Active = true;
    public string? Layer;
    public string? Tag;
    public Vector3 Position;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    public List<JsonObject> Components { get; } = new();
    public List<PrefabNode> Children { get; } = new();
    /// <summary>
    /// Set only by Add. A node put straight into Children would keep a stale Parent, and PathFrom
    /// and UnrotatedWorldPosition would climb the wrong way.
    /// </summary>
    public PrefabNode? Parent { get; private set; }

    public PrefabNode(string name) { Name = name; }

    public PrefabNode(string name, Vector3 position) : this(name) { Position = position; }

    /// <summary>
    /// Detaches the child from its old parent first, so it never hangs in two places; adding it
    /// again to the same parent moves it to the end. Returns the child, whereas With returns this
    /// node.
    /// </summary>
    public PrefabNode Add(PrefabNode child)
    {
        child.Parent?.Children.Remove(child);
        child.Parent = this;
        Children.Add(child);
        return child;
    }

    public PrefabNode AddChild(string name, Vector3 position = default) => Add(new PrefabNode(name, position));

    /// <summary>
    /// Stores the object itself, not a copy, so RebaseRefs changes the caller's instance too.
    /// </summary>
    public PrefabNode With(JsonObject component)
    {
        Components.Add(component);
        return this;
    }

    public JsonObject? Component(string type) =>
        Components.FirstOrDefault(c => (string?)c["type"] == type);

    /// <summary>
    /// Looks at direct children only, and the first one wins when names repeat.
    /// </summary>
    public PrefabNode? Child(string name) => Children.FirstOrDefault(c => c.Name == name);

    /// <summary>The descendant at a slash-separated path, or null.</summary>
    public PrefabNode? Find(string path)
    {
        var n = this;
        // Empty segments are dropped, so "" returns this node and "a//b" equals "a/b".
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            n = n.Child(part);
            if (n == null) return null;
        }
        return n;
    }

    /// <summary>Path from <paramref name="root"/> (exclusive) down to this object.</summary>
    public string PathFrom(PrefabNode root)
    {
        var parts = new List<string>();
        // Names are gathered from the bottom up, then reversed. The root itself gives "", and a
        // root that is not an ancestor gives the path from the top of the tree, top included.
        for (var n = this; n != null && n != root; n = n.Parent) parts.Add(n.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    public IEnumerable<PrefabNode> DescendantsAndSelf()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var d in c.DescendantsAndSelf()) yield return d;
    }

    /// <summary>World position, treating rotations as absent (compiled maps keep their anchors unrotated).</summary>
    public Vector3 UnrotatedWorldPosition()
    {
        var p = Position;
        // Works outwards from the nearest parent: x = 1 under a parent at x = 2 with scale 2 gives
        // 2 + 1 * 2 = 4. The node's own scale plays no part.
        for (var n = Parent; n != null; n = n.Parent) p = n.Position + p * n.Scale;
        return p;
    }

    /// <summary>
    /// Rewrites every "$ref" path in the components of this subtree as seen from a root <paramref name="prefix"/>
    /// above it, for a template placed inside another prefab (references are paths from the prefab's root).
    /// </summary>
    public void RebaseRefs(string prefix)
    {
        // Edits the components in place, so a second call adds a second prefix.
        foreach (var n in DescendantsAndSelf())
            foreach (var c in n.Components) Rebase(c, prefix);
    }

    private static void Rebase(JsonNode? node, string prefix)
    {
        switch (node)
        {
            // Must stay ahead of the general object case, which would otherwise walk into the
            // reference without rewriting it.
            case JsonObject o when o["$ref"] is JsonValue v:
                string path = v.GetValue<string>();
                // With prefix "body", the path "arm/hand" becomes "body/arm/hand", and "" or "."
                // becomes "body".
                o["$ref"] = path is "" or "." ? prefix : prefix + "/" + path;
                break;
            case JsonObject o:
                foreach (var (_, child) in o) Rebase(child, prefix);
                break;
            case JsonArray a:
                foreach (var child in a) Rebase(child, prefix);
                break;
        }
    }

    /// <summary>Every "$ref" path used by the components of this subtree.</summary>
    public IEnumerable<string> RefPaths()
    {
        // Filled completely before returning, with repeated paths kept.
        var found = new List<string>();
        void Walk(JsonNode? node)
        {
            switch (node)
            {
                case JsonObject o when o["$ref"] is JsonValue v: found.Add(v.GetValue<string>()); break;
                case JsonObject o: foreach (var (_, child) in o) Walk(child); break;
                case JsonArray a: foreach (var child in a) Walk(child); break;
            }
        }
        foreach (var n in DescendantsAndSelf())
            foreach (var c in n.Components) Walk(c);
        return found;
    }

    /// <summary>
    /// Properties still at their defaults are left out, and a uniform scale shrinks to one number:
    /// (2, 2, 2) is written as 2.
    /// </summary>
    public JsonObject ToJson()
    {
        var o = new JsonObject { ["name"] = Name };
        if (!Active) o["active"] = false;
        if (Layer != null) o["layer"] = Layer;
        if (Tag != null) o["tag"] = Tag;
        if (Position != Vector3.Zero) o["position"] = Num.V(Position);
        if (Rotation != Vector3.Zero) o["rotation"] = Num.V(Rotation);
        if (Scale != Vector3.One) o["scale"] = Scale.X == Scale.Y && Scale.Y == Scale.Z ? Num.F(Scale.X) : Num.V(Scale);
        // A JsonNode can have only one parent, so clones go into the output and ToJson can be
        // called again.
        if (Components.Count > 0) o["components"] = new JsonArray(Components.Select(c => (JsonNode)c.DeepClone()).ToArray());
        if (Children.Count > 0) o["children"] = new JsonArray(Children.Select(c => (JsonNode)c.ToJson()).ToArray());
        return o;
    }

    public string ToJsonText(bool indented = false) =>
        ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = indented });
}
