using System.Numerics;

namespace Engine;

/// <summary>One point of contact between two colliders, as seen by the receiver of a collision callback.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    /// <summary>World position of the contact, halfway between the two surfaces.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit direction from the other collider toward this one (the way this body is pushed).</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance between the surfaces along the normal; negative when they overlap.</summary>
    public float Separation { get; }

    public Collider ThisCollider { get; }
    public Collider OtherCollider { get; }
}

/// <summary>
/// What a behaviour learns when its object starts touching another. Each side of a contact gets its own instance,
/// describing the other side.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] contacts;

    internal Collision(Collider other, Rigidbody? otherBody, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        Collider = other;
        Rigidbody = otherBody;
        SceneObject = otherBody is not null ? otherBody.SceneObject : other.SceneObject;
        this.contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other side's object: its rigid body's object if it has one, else the collider's object.</summary>
    public SceneObject SceneObject { get; }

    public Transform Transform => SceneObject.Transform;

    /// <summary>The other side's rigid body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody { get; }

    public IReadOnlyList<ContactPoint> Contacts => contacts;

    public int ContactCount => contacts.Length;

    public ContactPoint GetContact(int index) => contacts[index];

    /// <summary>Velocity of the other body minus the velocity of this one, when the contact began (before it was resolved).</summary>
    public Vector3 RelativeVelocity { get; }
}

/// <summary>The result of a ray query.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public float Distance { get; internal set; }
    public Collider Collider { get; internal set; }
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform Transform => Collider.Transform;
    public readonly SceneObject SceneObject => Collider.SceneObject;
}
