using System.Numerics;
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Tests.Generation;

/// <summary>Pieces, a wired generation manager and a level manager for the generation tests.</summary>
public static class GenerationKit
{
    public const float Frame = 1f / 60f;

    /// <summary>A piece whose beginning is <paramref name="behind"/> units behind its pivot and whose ending is <paramref name="ahead"/> ahead (along z).</summary>
    public static Template Piece(string name, float behind = 0f, float ahead = 10f) => new(name, root =>
    {
        SceneObject.Create("Beginning", root.Transform, new Vector3(0f, 0f, -behind));
        SceneObject.Create("Ending", root.Transform, new Vector3(0f, 0f, ahead));
    });

    /// <summary>A piece without marker children: both its points are its pivot.</summary>
    public static Template Point(string name) => new(name, _ => { });

    public static LevelManager Levels(int level = 1)
    {
        LevelManager.PauseInitialisationDueToPreloading = true;
        var manager = new SceneObject("levels").AddComponent<LevelManager>();
        if (level != manager.Level) manager.Level = level;
        return manager;
    }

    public sealed record Rig(SceneObject Root, GenerationManager Manager, DefaultGenerator Generator, DefaultCollector Collector, DefaultProvider Provider)
    {
        public string[] Names() => [.. Collector.Collection.Select(o => o.Name)];

        public float[] Zs() => [.. Collector.Collection.Select(o => o.Transform.Position.Z)];
    }

    /// <summary>A manager with a collector, a default generator and a default provider over the pieces, all on one object.</summary>
    public static Rig Manager(Vector3 at, params Template[] pieces)
    {
        var obj = new SceneObject("Generation");
        obj.Transform.Position = at;
        var collector = obj.AddComponent<DefaultCollector>();
        var generator = obj.AddComponent<DefaultGenerator>();
        generator.collector = collector;
        var provider = obj.AddComponent<DefaultProvider>();
        provider.pieces = [.. pieces];
        provider.KeepSameLevels = true;
        var manager = obj.AddComponent<GenerationManager>();
        manager.provider = provider;
        return new Rig(obj, manager, generator, collector, provider);
    }

    /// <summary>A followed object for the camera target, at z.</summary>
    public static Transform Follow(float z)
    {
        var target = new SceneObject("Camera Target").AddComponent<Hypercasual.GameplayComponents.CameraTarget>();
        var followed = new SceneObject("Followed");
        followed.Transform.Position = new Vector3(0f, 0f, z);
        target.Target = followed.Transform;
        return followed.Transform;
    }
}
