using System.Numerics;

namespace Khiaban.Engine;

/// <summary>What a collision callback receives: the other collider and how the two met.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    internal Collision(Collider thisCollider, Collider other, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        this.thisCollider = thisCollider;
        collider = other;
        this.relativeVelocity = relativeVelocity;
        _contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }

    /// <summary>This object's own collider that was touched.</summary>
    public Collider thisCollider { get; }

    public GameObject gameObject => collider.gameObject;

    public Rigidbody? rigidbody => collider.attachedRigidbody;

    public Transform transform => rigidbody is { } rb ? rb.transform : collider.transform;

    /// <summary>
    /// Velocity of the other collider relative to this one at the contact, just before the physics
    /// step that brought them together (for an exit: as they part). Its length is the crash speed.
    /// </summary>
    public Vector3 relativeVelocity { get; }

    /// <summary>Contact points; empty for an exit.</summary>
    public IReadOnlyList<ContactPoint> contacts => _contacts;

    public int contactCount => _contacts.Length;

    public ContactPoint GetContact(int index) => _contacts[index];
}
