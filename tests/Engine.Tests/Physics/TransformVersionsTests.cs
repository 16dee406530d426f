using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// The physics world tells which bodies and colliders moved from its copies of their transforms' versions, never
/// from the transforms: after any run of moves, turns, scalings and re-parentings (of a piece or of an object above
/// it), bodies and colliders leaving and joining the world and objects destroyed, every body and collider in the
/// world must find its transform's version in its copy, and a transform no body or collider holds any more must have
/// none (its place is free for another).
/// </summary>
public sealed class TransformVersionsTests
{
    private readonly GameHost host = new();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_body_in_the_world_finds_its_transforms_version_in_its_copy(int seed)
    {
        var random = new Random(seed);
        var holders = new List<SceneObject>();
        var bodies = new List<Rigidbody>();
        var colliders = new List<Collider>();
        for (var i = 0; i < 6; i++) holders.Add(new SceneObject("holder" + i));
        for (var i = 0; i < 24; i++)
        {
            var obj = new SceneObject("piece" + i, random.Next(3) == 0 ? holders[random.Next(holders.Count)].Transform : null);
            colliders.Add(obj.AddComponent<BoxCollider>());
            var rb = obj.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            bodies.Add(rb);
            // A second body on some objects: the copy is shared while either is in the world.
            if (i % 5 == 0) bodies.Add(obj.AddComponent<Rigidbody>());
        }
        Transform AnyTransform() => random.Next(3) == 0 ? holders[random.Next(holders.Count)].Transform : bodies[random.Next(bodies.Count)].Transform;

        for (var op = 0; op < 1500; op++)
        {
            var t = AnyTransform();
            switch (random.Next(9))
            {
                case 0: t.Position += new Vector3(0.1f, 0f, 0f); break;
                case 1: t.Rotation = Rotation.Euler(0f, random.Next(360), 0f); break;
                case 2: t.LocalScale = new Vector3(1f + random.Next(3)); break;
                case 3:
                    if (!t.IsChildOf(holders[0].Transform) && holders[0].Transform.Parent != t) t.SetParent(random.Next(2) == 0 ? null : holders[0].Transform);
                    break;
                case 4:
                    var rb = bodies[random.Next(bodies.Count)];
                    if (rb.Alive) rb.Enabled = !rb.Enabled;
                    var c = colliders[random.Next(colliders.Count)];
                    if (c.Alive && random.Next(2) == 0) c.Enabled = !c.Enabled;
                    break;
                case 5:
                    var h = holders[random.Next(holders.Count)];
                    if (h.Alive) h.SetActive(!h.ActiveSelf);
                    break;
                case 6:
                    if (random.Next(20) == 0)
                    {
                        var gone = bodies[random.Next(bodies.Count)];
                        if (gone.Alive) EngineObject.DestroyImmediate(gone.SceneObject);
                    }
                    break;
                case 7:
                    // Read the pose, so the next move starts from a clean transform (the copy must follow both ways).
                    _ = t.Position;
                    break;
                default:
                    host.Step(Kit.Dt);
                    break;
            }

            foreach (var piece in bodies.Concat<Behaviour>(colliders))
            {
                if (!piece.Alive) continue;
                var tr = piece.Transform;
                if (piece is Rigidbody { registered: true } || piece is Collider { registered: true })
                {
                    Assert.True(tr.versionSlot >= 0, $"op {op}: a {piece.GetType().Name} in the world without a copy of its version");
                    Assert.Equal(tr.Version, TransformVersions.Values[tr.versionSlot]);
                }
                else if (!tr.SceneObject.GetComponents<Rigidbody>().Any(b => b.registered) && !tr.SceneObject.GetComponents<Collider>().Any(c => c.registered))
                {
                    Assert.Equal(-1, tr.versionSlot);
                }
            }
        }
    }
}
