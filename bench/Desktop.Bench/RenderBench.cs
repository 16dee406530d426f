using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Desktop.Bench;

/// <summary>
/// Frame-time comparison at 540×960 without vsync: the same lit cubes through our renderer (a whole engine frame:
/// host step plus draw), through a bare raylib loop with one DrawMesh per cube, and through a bare loop with one
/// DrawMeshInstanced per colour. Medians of the measured frames; ratios against both baselines.
/// </summary>
internal static unsafe class RenderBench
{
    private const int Warmup = 40;
    private const int Measured = 240;

    private const string BareVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragWorld;
        out vec3 fragNormal;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matModel) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string BareInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragWorld;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * world;
        }
        """;

    private const string BareFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 rgb = colDiffuse.rgb * (ambientColor + lightColor * diffuse);
            float d = length(fragWorld - cameraPosition);
            float fog = fogParams.z * clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0);
            finalColor = vec4(mix(rgb, fogColor, fog), colDiffuse.a);
        }
        """;

    public static int Run(string[] args)
    {
        _ = args;
        if (!DisplayProbe.IsAvailable(out var reason))
        {
            Console.Error.WriteLine($"cannot run the benchmark: {reason}");
            return 2;
        }
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "render bench");
        Raylib.SetTargetFPS(0);
        var renderer = new SceneRenderer();
        renderer.Load();
        Console.WriteLine($"lit shader: {(renderer.LitShaderAvailable ? "ok" : "FAILED (fallback)")}");
        Console.WriteLine($"labels use: {(LabelTextInfo() ? "TTF text renderer" : "raylib default font")}");

        var perCubeShader = Raylib.LoadShaderFromMemory(BareVertex, BareFragment);
        var instancedShader = Raylib.LoadShaderFromMemory(BareInstancedVertex, BareFragment);
        instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(instancedShader, "instanceTransform");
        var cube = Raylib.GenMeshCube(1f, 1f, 1f);

        Console.WriteLine("frame ms (median of 240, no vsync, 540x960)");
        Console.WriteLine("cubes   ours    per-cube  instanced   ours/per-cube  ours/instanced  drawn");
        foreach (var count in new[] { 1000, 5000 })
        {
            var ours = MeasureOurs(renderer, count, labels: 0, out var drawn);
            var perCube = MeasureBare(count, cube, perCubeShader, instanced: false);
            var inst = MeasureBare(count, cube, instancedShader, instanced: true);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{count,5}  {ours,6:0.00}  {perCube,8:0.00}  {inst,9:0.00}   {ours / perCube,13:0.00}  {ours / inst,14:0.00}  {drawn}"));
        }
        var withLabels = MeasureOurs(renderer, 1000, labels: 200, out _);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"1000 cubes + 200 labels (ours): {withLabels:0.00} ms median = {1000.0 / withLabels:0} fps capacity; 60 fps {(withLabels <= 1000.0 / 60.0 ? "holds" : "does NOT hold")}"));

        Raylib.UnloadMesh(cube);
        Raylib.UnloadShader(perCubeShader);
        Raylib.UnloadShader(instancedShader);
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    private static bool LabelTextInfo() =>
        typeof(SceneRenderer).Assembly.GetType("Engine.Desktop.TextRenderer") is not null;

    /// <summary>A camera placement that keeps the whole grid in view, so no renderer gets to skip cubes.</summary>
    private static (Vector3 Position, Vector3 Target) View(int count)
    {
        var side = (int)MathF.Ceiling(MathF.Sqrt(count)) * 1.6f;
        var center = new Vector3(0f, 0f, 4f + side / 2f);
        return (center + new Vector3(0f, side * 1.45f, -side * 0.35f), center);
    }

    private static double MeasureOurs(SceneRenderer renderer, int count, int labels, out int drawn)
    {
        var host = new GameHost();
        InputFeed.SetScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 96f);
        var (pos, target) = View(count);
        DemoScene.AddCameraAndLight(pos, target);
        var cubes = DemoScene.AddCubeGrid(count);
        for (var i = 0; i < labels; i++)
            DemoScene.AddLabel(cubes[i * cubes.Count / labels].Position + new Vector3(0f, 1.2f, 0f), (i % 40 + 1).ToString(CultureInfo.InvariantCulture), DemoScene.Palette[i % 8]);
        host.Render = renderer.Draw;
        var times = new double[Measured];
        for (var f = 0; f < Warmup + Measured; f++)
        {
            var t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            host.Step(1f / 60f);
            Raylib.EndDrawing();
            if (f >= Warmup) times[f - Warmup] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        drawn = renderer.LastMeshInstances;
        host.Render = null;
        return Median(times);
    }

    private static double MeasureBare(int count, Mesh cube, Shader shader, bool instanced)
    {
        var (pos, target) = View(count);
        var camera = new Camera3D(pos, target, Vector3.UnitY, 60f, CameraProjection.Perspective);
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        var groups = DemoScene.Palette.Length;
        var transforms = new Matrix4x4[groups][];
        var groupCounts = new int[groups];
        var all = new Matrix4x4[count];
        for (var g = 0; g < groups; g++) transforms[g] = new Matrix4x4[count / groups + 1];
        for (var i = 0; i < count; i++)
        {
            var x = i % side - side / 2f;
            var z = i / side;
            var world = Matrix4x4.CreateFromQuaternion(Rotation.Euler(0f, i * 7f, 0f)) * Matrix4x4.CreateTranslation(x * 1.6f, 0f, z * 1.6f + 4f);
            all[i] = Matrix4x4.Transpose(world);
            var g = i % groups;
            transforms[g][groupCounts[g]++] = all[i];
        }
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        SetLighting(shader, pos);

        var times = new double[Measured];
        for (var f = 0; f < Warmup + Measured; f++)
        {
            var t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(140, 190, 240, 255));
            Raylib.BeginMode3D(camera);
            if (instanced)
            {
                for (var g = 0; g < groups; g++)
                {
                    material.Maps[0].Color = DemoScene.Palette[g].ToRaylibColor();
                    fixed (Matrix4x4* p = transforms[g]) Raylib.DrawMeshInstanced(cube, material, p, groupCounts[g]);
                }
            }
            else
            {
                for (var i = 0; i < count; i++)
                {
                    material.Maps[0].Color = DemoScene.Palette[i % groups].ToRaylibColor();
                    Raylib.DrawMesh(cube, material, all[i]);
                }
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (f >= Warmup) times[f - Warmup] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // The material shares our shader and the default texture; only its map array is its own.
        Raylib.MemFree(material.Maps);
        return Median(times);
    }

    private static void SetLighting(Shader shader, Vector3 cameraPosition)
    {
        var dir = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Rotation.Euler(50f, 30f, 0f)));
        Set(shader, "lightDirection", dir);
        Set(shader, "lightColor", new Vector3(0.9f));
        Set(shader, "ambientColor", new Vector3(0.4f, 0.4f, 0.45f));
        Set(shader, "cameraPosition", cameraPosition);
        Set(shader, "fogColor", new Vector3(0.75f, 0.8f, 0.85f));
        Set(shader, "fogParams", new Vector3(20f, 80f, 0f));
    }

    private static void Set(Shader shader, string name, Vector3 v) =>
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec3);

    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    private static RlColor ToRaylibColor(this Engine.Color c) =>
        new(Engine.Color.ToByte(c.R), Engine.Color.ToByte(c.G), Engine.Color.ToByte(c.B), Engine.Color.ToByte(c.A));
}
