/*
 * Creates the walls, characters and balls that the physics tests share, each as a GameObject with
 * its layer, pose and collider set. Wall adds no Rigidbody and so makes a static collider, while
 * Character and Ball return the Rigidbody that tests drive.
 */
using System.Numerics;
using Chase.Engine;

namespace Chase.Engine.Tests.PhysicsLayer;

/// <summary>Small builders for physics fixtures.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// The position is the middle of the box and size its full extent, so a wall 2 high needs its
    /// centre at Y 1 to stand on the ground.
    /// </summary>
    public static GameObject Wall(Vector3 centre, Vector3 size, float yaw = 0f, string layer = "Wall", bool trigger = false, string name = "wall")
    {
        var go = new GameObject(name) { layer = Layers.NameToLayer(layer) };
        go.transform.position = centre;
        go.transform.rotation = Quaternion.Euler(0f, yaw, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }

    public static Rigidbody Character(Vector3 feet, float radius = 0.3f, float height = 1.6f, string layer = "Player", string name = "character")
    {
        var go = new GameObject(name) { layer = Layers.NameToLayer(layer) };
        go.transform.position = feet;
        var cap = go.AddComponent<CapsuleCollider>();
        cap.radius = radius;
        cap.height = height;
        // Raises the capsule by half its height so the object's position is at its feet; tests
        // then read Y 0 as standing on the ground.
        cap.center = new Vector3(0f, height / 2f, 0f);
        var rb = go.AddComponent<Rigidbody>();
        rb.freezeRotation = true;
        return rb;
    }

    public static Rigidbody Ball(Vector3 centre, float radius, Vector3 velocity, string name = "ball")
    {
        var go = new GameObject(name);
        go.transform.position = centre;
        go.AddComponent<SphereCollider>().radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        // Without gravity a ball keeps its height and flies straight, so tests can predict its
        // path from the velocity.
        rb.useGravity = false;
        rb.velocity = velocity;
        return rb;
    }
}
