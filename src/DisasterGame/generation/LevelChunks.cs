using System.Numerics;
using Engine;
using GOAP;
using Hypercasual.Core;

namespace DisasterGame.Generation;

/// <summary>
/// The chunk templates generated levels are laid from: stretches of road with a pickup pattern, obstacle gates with
/// a gap, clusters of bigger pickups, and the start, boss and finish chunks. A chunk bends the road sideways by a
/// generative amount drawn when it is laid, so the same chunk makes a different curve each time.
/// </summary>
public static class LevelChunks
{
    public const float StartLength = 14f;
    public const float BossLength = 10f;
    public const float BossAt = 5f;

    /// <summary>Room after the boss: the gap before the finish line, ten 4-unit segments and a run-out.</summary>
    public const float FinishLength = 64f;

    /// <summary>Every chunk a style can name.</summary>
    public static readonly string[] Names = ["pair-left", "pair-right", "threat-left", "threat-right", "centre", "gate-left", "gate-right", "zigzag-left", "zigzag-right", "cluster-left", "cluster-right"];

    /// <summary>The chunk templates of a style, in the style's order, and its start, boss and finish chunks.</summary>
    public static (List<Template> Regular, Template Start, Template Boss, Template Finish) For(LevelStyle style)
    {
        var regular = style.Chunks.Select(name => Chunk(name, style.Bend)).ToList();
        var start = Build("start", StartLength, 0f, []);
        var boss = Build("boss", BossLength, 0f, [], chunk => chunk.BossAt = BossAt);
        var finish = Build("finish", FinishLength, 0f, [], chunk => chunk.Finish = true);
        return (regular, start, boss, finish);
    }

    /// <summary>A regular chunk by name; "-left" and "-right" mirror each other.</summary>
    public static Template Chunk(string name, float bend)
    {
        var s = name.EndsWith("-left", StringComparison.Ordinal) ? -1 : 1;
        var kind = name.Split('-')[0];
        var bigger = new FloatGenerative(0.15f, 0.4f);
        ChunkSlot[] slots = kind switch
        {
            "pair" => [new(2f, s, SlotRole.Good), new(2.3f, -s, SlotRole.Small)],
            "threat" => [new(3f, -s, SlotRole.Good), new(3.3f, s, SlotRole.Bigger) { Fraction = bigger }],
            "centre" => [new(2f, 0, SlotRole.Good), new(2.4f, 1, SlotRole.Small)],
            // The obstacle stands at one edge; the way past is the rest of the road, and the chunk ends with clear road.
            "gate" => [new(2f, -s, SlotRole.Good), new(2.2f, s, SlotRole.Small), new(7f, s, SlotRole.Obstacle) { Obstacle = s < 0 ? "barrier" : "spikes" }],
            "zigzag" => [new(2f, s, SlotRole.Good), new(8f, -s, SlotRole.Good)],
            "cluster" => [new(2f, s, SlotRole.Bigger) { Fraction = bigger }, new(6f, s, SlotRole.Bigger) { Fraction = new(0.3f, 0.6f) },
                new(2.2f, -s, SlotRole.Good), new(6.2f, -s, SlotRole.Good)],
            _ => throw new ArgumentException($"'{name}' is not a road chunk (one of {string.Join(", ", Names)})", nameof(name)),
        };
        var length = kind switch
        {
            "gate" => 14f,
            "zigzag" or "cluster" => 12f,
            "threat" => 8f,
            _ => 7.5f,
        };
        return Build(name, length, bend, slots);
    }

    private static Template Build(string name, float length, float bend, ChunkSlot[] slots, Action<RoadChunk>? more = null) => new(name, root =>
    {
        // Drawn from the shared generator, which the generated level seeds from its number while it lays chunks.
        var sideways = bend > 0f ? new FloatGenerative(-bend, bend).GenerateValue() : 0f;
        SceneObject.Create(DoublePointInterval.DEFAULT_BEGINNING_POINT_NAME, root.Transform, Vector3.Zero);
        SceneObject.Create(DoublePointInterval.DEFAULT_ENDING_POINT_NAME, root.Transform, new Vector3(sideways, 0f, length));
        var chunk = root.AddComponent<RoadChunk>();
        chunk.Slots = [.. slots];
        more?.Invoke(chunk);
    });
}
