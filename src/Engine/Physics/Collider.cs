namespace Engine;

// Placeholder shapes of the physics types; the solver fills them in.
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}

public sealed class Collision
{
}
