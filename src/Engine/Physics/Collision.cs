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
/// <para>The physics world reuses these objects from step to step, so one is valid during the callback that
/// receives it; to keep what it says for later, keep <see cref="Copy"/>.</para>
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] contacts;
    private readonly ContactList view;
    private int count;

    /// <summary>An empty collision with room for the most contact points a pair can have; filled by <see cref="Set"/>.</summary>
    internal Collision() : this(new ContactPoint[Narrowphase.MaxPoints])
    {
    }

    private Collision(ContactPoint[] buffer)
    {
        contacts = buffer;
        view = new ContactList(this);
        Collider = null!;
        SceneObject = null!;
    }

    internal Collision(Collider other, Rigidbody? otherBody, ContactPoint[] contacts, Vector3 relativeVelocity) : this(contacts)
    {
        Fill(other, otherBody, relativeVelocity);
        count = contacts.Length;
    }

    internal void Set(Collider other, Rigidbody? otherBody, Vector3 relativeVelocity)
    {
        Fill(other, otherBody, relativeVelocity);
        count = 0;
    }

    internal void AddContact(in ContactPoint point) => contacts[count++] = point;

    /// <summary>Forgets both sides and the contact points: the pool keeps it empty until the next contact.</summary>
    internal void Release()
    {
        Array.Clear(contacts, 0, count);
        count = 0;
        Collider = null!;
        Rigidbody = null;
        SceneObject = null!;
    }

    private void Fill(Collider other, Rigidbody? otherBody, Vector3 relativeVelocity)
    {
        Collider = other;
        Rigidbody = otherBody;
        SceneObject = otherBody is not null ? otherBody.SceneObject : other.SceneObject;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>A copy of its own, which stays as it is when the physics world reuses this object.</summary>
    public Collision Copy() => new(Collider, Rigidbody, contacts.AsSpan(0, count).ToArray(), RelativeVelocity);

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }

    /// <summary>The other side's object: its rigid body's object if it has one, else the collider's object.</summary>
    public SceneObject SceneObject { get; private set; }

    public Transform Transform => SceneObject.Transform;

    /// <summary>The other side's rigid body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody { get; private set; }

    public IReadOnlyList<ContactPoint> Contacts => view;

    public int ContactCount => count;

    public ContactPoint GetContact(int index) => (uint)index < (uint)count ? contacts[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Velocity of the other body minus the velocity of this one, when the contact began (before it was resolved).</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>The contact points as a list, without copying them.</summary>
    private sealed class ContactList(Collision owner) : IReadOnlyList<ContactPoint>
    {
        public ContactPoint this[int index] => owner.GetContact(index);

        public int Count => owner.count;

        public IEnumerator<ContactPoint> GetEnumerator()
        {
            for (var i = 0; i < owner.count; i++) yield return owner.contacts[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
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
