using System.Numerics;

namespace Engine;

public enum Space
{
    World,
    Self,
}

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with the world placement derived
/// and cached. Matrices use System.Numerics' row-vector convention: world = local * parent.
/// </summary>
public sealed class Transform
{
    // Changed only through AddChild, RemoveChild and SetSiblingIndex, which keep childCount equal to its length:
    // marking a childless transform dirty then reads no list.
    internal readonly List<Transform> children = [];
    private int childCount;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool dirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public string Name => SceneObject.Name;

    public Transform? Parent { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public int ChildCount => childCount;

    /// <summary>Makes room for this many children, so that parenting that many here later does not grow the list.</summary>
    public void EnsureChildCapacity(int capacity) => children.EnsureCapacity(capacity);

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    /// <summary>Incremented whenever this transform's world placement may have changed.</summary>
    public int Version { get; private set; }

    // Where the physics world keeps a copy of Version (see TransformVersions), -1 when it keeps none.
    internal int versionSlot = -1;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (see <see cref="Rotation.Euler(float, float, float)"/>).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Engine.Rotation.ToEuler(localRotation);
        set => LocalRotation = Engine.Rotation.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => Engine.Rotation.ToEuler(Rotation);
        set => Rotation = Engine.Rotation.Euler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (dirty) Refresh();
            return worldMatrix;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get
        {
            if (dirty) Refresh();
            return worldMatrix.Translation;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (dirty) Refresh();
            return worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The world scale, ignoring any skew that rotated non-uniform parents introduce.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Engine.Rotation.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Sets the world position and then the world rotation, as the two setters one after the other do.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // One look at the parent and one mark for both; the mark counts twice, so Version moves as it does for the
        // two setters.
        var parent = Parent;
        if (parent is null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        MarkDirty(2);
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>Rotates a direction from local to world space (scale does not apply).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    /// <summary>Moves along the world axes or along this transform's own axes.</summary>
    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) delta = TransformDirection(delta);
        Position += delta;
    }

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Engine.Rotation.Euler(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => Rotation = Engine.Rotation.LookRotation(worldPoint - Position);

    /// <summary>Moves this transform under a new parent (or to the scene root), keeping or dropping its world placement.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own descendant");

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;

        if (Parent is null) SceneObject.Scene.RemoveRoot(SceneObject);
        else Parent.RemoveChild(this);

        Parent = parent;
        if (parent is null)
        {
            SceneObject.Scene.AddRoot(SceneObject);
        }
        else
        {
            parent.AddChild(this);
            SceneObject.AddSubtreeKinds(parent.SceneObject, SceneObject.subtreeKinds);
            SetSceneRecursive(this, parent.SceneObject.Scene);
        }

        if (worldPositionStays)
        {
            localPosition = parent is null ? position : parent.InverseTransformPoint(position);
            localRotation = parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();

        var isActive = SceneObject.ActiveInHierarchy;
        if (SceneObject.Alive && wasActive != isActive)
        {
            if (isActive) World.Activate(SceneObject);
            else World.Deactivate(SceneObject);
        }
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    internal static void SetSceneRecursive(Transform t, Scene scene)
    {
        t.SceneObject.Scene = scene;
        foreach (var c in t.children) SetSceneRecursive(c, scene);
    }

    public int GetSiblingIndex() => Parent is null ? SceneObject.Scene.RootIndex(SceneObject) : Parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        var siblings = Parent.children;
        siblings.Remove(this); // a child is always in its parent's list, so the count stays as it is
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The direct child with this name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent is null) SceneObject.Scene.RemoveRoot(SceneObject);
        else Parent.RemoveChild(this);
        Parent = null;
    }

    private void AddChild(Transform child)
    {
        children.Add(child);
        childCount++;
    }

    private void RemoveChild(Transform child)
    {
        if (children.Remove(child)) childCount--;
    }

    /// <summary>A change of this transform's placement; <paramref name="changes"/> counts what many single changes it stands for.</summary>
    private void MarkDirty(int changes = 1)
    {
        Version += changes;
        if (versionSlot >= 0) TransformVersions.Values[versionSlot] = Version;
        if (dirty) return;
        dirty = true;
        for (var i = 0; i < childCount; i++) children[i].MarkDirtyFromParent();
    }

    private void MarkDirtyFromParent()
    {
        Version++;
        if (versionSlot >= 0) TransformVersions.Values[versionSlot] = Version;
        if (dirty) return;
        dirty = true;
        for (var i = 0; i < childCount; i++) children[i].MarkDirtyFromParent();
    }

    private void Refresh()
    {
        var local = LocalMatrix;
        if (Parent is null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
        }
        else
        {
            worldMatrix = local * Parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }
        dirty = false;
    }
}
