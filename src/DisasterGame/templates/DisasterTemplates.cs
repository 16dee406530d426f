/*
 * Fills one template per disaster kind. The callback first gives the root what the kinds share:
 * player behaviour, kinematic body and sphere collider. It then makes a Body group and a particle
 * system, which the kind's own method dresses with primitives, emitter settings and flourishes.
 * The badge and the lose effect come last, because the effect is handed the body or particles and
 * the badge canvas made before it.
 */
using System.Numerics;
using DisasterGame.Gameplay;
using Engine;
using static DisasterGame.Templates.Shapes;

namespace DisasterGame.Templates;

/// <summary>The four disasters, each with its own look, motion flourish, badge and lose effect.</summary>
public static class DisasterTemplates
{
    public const float MoveSpeed = 7f;
    public const float AddScalePerLevel = 0.012f;

    /// <summary>Radius of the disaster's collider at level 0; it grows with the disaster's scale.</summary>
    public const float BodyRadius = 0.8f;

    /// <summary>
    /// The template is named after the enum value, so Tsunami gives "Tsunami". The root holds the
    /// behaviours and the collider, and the looks go in child groups, so a flourish can shake or
    /// stretch the picture without moving the collider.
    /// </summary>
    public static Template Create(DisasterType kind) => new(kind.ToString(), root =>
    {
        // Uses the constant in PickupTemplates, so the tag has a single definition shared with the
        // pickups' side.
        root.Tag = PickupTemplates.PlayerTag;
        var player = root.AddComponent<PlayerBehaviour>();
        player.disasterType = kind;
        player.MoveSpeed = MoveSpeed;
        player.addScalePerLevel = AddScalePerLevel;
        player.smoothRotation = true;
        player.smoothRotationSpeed = 8f;
        player.LoseFreezeSeconds = 0.4f;

        var body = root.AddComponent<Rigidbody>();
        // Kinematic and without gravity, the body does not fall or get pushed about; its movement
        // is left to code.
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Mass = 5f;
        var collider = root.AddComponent<SphereCollider>();
        // The centre is as high as BodyRadius, so the sphere's lowest point rests on the root's
        // origin at y = 0. A new radius needs a new centre height too, or the sphere sinks or
        // floats.
        collider.Center = new Vector3(0f, 0.8f, 0f);
        collider.Radius = BodyRadius;

        var visual = Group(root.Transform, "Body");
        var particles = Group(root.Transform, "Particles").AddComponent<ParticleSystem>();
        // Each builder gets the Body transform for its primitives and the particle system beside
        // it, which therefore does not follow the body's flourishes.
        switch (kind)
        {
            case DisasterType.Tsunami: Tsunami(visual.Transform, particles); break;
            case DisasterType.Volcano: Volcano(visual.Transform, particles); break;
            case DisasterType.Tornado: Tornado(visual.Transform, particles); break;
            // Takes Lightning and also any value not listed above.
            default: Lightning(visual.Transform, particles); break;
        }

        var canvas = Group(root.Transform, "BadgeCanvas", new Vector3(0f, 2.6f, 0f));
        var badge = canvas.AddComponent<WorldText>();
        badge.Text = "1";
        badge.Size = 0.7f;
        badge.Background = Sprite.Circle;
        badge.BackgroundScale = 1.9f;
        badge.OutlineColor = new Color(0f, 0f, 0f, 0.6f);
        badge.MinScreenSize = 26f;
        var levelBadge = root.AddComponent<LevelBadge>();
        // One text serves as both the badge and its level label, so hiding or restyling either
        // affects both.
        levelBadge.badge = badge;
        levelBadge.levelLabel = badge;

        // Tsunami and volcano burst apart when they lose; tornado and storm wind down.
        if (kind is DisasterType.Tsunami or DisasterType.Volcano)
        {
            var burst = Group(root.Transform, "LoseBurst").AddComponent<ParticleSystem>();
            // The burst waits to be played: it neither starts on its own nor repeats, and the lose
            // effect below receives it.
            burst.PlayOnAwake = false;
            burst.Looping = false;
            burst.Duration = 0.2f;
            burst.EmissionRate = 0f;
            burst.StartSpeed = 6f;
            burst.StartSpeedRandom = 3f;
            burst.StartLifetime = 1.2f;
            burst.StartSize = 0.35f;
            burst.Gravity = new Vector3(0f, -9f, 0f);
            burst.Shape = ParticleShape.Sphere;
            burst.StartColor = kind == DisasterType.Tsunami ? Hex("#7FD3F7") : Hex("#FF6A00");
            burst.EmissionRate = 200f;
            // The volcano shares this effect with the tsunami. It is handed the body as well as
            // the burst.
            var lose = root.AddComponent<TsunamiLoseEffect>();
            lose.body = visual;
            lose.mainParticleSystem = burst;
            lose.canvasObject = canvas;
        }
        else
        {
            // This effect gets the particles that have been running all along, and no body.
            var lose = root.AddComponent<TornadoLoseEffect>();
            lose.mainParticleSystem = particles;
            lose.canvasObject = canvas;
        }
    });

