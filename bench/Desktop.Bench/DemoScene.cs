/*
 * Builds scenes from scene objects and components: the lit cube grid and labels that the timing
 * runs measure, and a showcase of meshes, fog, particles, a sprite and a trail. No method takes a
 * host; the callers create a GameHost first and then build into it. The timing runs combine the
 * camera, grid and label helpers themselves, while BuildShowcase lays out a whole view, in which
 * the nested Orbit behaviour moves the trail.
 */
using System.Numerics;
using Engine;

namespace Desktop.Bench;

/// <summary>Scenes shared by the timing runs and the look-at-it demo.</summary>
internal static class DemoScene
{
    /// <summary>
    /// Cube i takes entry i % 8. The bare loops in RenderBench make one group per entry, but its
    /// labels index with a literal 8, so a shorter palette would be read past its end there.
    /// </summary>
    public static readonly Color[] Palette =
    [
        new(0.90f, 0.25f, 0.20f), new(0.20f, 0.55f, 0.95f), new(0.30f, 0.80f, 0.35f), new(0.95f, 0.80f, 0.20f),
        new(0.70f, 0.35f, 0.85f), new(0.95f, 0.55f, 0.20f), new(0.25f, 0.80f, 0.80f), new(0.85f, 0.85f, 0.85f),
    ];

    public static Camera AddCameraAndLight(Vector3 cameraPosition, Vector3 lookAt)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = camObj.AddComponent<Camera>();
        // The position comes first because LookAt aims from where the camera stands.
        camObj.Transform.Position = cameraPosition;
        camObj.Transform.LookAt(lookAt);
        camera.BackgroundColor = new Color(0.55f, 0.75f, 0.95f);
        // Must reach past the largest grid: for 5000 cubes RenderBench puts the camera about 199
        // units up, some 228 from the farthest cube.
        camera.FarClip = 400f;

