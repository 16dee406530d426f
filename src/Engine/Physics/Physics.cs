namespace Engine;

public static class Physics
{
    internal static void Step(float dt) { _ = dt; }
}
