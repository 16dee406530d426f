/*
 * Times whole frames of the engine's renderer against two hand-written raylib loops that draw the
 * same cubes, then prices labels, badges and outlines one by one. Run owns the window, the
 * renderer, the shaders and the cube mesh; for each cube count it builds an engine scene and two
 * BareLoop objects and hands their frame functions to Interleaved, which returns one median per
 * function in the order given. The grid placement, the camera from View and the lighting must
 * agree between DemoScene and BareLoop, or the ratios compare different pictures. Everything on
 * the GPU is loaded after the window opens and released before it closes.
 */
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
    /// <summary>
    /// The normal goes through the plain upper 3x3 of the model matrix, which is enough because the
    /// cubes are only rotated and moved; uneven scaling would need the inverse transpose.
    /// </summary>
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

    /// <summary>
    /// Here the model matrix arrives as an attribute per instance, so mvp holds only view and
    /// projection and is applied to the world position, not to the vertex.
    /// </summary>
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

    /// <summary>
    /// fogParams holds the start, the end and the strength. The max keeps the division valid when
    /// start and end are equal, and a strength of 0 leaves the lit colour unchanged although the
    /// fog is still computed.
    /// </summary>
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

    /// <summary>
    /// Returns 2 when there is no display and 0 after a full run; the arguments are ignored.
    /// </summary>
    public static int Run(string[] args)
    {
        _ = args;
        if (!DisplayProbe.IsAvailable(out var reason))
        {
            Console.Error.WriteLine($"cannot run the benchmark: {reason}");
            return 2;
        }
        // raylib reads the flags when it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "render bench");
        // 0 turns the frame limiter off; with a target set, EndDrawing would wait and the timings
        // would show the limit instead of the work.
        Raylib.SetTargetFPS(0);
        var renderer = new SceneRenderer();
        renderer.Load();
        // Printed first because timings taken with the fallback shader are not comparable.
        Console.WriteLine($"lit shader: {(renderer.LitShaderAvailable ? "ok" : "FAILED (fallback)")}");

        var perCubeShader = Raylib.LoadShaderFromMemory(BareVertex, BareFragment);
        var instancedShader = Raylib.LoadShaderFromMemory(BareInstancedVertex, BareFragment);
        // DrawMeshInstanced sends its matrices to the attribute found in the model matrix slot.
        // This shader has no matModel uniform to fill that slot, so it is pointed at
        // instanceTransform by hand.
        instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(instancedShader, "instanceTransform");
        var cube = Raylib.GenMeshCube(1f, 1f, 1f);

        Console.WriteLine($"frame ms: median of {Rounds} interleaved rounds x {FramesPerRound} frames, no vsync, 540x960");
        Console.WriteLine("cubes   ours    per-cube  instanced   ours/per-cube  ours/instanced  drawn");
        foreach (var count in new[] { 1000, 5000 })
        {
            var host = BuildOurs(renderer, count, labels: 0);
            var perCube = new BareLoop(count, cube, perCubeShader, instanced: false);
            var inst = new BareLoop(count, cube, instancedShader, instanced: true);
            var times = Interleaved(() => OursFrame(host), perCube.Frame, inst.Frame);
            // Cubes drawn by the engine's latest frame; a figure below the cube count in the table
            // would mean that some were skipped and the ratios flatter our renderer.
            var drawn = renderer.LastMeshInstances;
            host.Render = null;
            perCube.Dispose();
            inst.Dispose();
            // The indices follow the argument order above. A ratio below 1 means our frame was
            // faster: 2 ms against 4 ms prints 0.50.
            var (o, p, i) = (times[0], times[1], times[2]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{count,5}  {o,6:0.00}  {p,8:0.00}  {i,9:0.00}   {o / p,13:0.00}  {o / i,14:0.00}  {drawn}"));
        }
        var labelled = BuildOurs(renderer, 1000, labels: 200);
        var outline = new Engine.Color(0f, 0f, 0f, 0.8f);
        // An inner radius of 0 closes the hole, so this ring looks like a disc; with works on a
        // copy and leaves Sprite.Ring alone.
        var texturedDisc = Sprite.Ring with { RingInner = 0f };
        // All variants share one scene and take turns, so each frame sets every label again before
        // drawing. That loop is timed too, but runs alike in each variant. Hidden labels stay in
        // the scene with alpha 0.
        Action Variant(bool visible, bool withOutline, bool withBadge, bool textured = false) => () =>
        {
            foreach (var w in RenderRegistry.WorldTexts.AsSpan())
            {
                w.Alpha = visible ? 1f : 0f;
                w.OutlineColor = withOutline ? outline : Engine.Color.Clear;
                w.Background = withBadge ? textured ? texturedDisc : Sprite.Circle : null;
            }
            OursFrame(labelled);
        };
        // The prints below rely on this order: 0 everything, 1 without outlines, 2 plain text, 3
        // hidden, 4 textured discs without outlines.
        var label = Interleaved(Variant(true, true, true), Variant(true, false, true), Variant(true, false, false), Variant(false, false, false), Variant(true, false, true, textured: true));
        labelled.Render = null;
        Console.WriteLine($"label font: {TextRenderer.FontSource}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"1000 cubes, no labels: {label[3]:0.00} ms; + 200 plain labels {label[2]:0.00}; + badges {label[1]:0.00} (textured discs {label[4]:0.00}); + outlines {label[0]:0.00}"));
        // The frame budget at 60 fps is 1000 / 60 = 16.67 ms; a median of 12.5 ms would print as
        // 80 fps and "holds".
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"1000 cubes + 200 badge labels with outlines: {label[0]:0.00} ms median = {1000.0 / label[0]:0} fps capacity; 60 fps {(label[0] <= 1000.0 / 60.0 ? "holds" : "does NOT hold")}"));

        // These need the graphics context, which CloseWindow destroys, so the window goes last.
        Raylib.UnloadMesh(cube);
        Raylib.UnloadShader(perCubeShader);
        Raylib.UnloadShader(instancedShader);
        renderer.Dispose();
        TextRenderer.Unload();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>A camera placement that keeps the whole grid in view, so no renderer gets to skip cubes.</summary>
    private static (Vector3 Position, Vector3 Target) View(int count)
    {
        // The grid's width in world units, with 1.6 equal to the default spacing of AddCubeGrid.
        // For 1000 cubes it is 51.2, which puts the centre at z = 29.6 and the camera 89.6 above
        // it and 17.92 nearer the front.
        var side = (int)MathF.Ceiling(MathF.Sqrt(count)) * 1.6f;
        var center = new Vector3(0f, 0f, 4f + side / 2f);
        return (center + new Vector3(0f, side * 1.75f, -side * 0.35f), center);
    }

    /// <summary>
    /// The host is created before any scene object, and the renderer is attached once the scene is
    /// complete. The caller sets Render back to null when it is done with the host.
    /// </summary>
    private static GameHost BuildOurs(SceneRenderer renderer, int count, int labels)
    {
        var host = new GameHost();
        InputFeed.SetScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 96f);
        var (pos, target) = View(count);
        DemoScene.AddCameraAndLight(pos, target);
        var cubes = DemoScene.AddCubeGrid(count);
        // Multiplying before dividing spreads the labels evenly: 200 labels on 1000 cubes land on
        // every fifth one. With labels at 0 the loop body, and so the division, never runs.
        for (var i = 0; i < labels; i++)
            DemoScene.AddLabel(cubes[i * cubes.Count / labels].Position + new Vector3(0f, 1.2f, 0f), (i % 40 + 1).ToString(CultureInfo.InvariantCulture), DemoScene.Palette[i % 8]);
        host.Render = renderer.Draw;
        return host;
    }

    /// <summary>
    /// Step draws through host.Render, so it has to run between BeginDrawing and EndDrawing. The
    /// fixed step advances the game equally per frame, however long the frame really takes.
    /// </summary>
    private static void OursFrame(GameHost host)
    {
        Raylib.BeginDrawing();
        host.Step(1f / 60f);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// 7 rounds of 60 frames give 420 samples for each frame function.
    /// </summary>
    private const int Rounds = 7;
    private const int FramesPerRound = 60;

    /// <summary>Runs the frame functions in turns, so that load from elsewhere on the machine hits all alike.</summary>
    private static double[] Interleaved(params Action[] frames)
    {
        // Room for all samples is reserved up front, so no list has to grow between measured
        // frames.
        var times = frames.Select(_ => new List<double>(Rounds * FramesPerRound)).ToArray();
        for (var round = 0; round < Rounds; round++)
        {
            for (var k = 0; k < frames.Length; k++)
            {
                // Ten untimed frames let the effects of switching from the previous function
                // settle.
                for (var f = 0; f < 10; f++) frames[k]();
                for (var f = 0; f < FramesPerRound; f++)
                {
                    // The span covers the whole function including EndDrawing, so the buffer swap
                    // and any wait for the driver count as well.
                    var t0 = Stopwatch.GetTimestamp();
                    frames[k]();
                    times[k].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            }
        }
        return [.. times.Select(t => Median([.. t]))];
    }

    /// <summary>The same cubes drawn straight with raylib: precomputed matrices, one call per cube or per colour.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly Camera3D camera;
        /// <summary>
        /// Matrices by colour for the instanced loop. The arrays may be longer than needed;
        /// groupCounts says how many entries of each are filled.
        /// </summary>
        private readonly Matrix4x4[][] transforms;
        private readonly int[] groupCounts;
        /// <summary>
        /// The same matrices in cube order, for the loop with one call per cube.
        /// </summary>
        private readonly Matrix4x4[] all;
        private readonly Raylib_cs.Material material;
        private readonly Mesh cube;
        private readonly bool instanced;
        private readonly Shader shader;
        private readonly Vector3 position;

        public BareLoop(int count, Mesh cube, Shader shader, bool instanced)
        {
            this.cube = cube;
            this.instanced = instanced;
            this.shader = shader;
            var (pos, target) = View(count);
            position = pos;
            camera = new Camera3D(pos, target, Vector3.UnitY, 60f, CameraProjection.Perspective);
            var side = (int)MathF.Ceiling(MathF.Sqrt(count));
            var groups = DemoScene.Palette.Length;
            transforms = new Matrix4x4[groups][];
            groupCounts = new int[groups];
            all = new Matrix4x4[count];
            // One more than the even share leaves room for a remainder: 1001 cubes in 8 groups put
            // 126 into group 0, and 1001 / 8 + 1 is 126.
            for (var g = 0; g < groups; g++) transforms[g] = new Matrix4x4[count / groups + 1];
            for (var i = 0; i < count; i++)
            {
                var x = i % side - side / 2f;
                var z = i / side;
                var world = Matrix4x4.CreateFromQuaternion(Rotation.Euler(0f, i * 7f, 0f)) * Matrix4x4.CreateTranslation(x * 1.6f, 0f, z * 1.6f + 4f);
                // System.Numerics keeps the translation in the last row, while raylib expects it
                // in the last column.
                all[i] = Matrix4x4.Transpose(world);
                var g = i % groups;
                transforms[g][groupCounts[g]++] = all[i];
            }
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            // The uniforms stay in the shader, which is shared with the bench, so each new loop
            // overwrites the camera position of the one before it.
            SetLighting(shader, position);
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(140, 190, 240, 255));
            Raylib.BeginMode3D(camera);
            var groups = transforms.Length;
            if (instanced)
            {
                for (var g = 0; g < groups; g++)
                {
                    material.Maps[0].Color = DemoScene.Palette[g].ToRaylibColor();
                    // The array is pinned while native code reads it, and the filled count is
                    // passed so that unused zero matrices at the end are not drawn.
                    fixed (Matrix4x4* p = transforms[g]) Raylib.DrawMeshInstanced(cube, material, p, groupCounts[g]);
                }
            }
            else
            {
                // Cube order makes the colour change on every call, as i % groups moves to the
                // next palette entry each time.
                for (var i = 0; i < all.Length; i++)
                {
                    material.Maps[0].Color = DemoScene.Palette[i % groups].ToRaylibColor();
                    Raylib.DrawMesh(cube, material, all[i]);
                }
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        // The material shares the bench's shader and the default texture; only its map array is its own.
        public void Dispose() => Raylib.MemFree(material.Maps);
    }

    /// <summary>
    /// Sets the values that hold for a whole run; only the BareLoop constructor calls it, so the
    /// lookups by name stay out of the measured frames.
    /// </summary>
    private static void SetLighting(Shader shader, Vector3 cameraPosition)
    {
        // The same angles as the sun in DemoScene, turned into the direction in which the light
        // travels; the shader negates it.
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

    /// <summary>
    /// Sorts a copy, so the caller's array keeps its order. An even count takes the upper of the
    /// two middle values: of 420 samples, the 211th smallest. An empty array would throw.
    /// </summary>
    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    private static RlColor ToRaylibColor(this Engine.Color c) =>
        new(Engine.Color.ToByte(c.R), Engine.Color.ToByte(c.G), Engine.Color.ToByte(c.B), Engine.Color.ToByte(c.A));
}
