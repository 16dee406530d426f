namespace Engine;

/// <summary>
/// One-time work that the first use of a play path would otherwise do on a playing frame, done ahead when a level
/// comes in: the default comparers that the registries' searches and removals make on first use (the physics
/// world's pair table, a body's colliders, a transform's children, the animators, a behaviour's routines, a scene's
/// roots), and the class initialisers of what play reaches first. Each is done once for the process; asking again
/// costs next to nothing.
/// </summary>
internal static class FirstUse
{
    internal static void Prepare()
    {
        _ = EqualityComparer<ulong>.Default;
        _ = EqualityComparer<Collider>.Default;
        _ = EqualityComparer<Transform>.Default;
        _ = EqualityComparer<Animator>.Default;
        _ = EqualityComparer<Routine>.Default;
        _ = EqualityComparer<SceneObject>.Default;
        _ = EqualityComparer<Component>.Default;
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(HapticLog).TypeHandle);
    }
}
