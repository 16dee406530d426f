using System.Numerics;
using System.Runtime.CompilerServices;
using DisasterGame.Gameplay;
using DisasterGame.Generation;
using DisasterGame.Levels;
using DisasterGame.Templates;
using Engine;
using static DisasterGame.Templates.Shapes;

namespace DisasterGame.Scenes;

/// <summary>
/// Builds the objects of one level scene from its level data: the path and the road along it, the ground, the
/// pickup containers with their per-kind sets, obstacles, the boss, the finish line, the landmarks a level file
/// names and the generated roadside.
/// </summary>
public static class LevelSceneBuilder
{
    // The methods that run once per level build are compiled optimised from their first call (and ahead, at
    // start-up, see GeneratedLevels.CompileAhead): called so seldom, the runtime would run them unoptimised on the
    // level-change frames of a whole session's first levels.

    public static void Build(LevelData data, int levelNumber) => BuildInto(new SceneObject($"Level {levelNumber}"), data, levelNumber);

    /// <summary>
    /// Builds a level onto a root object. <paramref name="holderAt"/> may give, for a distance along the road, the
    /// object that holds the pickups and obstacles standing there (a generated level's chunks); otherwise they go
    /// into groups of the level.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void BuildInto(SceneObject root, LevelData data, int levelNumber, Func<float, Transform?>? holderAt = null)
    {
        var theme = Themes.Get(data.Theme);
        var info = root.AddComponent<Hypercasual.Core.LevelInfo>();
        info.SetLevel(levelNumber);

        var pathObj = new SceneObject("Path", root.Transform);
        var spline = pathObj.AddComponent<Spline>();
        spline.SetNodes(data.Path);

        // The level behaviour spawns the disaster as soon as it is enabled, so containers must exist first.
        var containers = new SceneObject("Containers", root.Transform);
        for (var i = 0; i < data.Containers.Count; i++)
            AddContainer(holderAt?.Invoke(data.Containers[i].At) ?? containers.Transform, spline, data.Containers[i], i);
        AddBoss(holderAt?.Invoke(data.Boss.At) ?? containers.Transform, spline, data);
        if (levelNumber >= FirstLevelWithPeople) AddPeople(containers.Transform, spline, data);

        var obstacles = new SceneObject("Obstacles", root.Transform);
        foreach (var o in data.Obstacles)
        {
            var (pos, rot) = Place(spline, o.At, o.Offset);
            PickupTemplates.Obstacle(o).Instantiate(pos, rot, holderAt?.Invoke(o.At) ?? obstacles.Transform);
        }

        BuildTraffic(root.Transform, data);
        BuildRoad(root.Transform, spline, data.PathWidth, theme);
        BuildFinish(root.Transform, spline, data);
        BuildScenery(root.Transform, spline, data, theme);
        RoadsideScenery.Build(root.Transform, spline, data.PathWidth, theme);

        var level = root.AddComponent<LevelBehaviour>();
        level.splinePath = spline;
        level.pathWidth = data.PathWidth;
        level.BuiltFrom = (data, levelNumber);
    }

    /// <summary>Seconds-of-road between two vehicles of the traffic, and their speed (the disaster runs at 7).</summary>
    public const float TrafficGap = 50f;
    public const float TrafficSpeed = 3f;

    /// <summary>A few small vehicles on two lanes, driving ahead of the disaster until shortly before the boss.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BuildTraffic(Transform parent, LevelData data)
    {
        var traffic = new SceneObject("Traffic", parent);
        var controller = traffic.AddComponent<Traffic>();
        controller.bossAt = data.Boss.At;
        var offset = MathF.Max(1f, data.PathWidth * 0.5f - 2f);
        var lanes = new Spline[2];
        for (var side = 0; side < 2; side++)
        {
            var laneObj = new SceneObject(side == 0 ? "Lane Left" : "Lane Right", traffic.Transform);
            lanes[side] = laneObj.AddComponent<Spline>();
            lanes[side].SetNodes(Gameplay.Traffic.LaneNodes(data.Path, side == 0 ? -offset : offset));
        }
        var template = PickupTemplates.Pickup("car", 1, PickUpActionType.ConsumeLevel, 2);
        var k = 0;
        for (var at = 35f; at < data.Boss.At - 40f; at += TrafficGap, k++)
        {
            var vehicle = template.Instantiate(traffic.Transform);
            vehicle.Name = $"Vehicle {k}";
            controller.Add(lanes[k % 2], vehicle.Transform, at, TrafficSpeed);
        }
    }

    public static (Vector3 Position, Quaternion Rotation) Place(Spline spline, float at, float offset)
    {
        var s = spline.SampleAtDistance(at);
        var right = Vector3.Transform(Vector3.UnitX, s.Rotation);
        return (spline.ToWorldPoint(s.Location + right * offset), s.Rotation);
    }