    /// <summary>
    /// The wave is built from cylinders laid on their sides: 90 degrees about z turns their height
    /// across the road, so the wall's 1.9 is its width. Each next one sits higher and further
    /// forward, which makes the wave lean over.
    /// </summary>
    private static void Tsunami(Transform r, ParticleSystem spray)
    {
        var deep = Hex("#1565C0");
        var mid = Hex("#1E88E5");
        var light = Hex("#64B5F6");
        Part(r, "swell", PrimitiveMesh.Sphere, new(0, 0.45f, -0.3f), new(2.2f, 0.9f, 1.6f), deep);
        Part(r, "wall", PrimitiveMesh.Cylinder, new(0, 0.9f, 0.1f), new(1.2f, 1.9f, 1.2f), mid, new(0, 0, 90));
        Part(r, "crest", PrimitiveMesh.Cylinder, new(0, 1.55f, 0.55f), new(0.8f, 1.8f, 0.8f), light, new(0, 0, 90));
        Part(r, "curl", PrimitiveMesh.Cylinder, new(0, 1.65f, 0.95f), new(0.45f, 1.7f, 0.45f), Hex("#90CAF9"), new(0, 0, 90));
        // Five foam balls run from x = -0.8 to 0.8, with every second one 0.1 further forward to
        // break the line.
        for (var i = 0; i < 5; i++)
            Part(r, "foam", PrimitiveMesh.Sphere, new(-0.8f + i * 0.4f, 1.95f, 0.8f + (i % 2) * 0.1f), new(0.38f, 0.3f, 0.38f), Color.White);
        spray.StartColor = new Color(0.9f, 0.97f, 1f, 0.9f);
        spray.StartSpeed = 2.5f;
        spray.StartLifetime = 0.7f;
        spray.EmissionRate = 30f;
        spray.StartSize = 0.18f;
        spray.Gravity = new Vector3(0, -6f, 0);
        spray.Transform.LocalPosition = new Vector3(0, 1.9f, 0.9f);
        spray.ColorOverLifetime = Gradient.TwoColor(Color.White, Color.White.WithAlpha(0f));
        // WaveFlourish overwrites this transform's scale and angles each frame, so any lasting
        // turn or size belongs on the parts.
        r.SceneObject.AddComponent<WaveFlourish>();
    }

    private static void Volcano(Transform r, ParticleSystem lava)
    {
        Part(r, "cone", PrimitiveMesh.Cone, new(0, 0.85f, 0), new(2.2f, 1.7f, 2.2f), Hex("#5D4037"));
        Part(r, "ash", PrimitiveMesh.Cone, new(0, 0.55f, 0), new(2.5f, 1.1f, 2.5f), Hex("#4E342E"));
        Part(r, "rim", PrimitiveMesh.Cylinder, new(0, 1.62f, 0), new(0.75f, 0.1f, 0.75f), Hex("#3E2723"));
        Part(r, "lava", PrimitiveMesh.Sphere, new(0, 1.66f, 0), new(0.6f, 0.2f, 0.6f), Hex("#FF7043"), emission: Hex("#FF5722"));
        for (var i = 0; i < 3; i++)
        {
            // The flows stand at 20, 140 and 260 degrees around the cone.
            var a = i * 120f + 20f;
            // Turns a point 0.55 ahead by that angle to find the flow's place: for 20 degrees, x
            // is about 0.19 and z about 0.52. The same angle then yaws the flow, so it keeps
            // facing away from the cone's axis.
            var d = Vector3.Transform(new Vector3(0, 0, 0.55f), Engine.Rotation.Euler(0, a, 0));
            Part(r, "flow", PrimitiveMesh.Cube, new(d.X, 1.1f, d.Z), new(0.18f, 0.9f, 0.12f), Hex("#FF8A50"), new(0, a, 28), emission: Hex("#E64A19"));
        }
        lava.StartColor = Hex("#FF6D00");
        lava.ColorOverLifetime = Gradient.TwoColor(Hex("#FFD180"), Hex("#3E2723").WithAlpha(0f));
        lava.StartSpeed = 5f;
        lava.StartSpeedRandom = 1.5f;
        lava.StartLifetime = 1.1f;
        lava.EmissionRate = 28f;
        lava.StartSize = 0.22f;
        lava.ConeAngle = 20f;
        lava.Gravity = new Vector3(0, -9.8f, 0);
        lava.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        // Turns the emitter's z axis straight up, out of the crater.
        lava.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        // RumbleFlourish writes the local position around zero, so an offset set on this transform
        // would be lost.
        r.SceneObject.AddComponent<RumbleFlourish>();
    }

