/*
 * Builds the boxes that physics tests are made of and records the contacts they report. A box
 * without a Rigidbody is static and comes back as its collider, while a dynamic one comes back as
 * its Rigidbody. ContactLog writes to static lists shared by all its instances, so a test that
 * reads them should call Clear first.
 */
using System.Numerics;

namespace Khiaban.Engine.Tests.Physics;

/// <summary>Small builders for physics test scenes.</summary>
internal static class Scene
{
    /// <summary>
    /// The y argument is the height of the top face: the box is 1 thick and its centre is placed
    /// half a unit lower.
    /// </summary>
    public static BoxCollider Ground(float y = 0f, float size = 50f)
    {
        var go = new GameObject("ground");
        go.transform.position = new Vector3(0f, y - 0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        return box;
    }

    public static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>
    /// Without a size the box is a unit cube, which from rest on the ground has its centre 0.5
    /// above it.
    /// </summary>
    public static Rigidbody DynamicBox(string name, Vector3 position, Vector3? size = null, float mass = 1f)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size ?? Vector3.One;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }
}

/// <summary>Writes the physics callbacks it receives into a shared journal as "name.Callback(other)".</summary>
public sealed class ContactLog : Behaviour
{
    /// <summary>
    /// One list for all objects keeps their callbacks in the order in which they arrived.
    /// </summary>
    public static readonly List<string> Journal = [];

    public static readonly List<Collision> Collisions = [];

    public static void Clear()
    {
        Journal.Clear();
        Collisions.Clear();
    }

    protected override void OnTriggerEnter(Collider other) => Journal.Add($"{name}.TriggerEnter({other.name})");

    protected override void OnTriggerExit(Collider other) => Journal.Add($"{name}.TriggerExit({other.name})");

    protected override void OnCollisionEnter(Collision collision)
    {
        Journal.Add($"{name}.CollisionEnter({collision.gameObject.name})");
        Collisions.Add(collision);
    }

    protected override void OnCollisionExit(Collision collision) => Journal.Add($"{name}.CollisionExit({collision.gameObject.name})");
}