    private static void AddContainer(Transform parent, Spline spline, ContainerData c, int index)
    {
        var (pos, rot) = Place(spline, c.At, c.Offset);
        var slot = new SceneObject($"Container {index}", parent);
        slot.Transform.SetPositionAndRotation(pos, rot * Engine.Rotation.Euler(0f, (index * 37) % 31 - 15f, 0f));
        var setter = slot.AddComponent<PickUpBlockSetter>();
        setter.containers = [slot.Transform];
        setter.pickUpMap = [.. Enum.GetValues<DisasterType>().Select(kind =>
        {
            var name = c.Overrides.TryGetValue(kind.ToString(), out var o) ? o : Models.ObjectName(kind, c.Size);
            // Models are built later, when a disaster kind is chosen; a name that cannot be built fails here,
            // while the level can still be left out.
            if (!Models.ObjectNames.Contains(name)) throw new ArgumentException($"container {index} names the unknown model '{name}'");
            return new PickUpTypes(kind, PickupTemplates.Pickup(name, c.Level, PickUpActionType.ConsumeLevel, index));
        })];
    }

    /// <summary>From this level on, people stand beside the road.</summary>
    public const int FirstLevelWithPeople = 4;

    public const float PeopleSpacing = 35f;

    /// <summary>
    /// People in pairs on the road's margin, just outside the corridor, every <see cref="PeopleSpacing"/> from the
    /// start to shortly before the boss, on alternating sides: a disaster hugging the edge swallows them like any
    /// pickup of the first level, and they never stand in the way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddPeople(Transform parent, Spline spline, LevelData data)
    {
        var people = PeopleTemplate();
        var pair = 0;
        // The first pair stands a few steps ahead of the start and already watches the disaster on the ready screen.
        for (var at = 16f; at < data.Boss.At - 25f; at += at < 30f ? 20f : PeopleSpacing, pair++)
        {
            var side = pair % 2 == 0 ? 1f : -1f;
            for (var k = 0; k < 2; k++)
            {
                var (pos, rot) = Place(spline, at + k * 1.3f, side * (data.PathWidth * 0.5f + 0.6f + 0.35f * k));
                var slot = new SceneObject($"People {pair}.{k}", parent);
                // Facing the road, across it.
                slot.Transform.SetPositionAndRotation(pos, rot * Engine.Rotation.Euler(0f, -90f * side, 0f));
                var setter = slot.AddComponent<PickUpBlockSetter>();
                setter.containers = [slot.Transform];
                setter.pickUpMap = [.. Enum.GetValues<DisasterType>().Select(kind => new PickUpTypes(kind, people[(pair * 2 + k) % people.Length]))];
            }
        }
    }

    private static Template[] PeopleTemplate()
    {
        var level = GameContent.CreateConfig().StartLevel;
        return [.. Enumerable.Range(0, 6).Select(v => PickupTemplates.Pickup(Models.PersonName, level, PickUpActionType.ConsumeLevel, v, extraScale: 1.35f))];
    }