    private static void Tornado(Transform r, ParticleSystem dust)
    {
        // The rings and debris get a group of their own to spin.
        var spin = Group(r, "Funnel");
        for (var i = 0; i < 7; i++)
        {
            var t = i / 6f;
            // Used as the ring's full width in spite of its name: it widens from 0.35 at the
            // bottom to 1.9 at the top.
            var radius = 0.35f + t * 1.55f;
            // Greys run from 0.55 to 0.91, so the extra 0.03 of blue stays below 1.
            var shade = 0.55f + 0.06f * i;
            // The sine shifts each ring up to 0.12 off the axis. Without it the round rings would
            // hardly show that they spin.
            Part(spin.Transform, "ring", PrimitiveMesh.Cylinder, new(MathF.Sin(i * 1.3f) * 0.12f, 0.2f + i * 0.34f, 0), new(radius, 0.24f, radius),
                new Color(shade, shade, shade + 0.03f, 1f));
        }
        Part(spin.Transform, "debris", PrimitiveMesh.Cube, new(0.9f, 1.4f, 0), new(0.15f, 0.15f, 0.15f), Models.Wood);
        Part(spin.Transform, "debris", PrimitiveMesh.Cube, new(-0.7f, 1.9f, 0.3f), new(0.12f, 0.12f, 0.12f), Hex("#4CAF50"));
        dust.StartColor = Hex("#A1887F");
        dust.ColorOverLifetime = Gradient.TwoColor(Hex("#BCAAA4"), Hex("#BCAAA4").WithAlpha(0f));
        dust.StartSpeed = 2f;
        dust.StartLifetime = 0.9f;
        dust.EmissionRate = 26f;
        dust.StartSize = 0.35f;
        dust.Shape = ParticleShape.Sphere;
        dust.Radius = 0.6f;
        dust.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        // A little over one turn a second.
        spin.AddComponent<SpinFlourish>().DegreesPerSecond = 420f;
    }

    private static void Lightning(Transform r, ParticleSystem sparks)
    {
        var cloud = Group(r, "Cloud", new Vector3(0, 2.1f, 0));
        // Each entry is a puff's x, y and z in the cloud, then its size, which is stretched to 1.3
        // wide and 1.2 deep.
        var puffs = new[] { (0f, 0f, 0f, 1.1f), (-0.7f, -0.1f, 0.1f, 0.8f), (0.7f, -0.05f, -0.1f, 0.85f), (0.2f, 0.35f, 0.2f, 0.75f), (-0.3f, 0.3f, -0.25f, 0.7f) };
        foreach (var (x, y, z, s) in puffs)
            Part(cloud.Transform, "puff", PrimitiveMesh.Sphere, new(x, y, z), new(s * 1.3f, s, s * 1.2f), Hex("#455A64"));
        var bolts = new List<SceneObject>();
        for (var i = 0; i < 3; i++)
        {
            // Each bolt is a group of its own because FlickerFlourish switches whole objects on
            // and off. Three tilted segments inside make the zigzag.
            var bolt = Group(r, "Bolt", new Vector3(-0.5f + i * 0.5f, 0, 0.1f * i));
            Part(bolt.Transform, "seg", PrimitiveMesh.Cube, new(0, 1.45f, 0), new(0.09f, 0.7f, 0.09f), Hex("#FFF59D"), new(0, 0, 18), emission: Hex("#FFEB3B"));
            Part(bolt.Transform, "seg", PrimitiveMesh.Cube, new(0.08f, 0.85f, 0), new(0.09f, 0.65f, 0.09f), Hex("#FFF59D"), new(0, 0, -22), emission: Hex("#FFEB3B"));
            Part(bolt.Transform, "seg", PrimitiveMesh.Cube, new(0, 0.3f, 0), new(0.08f, 0.55f, 0.08f), Hex("#FFF59D"), new(0, 0, 15), emission: Hex("#FFEB3B"));
            bolts.Add(bolt);
        }
        sparks.StartColor = Hex("#FFF176");
        sparks.StartSpeed = 3f;
        sparks.StartLifetime = 0.35f;
        sparks.EmissionRate = 22f;
        sparks.StartSize = 0.12f;
        sparks.Shape = ParticleShape.Sphere;
        sparks.Radius = 0.5f;
        sparks.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        var flicker = r.SceneObject.AddComponent<FlickerFlourish>();
        flicker.bolts = [.. bolts];
        // Only the cloud bobs, so the bolts stay in place. BobFlourish takes the position the
        // cloud has when it starts as its middle height.
        cloud.AddComponent<BobFlourish>();
    }
}