        var lightObj = new SceneObject("Sun");
        // RenderBench.SetLighting repeats this intensity and the rotation below for the bare
        // loops, so change them together.
        lightObj.AddComponent<Light>().Intensity = 0.9f;
        lightObj.Transform.Rotation = Rotation.Euler(50f, 30f, 0f);
        return camera;
    }

    /// <summary>count cubes on a grid in front of the camera, coloured from the palette by a shared material each.</summary>
    public static List<Transform> AddCubeGrid(int count, float spacing = 1.6f)
    {
        var materials = Palette.Select((c, i) => new Material($"m{i}") { Color = c }).ToArray();
        // Side of the smallest square that holds count cubes: 1000 gives 32, filled as 31 full
        // rows and a last row of 8.
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        var list = new List<Transform>(count);
        for (var i = 0; i < count; i++)
        {
            var o = new SceneObject("Cube");
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = materials[i % materials.Length];
            // With side 32 and the default spacing, x runs from -25.6 to 24, and rows start at z =
            // 4. BareLoop repeats this placement and the turn of 7 per index, so the two must stay
            // equal for a fair comparison.
            var x = i % side - side / 2f;
            var z = i / side;
            o.Transform.Position = new Vector3(x * spacing, 0f, z * spacing + 4f);
            o.Transform.Rotation = Rotation.Euler(0f, i * 7f, 0f);
            list.Add(o.Transform);
        }
        return list;
    }

    /// <summary>
    /// The label timing runs overwrite the alpha, outline and background of these labels before
    /// every frame, so such values set here last only in the showcase.
    /// </summary>
    public static WorldText AddLabel(Vector3 position, string text, Color badge)
    {
        var o = new SceneObject("Label");
        o.Transform.Position = position;
        var w = o.AddComponent<WorldText>();
        w.Text = text;
        w.Size = 0.6f;
        w.MinScreenSize = 12f;
        w.Color = Color.White;
        w.OutlineColor = new Color(0f, 0f, 0f, 0.8f);
        w.Background = Sprite.Circle;
        w.BackgroundColor = badge;
        return w;
    }

    /// <summary>Everything the renderer knows, in one view, for looking at by eye.</summary>
    public static void BuildShowcase()
    {
        AddCameraAndLight(new Vector3(0f, 6f, -9f), new Vector3(0f, 0f, 6f));
        RenderSettings.FogEnabled = true;
        // The same colour as the camera background, so that distant things fade into the sky
        // instead of standing out against it.
        RenderSettings.FogColor = new Color(0.55f, 0.75f, 0.95f);
        RenderSettings.FogStart = 15f;
        RenderSettings.FogEnd = 45f;

        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Plane;
        ground.GetComponent<MeshRenderer>()!.Material.Color = new Color(0.35f, 0.6f, 0.3f);
        ground.Transform.LocalScale = new Vector3(20f, 1f, 80f);
        ground.Transform.Position = new Vector3(0f, -0.5f, 30f);

        var meshes = new[] { PrimitiveMesh.Cube, PrimitiveMesh.Sphere, PrimitiveMesh.Cylinder, PrimitiveMesh.Cone };
        for (var i = 0; i < meshes.Length; i++)
        {
            var o = new SceneObject(meshes[i].ToString());
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = meshes[i];
            r.Material.Color = Palette[i];
            o.Transform.Position = new Vector3(-4.5f + i * 3f, 0.5f, 4f);
            o.Transform.LocalScale = new Vector3(1.6f);
            // The badge takes the next palette entry, so it differs from its mesh: the first mesh
            // has entry 0 and a label "1" on entry 1.
            AddLabel(o.Transform.Position + new Vector3(0f, 1.8f, 0f), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Palette[(i + 1) % Palette.Length]);
        }
        // These cubes stand about 18 to 61 units from the camera, which spans the fog range of 15
        // to 45.
        for (var z = 0; z < 12; z++)
        {
            var o = new SceneObject("Far");
            var r = o.AddComponent<MeshRenderer>();
            r.Material.Color = Palette[0];
            r.Material.SetColor(Material.EmissionColorProperty, z == 0 ? new Color(0.4f, 0.1f, 0f) : Color.Black);
            o.Transform.Position = new Vector3(4f, 0.5f, 8f + z * 4f);
        }

        var fx = new SceneObject("Sparks");
        fx.Transform.Position = new Vector3(-2f, 0.5f, 8f);
        fx.Transform.Rotation = Rotation.Euler(-90f, 0f, 0f);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.EmissionRate = 60f;
        ps.StartColor = new Color(1f, 0.7f, 0.2f);
        ps.StartSpeed = 4f;
        ps.Gravity = new Vector3(0f, -6f, 0f);
        ps.ColorOverLifetime = Gradient.TwoColor(Color.White, new Color(1f, 0.2f, 0f, 0f));

        var sprite = new SceneObject("Star");
        sprite.Transform.Position = new Vector3(2f, 3f, 8f);
        var sr = sprite.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Star;
        sr.Color = Color.Yellow;
        sr.Size = new Vector2(1.5f, 1.5f);

        var mover = new SceneObject("Mover");
        mover.AddComponent<Orbit>();
        var trail = mover.AddComponent<TrailRenderer>();
        trail.Time = 1f;
        trail.StartWidth = 0.4f;
        trail.ColorGradient = Gradient.TwoColor(new Color(0.3f, 0.9f, 1f), new Color(0.3f, 0.9f, 1f, 0f));
    }

    private sealed class Orbit : Behaviour
    {
        protected override void Update()
        {
            // The position follows from the game time alone, with nothing added up per frame, so
            // the frame rate cannot bend the path. One lap of the ellipse takes pi, about 3.14,
            // units of time.
            var t = (float)Time.GameTime * 2f;
            Transform.Position = new Vector3(MathF.Cos(t) * 3f, 2f, 6f + MathF.Sin(t) * 2f);
        }
    }
}