    private static void AddBoss(Transform parent, Spline spline, LevelData data)
    {
        var (pos, rot) = Place(spline, data.Boss.At, 0f);
        var slot = new SceneObject("Boss", parent);
        slot.Transform.SetPositionAndRotation(pos, rot);
        var setter = slot.AddComponent<PickUpBlockSetter>();
        setter.containers = [slot.Transform];
        setter.pickUpMap = [.. Enum.GetValues<DisasterType>().Select(kind => new PickUpTypes(kind, PickupTemplates.Boss(kind, data.Boss.Level, Themes.Get(data.Theme))))];

        // A sibling of the slot, which holds nothing but the boss of the current kind.
        var gateObj = new SceneObject("Boss Gate", parent);
        gateObj.Transform.SetPositionAndRotation(pos, rot);
        var gateTrigger = gateObj.AddComponent<BoxCollider>();
        gateTrigger.IsTrigger = true;
        gateTrigger.Center = new Vector3(0f, 2f, 0f);
        gateTrigger.Size = new Vector3(RoadGeometry.BossBlockWidth(data.PathWidth), 4f, 1.2f);
        gateObj.AddComponent<BossGate>().boss = slot.Transform;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BuildRoad(Transform parent, Spline spline, float width, Theme theme)
    {
        var road = new SceneObject("Road", parent);
        var roadMat = new Material("road") { Color = theme.Road };
        var edgeMat = new Material("road edge") { Color = theme.RoadEdge };
        var edgeDark = MaterialFor(Shade(theme.Road, 0.7f));
        var groundMat = new Material("ground") { Color = theme.Ground };
        var look = road.AddComponent<LevelTheme>();
        look.Road = roadMat;
        look.RoadEdge = edgeMat;
        look.Ground = groundMat;
        look.ThemeName = theme.Name;
        const float step = 3f;
        for (var d = 0f; d < spline.Length; d += step)
        {
            var s = spline.SampleAtDistance(d + step * 0.5f);
            var p = spline.ToWorldPoint(s.Location);
            var right = Vector3.Transform(Vector3.UnitX, s.Rotation);
            // The road is drawn wider than the steerable corridor, so a big disaster at the corridor's edge still
            // stands on it.
            var tile = Part(road.Transform, "road", PrimitiveMesh.Cube, p + new Vector3(0f, -0.05f, 0f), new Vector3(width + RoadGeometry.RoadMargin * 2f, 0.1f, step * 1.05f), theme.Road);
            tile.SharedMaterial = roadMat;
            tile.Transform.LocalRotation = s.Rotation;
            foreach (var side in new[] { -1f, 1f })
            {
                var edge = Part(road.Transform, "edge", PrimitiveMesh.Cube, p + right * side * (width * 0.5f + RoadGeometry.RoadMargin + 0.05f) + new Vector3(0f, 0.02f, 0f),
                    new Vector3(0.3f, 0.12f, step * 0.55f), theme.RoadEdge);
                edge.SharedMaterial = (int)(d / step) % 2 == 0 ? edgeMat : edgeDark;
                edge.Transform.LocalRotation = s.Rotation;
            }
        }
        var groundCentre = spline.ToWorldPoint(spline.SampleAtDistance(spline.Length * 0.5f).Location);
        var ground = Part(parent, "Ground", PrimitiveMesh.Cube, new Vector3(groundCentre.X, -0.6f, groundCentre.Z), new Vector3(260f, 1f, spline.Length + 220f), theme.Ground);
        ground.SharedMaterial = groundMat;
        var groundCollider = ground.SceneObject.AddComponent<BoxCollider>();
        groundCollider.Size = Vector3.One;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BuildFinish(Transform parent, Spline spline, LevelData data)
    {
        var finish = new SceneObject("Finish", parent);
        var controller = finish.AddComponent<FinishLineController>();
        var segments = new List<FinishSegment>();
        var segLength = data.Finish.SegmentLength;
        for (var i = 0; i < data.Finish.Segments.Count; i++)
        {
            var seg = data.Finish.Segments[i];
            var at = data.Boss.At + RoadGeometry.FinishGap + segLength * (i + 0.5f);
            var (pos, rot) = Place(spline, at, 0f);
            var obj = new SceneObject($"Segment {i + 1}", finish.Transform);
            obj.Transform.SetPositionAndRotation(pos, rot);
            var slab = Part(obj.Transform, "slab", PrimitiveMesh.Cube, new Vector3(0f, 0.02f, 0f), new Vector3(data.PathWidth + RoadGeometry.RoadMargin * 2f, 0.12f, segLength * 0.96f), Color.White);
            var labelObj = Group(obj.Transform, "Label", new Vector3(0f, 0.5f, 0f));
            var label = labelObj.AddComponent<WorldText>();
            label.Size = 1.1f;
            label.Color = Color.White;
            label.OutlineColor = new Color(0f, 0f, 0f, 0.7f);
            label.MinScreenSize = 16f;
            var trigger = obj.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Center = new Vector3(0f, 1.5f, 0f);
            trigger.Size = new Vector3(data.PathWidth + 4f, 3f, segLength * 0.5f);
            var part = obj.AddComponent<FinishPartTrigger>();
            part.isLastSegment = i == data.Finish.Segments.Count - 1;
            segments.Add(new FinishSegment { SegmentRenderer = slab, MultiplierText = label, SegmentColor = seg.Color, SegmentText = seg.Text });
        }
        controller.segments = [.. segments];
    }

    /// <summary>The scenery a level file names itself (landmarks); the rest of the roadside is generated.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BuildScenery(Transform parent, Spline spline, LevelData data, Theme theme)
    {
        var scenery = new SceneObject("Scenery", parent);
        var templates = new Dictionary<string, Template>();
        foreach (var s in data.Scenery)
        {
            if (!templates.TryGetValue(s.Type, out var t))
                templates[s.Type] = t = PickupTemplates.SceneryItem(s.Type, theme.Foliage, theme.Rock);
            var (pos, rot) = Place(spline, s.At, s.Offset);
            var obj = t.Instantiate(pos, rot * Engine.Rotation.Euler(0f, s.At * 37f % 360f, 0f), scenery.Transform);
            obj.Transform.LocalScale = new Vector3(s.Scale);
        }
    }
}
