using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Draws the engine's render model with raylib: background, lit instanced meshes (one draw call per mesh kind and
/// pass), camera-facing sprites, particles, trails, then world labels flat on the screen.
/// <para>Our world is left-handed (x right, y up, z forward). The camera's own view and projection matrices map it
/// straight to OpenGL's clip space (with x to the right), which mirrors every triangle's winding compared with a
/// right-handed setup, so the mesh pass culls front-wound faces instead of back-wound ones.</para>
/// Needs an open window. Nothing is allocated per frame once the buffers have grown to the scene's size.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int RlQuads = 7;
    private const int RlFloat = 0x1406;
    private const int CullFront = 0;
    private const int CullBack = 1;

    /// <summary>Colour properties of gradient sprites: top and bottom edge.</summary>
    public static readonly int TopColorId = Material.PropertyToId("_TopColor");
    public static readonly int BottomColorId = Material.PropertyToId("_BottomColor");

    /// <summary>
    /// Coarser round meshes for those small on screen, from the smallest of each kind: the kind, the largest radius
    /// in pixels the coarser mesh is drawn up to, and its rings (spheres) and slices. Each keeps the outline within
    /// 0.4 px of the full mesh's (a circle of radius r drawn with n sides is off by r(1 - cos(180°/n)) at most), so
    /// the picture looks the same while a crowd of far trees, rocks and people costs a fraction of the triangles.
    /// </summary>
    internal static readonly (PrimitiveMesh Kind, float MaxRadiusPx, int Rings, int Slices)[] Details =
    [
        (PrimitiveMesh.Sphere, 2f, 4, 6), (PrimitiveMesh.Sphere, 4f, 6, 8), (PrimitiveMesh.Sphere, 10f, 8, 12), (PrimitiveMesh.Sphere, 24f, 12, 18),
        (PrimitiveMesh.Cylinder, 5f, 0, 8), (PrimitiveMesh.Cylinder, 11f, 0, 12), (PrimitiveMesh.Cylinder, 20f, 0, 16),
        (PrimitiveMesh.Cone, 5f, 0, 8), (PrimitiveMesh.Cone, 11f, 0, 12), (PrimitiveMesh.Cone, 20f, 0, 16),
    ];

    private const int FirstDetail = (int)PrimitiveMesh.Quad + 1;

    // One batch per mesh kind, then the coarser meshes in the order of Details.
    private readonly MeshBatch[] batches = new MeshBatch[FirstDetail + Details.Length];
    private Shader litShader;
    private bool litShaderValid;
    private Raylib_cs.Material fallbackMaterial;
    private SpriteTextures? sprites;
    private int locViewProjection, locLightDirection, locLightColor, locAmbient, locCameraPosition, locFogColor, locFogParams;
    private SortItem[] sortItems = new SortItem[256];
    private LabelItem[] labels = new LabelItem[64];
    private bool loaded;

    /// <summary>Whether the lit shader compiled; if not, meshes are drawn flat with raylib's default shader.</summary>
    public bool LitShaderAvailable => litShaderValid;

    /// <summary>Mesh instances drawn in the last frame (after culling).</summary>
    public int LastMeshInstances { get; private set; }

    /// <summary>Draw calls the mesh pass issued in the last frame.</summary>
    public int LastMeshDrawCalls { get; private set; }

    public int LastLabels { get; private set; }

    /// <summary>Layers the last frame's badges were drawn in (one more than the deepest stack of overlapping badges).</summary>
    public int LastBadgeLayers { get; private set; }

    /// <summary>Loads shaders, meshes and sprite textures. Call once after the window opened.</summary>
    public void Load()
    {
        if (loaded) return;
        loaded = true;
        litShader = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        litShaderValid = litShader.Id != 0 && litShader.Id != Rlgl.GetShaderIdDefault() && Raylib.IsShaderValid(litShader);
        if (litShaderValid)
        {
            locViewProjection = Raylib.GetShaderLocation(litShader, "viewProjection");
            locLightDirection = Raylib.GetShaderLocation(litShader, "lightDirection");
            locLightColor = Raylib.GetShaderLocation(litShader, "lightColor");
            locAmbient = Raylib.GetShaderLocation(litShader, "ambientColor");
            locCameraPosition = Raylib.GetShaderLocation(litShader, "cameraPosition");
            locFogColor = Raylib.GetShaderLocation(litShader, "fogColor");
            locFogParams = Raylib.GetShaderLocation(litShader, "fogParams");
        }
        else
        {
            Log.Warning("lit shader failed to compile; meshes are drawn unlit");
        }
        fallbackMaterial = Raylib.LoadMaterialDefault();

        for (var i = 0; i < FirstDetail; i++) batches[i] = new MeshBatch(PrimitiveMeshes.Create((PrimitiveMesh)i));
        for (var i = 0; i < Details.Length; i++)
            batches[FirstDetail + i] = new MeshBatch(PrimitiveMeshes.Create(Details[i].Kind, Details[i].Rings, Details[i].Slices));
        if (litShaderValid)
            foreach (var b in batches) b.EnsureCapacity(256);
        sprites = new SpriteTextures();
    }

    /// <summary>Draws the world as the main camera sees it; call between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        if (!loaded) Load();
        var camera = Camera.Main;
        if (camera is null)
        {
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
            return;
        }
        Raylib.ClearBackground(camera.BackgroundColor.WithAlpha(1f).ToRaylib());

        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix;
        var cameraPosition = camera.Transform.Position;

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(projection.ToRaylib());
        Rlgl.SetMatrixModelView(view.ToRaylib());

        DrawMeshes(camera, view, cameraPosition);

        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawTrails(camera, cameraPosition);
        DrawSprites(camera, view, cameraPosition);
        DrawParticles(camera, cameraPosition);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        Raylib.EndMode3D();

        DrawLabels(camera, view);
        // The world is drawn, the UI not yet: tools capture the camera's own image here.
        RenderPipeline.NotifyEndCameraRendering(camera);
    }

    // ----- meshes -----

    /// <summary>
    /// Room in the instance batches for every mesh renderer the loaded scenes hold, shown or not (pieces still to come
    /// loose included): each batch of a kind for all of that kind, transparent ones in the kind's own batch, with
    /// their instance buffers on the GPU. Made when a level comes in, so a frame that sees more of them than any
    /// before grows no batch while it plays.
    /// </summary>
    public void ReserveRoom()
    {
        Span<int> perKind = stackalloc int[FirstDetail];
        foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>(includeInactive: true))
            if ((uint)r.Mesh < (uint)FirstDetail) perKind[(int)r.Mesh]++;
        for (var i = 0; i < batches.Length; i++)
        {
            var kind = i < FirstDetail ? i : (int)Details[i - FirstDetail].Kind;
            batches[i].Reserve(perKind[kind], transparentToo: i < FirstDetail);
        }
    }

    private void DrawMeshes(Camera camera, Matrix4x4 view, Vector3 cameraPosition)
    {
        foreach (var b in batches) b.Reset();
        var list = RenderRegistry.MeshRenderers.AsSpan();
        var tanY = MathF.Tan(camera.FieldOfView * Mathf.Deg2Rad * 0.5f);
        var tanX = tanY * camera.Aspect;
        var cosY = 1f / MathF.Sqrt(1f + tanY * tanY);
        var cosX = 1f / MathF.Sqrt(1f + tanX * tanX);
        var near = camera.NearClip;
        var far = camera.FarClip;
        // Pixels per world unit at a view depth of 1.
        var pixelsPerUnit = Camera.ScreenSize.Y * 0.5f / tanY;
        var instances = 0;

        for (var i = 0; i < list.Length; i++)
        {
            var r = list[i];
            if (!r.Visible) continue;
            var color = r.BaseColor;
            if (color.A <= 0f) continue;
            var model = r.Transform.LocalToWorldMatrix;

            // Bounding-sphere test against the view frustum.
            var radius = 0.87f * MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(),
                MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
            var c = Vector3.Transform(model.Translation, view);
            if (c.Z < near - radius || c.Z > far + radius) continue;
            if (MathF.Abs(c.X) * cosX - c.Z * tanX * cosX > radius) continue;
            if (MathF.Abs(c.Y) * cosY - c.Z * tanY * cosY > radius) continue;

            var emission = r.EmissionColor;
            var unlit = r.SharedMaterial is { ShaderName: Material.UnlitShader } ? 1f : 0f;
            var data = new InstanceData
            {
                Model = model,
                Color = new Vector4(color.R, color.G, color.B, color.A),
                Emission = new Vector4(emission.R, emission.G, emission.B, unlit),
            };
            var transparent = color.A < 0.999f;
            var batch = (int)r.Mesh;
            // Transparent instances blend in the order they come, so they all stay in the one batch of their kind.
            if (!transparent && r.Mesh is PrimitiveMesh.Sphere or PrimitiveMesh.Cylinder or PrimitiveMesh.Cone)
            {
                // The widest radius of the round outline: any axis of a sphere, the two across a cylinder's or cone's.
                var across = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(), new Vector3(model.M31, model.M32, model.M33).Length());
                var round = r.Mesh == PrimitiveMesh.Sphere ? radius / 0.87f : across;
                batch = DetailBatch(r.Mesh, round * 0.5f * pixelsPerUnit / MathF.Max(c.Z, near));
            }
            batches[batch].Add(data, transparent);
            instances++;
        }
        LastMeshInstances = instances;

        var calls = 0;
        if (litShaderValid)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableShader(litShader.Id);
            SetFrameUniforms(camera, cameraPosition);
            Rlgl.SetCullFace(CullFront);
            foreach (var b in batches) calls += b.Draw(transparent: false);
            Rlgl.DisableDepthMask();
            foreach (var b in batches) calls += b.Draw(transparent: true);
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(CullBack);
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
        }
        else
        {
            Rlgl.SetCullFace(CullFront);
            foreach (var b in batches) calls += b.DrawFallback(fallbackMaterial, cameraPosition);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(CullBack);
        }
        LastMeshDrawCalls = calls;
    }

    /// <summary>The batch of an opaque mesh of that kind whose round outline has that radius on screen (pixels).</summary>
    internal static int DetailBatch(PrimitiveMesh kind, float radiusPx)
    {
        for (var i = 0; i < Details.Length; i++)
            if (Details[i].Kind == kind && radiusPx <= Details[i].MaxRadiusPx) return FirstDetail + i;
        return (int)kind;
    }

    private void SetFrameUniforms(Camera camera, Vector3 cameraPosition)
    {
        Rlgl.SetUniformMatrix(locViewProjection, (camera.ViewMatrix * camera.ProjectionMatrix).ToRaylib());
        var light = RenderRegistry.MainLight;
        var direction = light is null ? new Vector3(0f, -1f, 0f) : Vector3.Normalize(light.Direction);
        var lightColor = light is null ? Vector3.Zero : light.Color.Rgb() * light.Intensity;
        var ambient = RenderSettings.AmbientColor.Rgb();
        var fogColor = RenderSettings.FogColor.Rgb();
        var fog = new Vector3(RenderSettings.FogStart, RenderSettings.FogEnd, RenderSettings.FogEnabled ? 1f : 0f);
        SetVec3(locLightDirection, direction);
        SetVec3(locLightColor, lightColor);
        SetVec3(locAmbient, ambient);
        SetVec3(locCameraPosition, cameraPosition);
        SetVec3(locFogColor, fogColor);
        SetVec3(locFogParams, fog);
    }

    private static void SetVec3(int location, Vector3 value)
    {
        if (location < 0) return;
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
    }

    // ----- sprites, particles, trails (raylib's immediate mode with the default shader) -----

    private void DrawSprites(Camera camera, Matrix4x4 view, Vector3 cameraPosition)
    {
        var list = RenderRegistry.SpriteRenderers.AsSpan();
        if (list.Length == 0) return;
        var n = 0;
        EnsureSort(list.Length);
        for (var i = 0; i < list.Length; i++)
        {
            var s = list[i];
            if (!s.Visible || s.Sprite is null) continue;
            var depth = Vector3.Transform(s.Transform.Position, view).Z;
            if (depth < camera.NearClip) continue;
            sortItems[n++] = new SortItem(depth - s.SortingOrder * 1e-3f, i);
        }
        sortItems.AsSpan(0, n).Sort(SortItem.FarFirst);

        var camRotation = camera.Transform.Rotation;
        var camRight = Vector3.Transform(Vector3.UnitX, camRotation);
        var camUp = Vector3.Transform(Vector3.UnitY, camRotation);
        for (var k = 0; k < n; k++)
        {
            var s = list[sortItems[k].Index];
            var t = s.Transform;
            var scale = t.LossyScale;
            var size = s.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            Vector3 right, up;
            if (s.Billboard)
            {
                right = camRight;
                up = camUp;
            }
            else
            {
                right = t.Right;
                up = t.Up;
            }
            var sprite = s.Sprite!;
            var pivot = sprite.Pivot;
            var center = t.Position + right * ((0.5f - pivot.X) * size.X) + up * ((0.5f - pivot.Y) * size.Y);
            var tint = s.Color * s.EffectiveColor(Material.BaseColorId);
            var distance = Vector3.Distance(center, cameraPosition);
            var texture = sprites!.Get(sprite).Id;
            var material = s.SharedMaterial;
            if (material is not null && material.TryGetColor(TopColorId, out var top) && material.TryGetColor(BottomColorId, out var bottom))
            {
                // A vertical two-colour gradient (sky and background sprites themed by skins).
                Quad(texture, center, right * (size.X * 0.5f), up * (size.Y * 0.5f),
                    RenderSettings.ApplyFog(tint * top, distance).ToRaylib(), RenderSettings.ApplyFog(tint * bottom, distance).ToRaylib());
                continue;
            }
            var c = RenderSettings.ApplyFog(tint, distance).ToRaylib();
            Quad(texture, center, right * (size.X * 0.5f), up * (size.Y * 0.5f), c, c);
        }
    }

    private void DrawParticles(Camera camera, Vector3 cameraPosition)
    {
        var list = RenderRegistry.ParticleSystems.AsSpan();
        if (list.Length == 0) return;
        var camRotation = camera.Transform.Rotation;
        var camRight = Vector3.Transform(Vector3.UnitX, camRotation);
        var camUp = Vector3.Transform(Vector3.UnitY, camRotation);
        for (var i = 0; i < list.Length; i++)
        {
            var ps = list[i];
            var particles = ps.Particles;
            if (particles.Length == 0) continue;
            var texture = sprites!.Get(ps.Sprite).Id;
            for (var k = 0; k < particles.Length; k++)
            {
                ref readonly var p = ref particles[k];
                if (p.Color.A <= 0f || p.Size <= 0f) continue;
                var half = p.Size * 0.5f;
                var color = RenderSettings.ApplyFog(p.Color, Vector3.Distance(p.Position, cameraPosition));
                var c = color.ToRaylib();
                Quad(texture, p.Position, camRight * half, camUp * half, c, c);
            }
        }
    }

    private void DrawTrails(Camera camera, Vector3 cameraPosition)
    {
        var list = RenderRegistry.TrailRenderers.AsSpan();
        if (list.Length == 0) return;
        _ = camera;
        Rlgl.SetTexture(0);
        for (var i = 0; i < list.Length; i++)
        {
            var trail = list[i];
            if (!trail.Visible || trail.PointCount == 0) continue;
            var tint = trail.EffectiveColor(Material.BaseColorId);
            var count = trail.PointCount;
            var headPosition = trail.Transform.Position;
            // Walk from the head (the transform) back to the oldest point.
            var previous = headPosition;
            var previousAge = 0f;
            for (var k = count - 1; k >= 0; k--)
            {
                var point = trail.GetPoint(k);
                var position = point.Position;
                if (Vector3.DistanceSquared(position, previous) < 1e-10f) continue;
                var age = trail.NormalizedAge(point);
                var segment = position - previous;
                var toEye = cameraPosition - (position + previous) * 0.5f;
                var side = Vector3.Cross(segment, toEye);
                var len = side.Length();
                if (len < 1e-6f) continue;
                side /= len;
                var a0 = side * (trail.WidthAt(previousAge) * 0.5f);
                var a1 = side * (trail.WidthAt(age) * 0.5f);
                var c0 = Tint(trail.ColorGradient.Evaluate(previousAge) * tint, previous, cameraPosition);
                var c1 = Tint(trail.ColorGradient.Evaluate(age) * tint, position, cameraPosition);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(RlQuads);
                Vertex(previous - a0, c0, 0f, 0f);
                Vertex(position - a1, c1, 0f, 1f);
                Vertex(position + a1, c1, 1f, 1f);
                Vertex(previous + a0, c0, 1f, 0f);
                Rlgl.End();
                previous = position;
                previousAge = age;
            }
        }
    }

    private static RlColor Tint(Color c, Vector3 at, Vector3 eye) => RenderSettings.ApplyFog(c, Vector3.Distance(at, eye)).ToRaylib();

    private static void Quad(uint texture, Vector3 center, Vector3 halfRight, Vector3 halfUp, RlColor top, RlColor bottom)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(RlQuads);
        Vertex(center - halfRight + halfUp, top, 0f, 0f);
        Vertex(center - halfRight - halfUp, bottom, 0f, 1f);
        Vertex(center + halfRight - halfUp, bottom, 1f, 1f);
        Vertex(center + halfRight + halfUp, top, 1f, 0f);
        Rlgl.End();
    }

    private static void Vertex(Vector3 p, RlColor c, float u, float v)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ----- world labels (2D, after the 3D pass) -----

    private void DrawLabels(Camera camera, Matrix4x4 view)
    {
        var list = RenderRegistry.WorldTexts.AsSpan();
        LastLabels = 0;
        LastBadgeLayers = 0;
        if (list.Length == 0) return;
        EnsureSort(list.Length);
        var n = 0;
        var near = camera.NearClip;
        for (var i = 0; i < list.Length; i++)
        {
            var w = list[i];
            if (w.Alpha <= 0f || (string.IsNullOrEmpty(w.Text) && w.Background is null)) continue;
            var depth = Vector3.Transform(w.Transform.Position, view).Z;
            if (depth < near || depth > camera.FarClip) continue;
            if (w.MaxDistance > 0f && depth > w.MaxDistance) continue;
            sortItems[n++] = new SortItem(depth, i);
        }
        sortItems.AsSpan(0, n).Sort(SortItem.FarFirst);

        // Labels without a badge (titles, the finish line's multipliers) first, then the badges with their numbers,
        // in layers: the badges of a layer go out in one batch, then their numbers, so the text renderer's shader is
        // switched once per layer rather than twice per label. A badge stands one layer above every farther badge it
        // overlaps on screen, so a nearer badge covers the number of a farther one behind it: two people standing
        // one behind the other showed their "1" and "1" side by side on the front disc, reading as "11". Badges
        // that overlap nothing all share the first layer. A bare label never shows over a badge, however near it
        // stands (a multiplier on the road would cover the number of the disaster that stands on it).
        var screenHeight = Camera.ScreenSize.Y;
        var cameraPosition = camera.Transform.Position;
        if (labels.Length < n) labels = new LabelItem[Math.Max(n, labels.Length * 2)];
        var m = 0;
        var bare = 0;
        var layers = 0;
        var covers = RenderRegistry.LabelCovers.Count > 0;
        for (var k = 0; k < n; k++)
        {
            var index = sortItems[k].Index;
            var w = list[index];
            var position = w.Transform.Position;
            var screen = camera.WorldToScreenPoint(position);
            var sizePx = w.ScreenSizeAt(camera, screen.Z);
            // A bare label's own size counts where a cover hides whole labels; a badge's is its background's.
            var textHalf = w.Background is null && covers && !string.IsNullOrEmpty(w.Text) ? TextRenderer.Measure(w.Text, sizePx) * 0.5f : Vector2.Zero;
            var fade = w.Alpha * (1f - RenderSettings.FogFactor(Vector3.Distance(position, cameraPosition)))
                * WorldLabelCover.Visibility(w, camera, textHalf);
            if (fade <= 0.002f) continue;
            var center = new Vector2(screen.X, screenHeight - screen.Y);
            if (w.Background is null)
            {
                labels[m++] = new LabelItem(index, center, sizePx, fade, Vector2.Zero, -1);
                bare++;
                continue;
            }
            var half = w.BackgroundHalfExtents(sizePx);
            var layer = BadgeLayer(labels.AsSpan(0, m), center, half);
            labels[m++] = new LabelItem(index, center, sizePx, fade, half, layer);
            layers = Math.Max(layers, layer + 1);
        }

        if (bare > 0) DrawLabelTexts(list, m, layer: -1);
        for (var layer = 0; layer < layers; layer++)
        {
            var any = false;
            for (var k = 0; k < m; k++)
            {
                ref readonly var item = ref labels[k];
                if (item.Layer != layer) continue;
                var w = list[item.Index];
                var background = w.Background!;
                var bg = w.BackgroundColor;
                // One textured quad per badge: far cheaper than a triangle fan, whose many native calls per vertex dominate.
                var dest = new Rectangle(item.Center.X - item.Half.X, item.Center.Y - item.Half.Y, item.Half.X * 2f, item.Half.Y * 2f);
                var texture = sprites!.Get(background);
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0f,
                    bg.WithAlpha(bg.A * item.Fade).ToRaylib());
                any = true;
            }
            if (!any) continue;
            Rlgl.DrawRenderBatchActive();
            DrawLabelTexts(list, m, layer);
        }
        LastLabels = m;
        LastBadgeLayers = layers;
    }

    /// <summary>
    /// The layer of a badge centred at <paramref name="center"/> with the half extents <paramref name="half"/> (screen
    /// pixels), given the labels already placed, all farther than it: one above the highest badge among them whose
    /// rectangle overlaps its own, or the first layer when none does.
    /// </summary>
    internal static int BadgeLayer(ReadOnlySpan<LabelItem> farther, Vector2 center, Vector2 half)
    {
        var layer = 0;
        for (var j = 0; j < farther.Length; j++)
        {
            ref readonly var other = ref farther[j];
            if (other.Layer < layer) continue;
            if (MathF.Abs(other.Center.X - center.X) >= other.Half.X + half.X) continue;
            if (MathF.Abs(other.Center.Y - center.Y) >= other.Half.Y + half.Y) continue;
            layer = other.Layer + 1;
        }
        return layer;
    }

    /// <summary>
    /// The texts of the labels gathered this frame, far ones first, of one badge layer or (layer -1) of those without
    /// a badge: all outlines first, then all fills, as outlines of one width share one edge threshold and the labels
    /// go out in two batches instead of two per label.
    /// </summary>
    private void DrawLabelTexts(ReadOnlySpan<WorldText> list, int count, int layer)
    {
        TextRenderer.BeginBatch();
        for (var pass = 0; pass < 2; pass++)
        {
            for (var k = 0; k < count; k++)
            {
                ref readonly var item = ref labels[k];
                if (item.Layer != layer) continue;
                var w = list[item.Index];
                if (string.IsNullOrEmpty(w.Text)) continue;
                var size = TextRenderer.Measure(w.Text, item.SizePx);
                var topLeft = new Vector2(MathF.Round(item.Center.X - size.X * 0.5f), MathF.Round(item.Center.Y - size.Y * 0.5f));
                if (pass == 0)
                {
                    var outline = w.OutlineColor;
                    if (outline.A > 0f) TextRenderer.DrawOutline(w.Text, topLeft, item.SizePx, outline.WithAlpha(outline.A * item.Fade), MathF.Max(1f, w.OutlineWidth * item.SizePx));
                }
                else
                {
                    TextRenderer.Draw(w.Text, topLeft, item.SizePx, w.Color.WithAlpha(w.Color.A * item.Fade));
                }
            }
        }
        TextRenderer.EndBatch();
    }

    /// <summary>A label gathered for drawing: its badge's half extents and layer, or layer -1 for a bare label.</summary>
    internal readonly record struct LabelItem(int Index, Vector2 Center, float SizePx, float Fade, Vector2 Half, int Layer);

    private void EnsureSort(int n)
    {
        if (sortItems.Length < n) sortItems = new SortItem[Math.Max(n, sortItems.Length * 2)];
    }

    public void Dispose()
    {
        if (!loaded) return;
        loaded = false;
        foreach (var b in batches) b?.Dispose();
        sprites?.Dispose();
        if (litShaderValid) Raylib.UnloadShader(litShader);
    }

    private readonly record struct SortItem(float Depth, int Index)
    {
        // A cached delegate: sorting through an IComparer would wrap it in a new delegate on every call.
        public static readonly Comparison<SortItem> FarFirst = static (a, b) => b.Depth.CompareTo(a.Depth);
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct InstanceData
    {
        public Matrix4x4 Model;
        public Vector4 Color;
        public Vector4 Emission;
    }

    /// <summary>One mesh kind: its instances this frame, split into opaque and transparent, and their GPU buffer.</summary>
    private sealed class MeshBatch(Mesh mesh) : IDisposable
    {
        private static readonly int Stride = sizeof(InstanceData);
        private InstanceData[] opaque = new InstanceData[64];
        private InstanceData[] transparent = new InstanceData[16];
        private int opaqueCount;
        private int transparentCount;
        private uint vbo;
        private int capacity;

        public Mesh Mesh = mesh;

        public void Reset()
        {
            opaqueCount = 0;
            transparentCount = 0;
        }

        /// <summary>
        /// Room for this many opaque instances (and transparent ones too, if asked) without growing, the instance
        /// buffer on the GPU included.
        /// </summary>
        public void Reserve(int count, bool transparentToo)
        {
            if (opaque.Length < count) Array.Resize(ref opaque, (int)BitOperations.RoundUpToPowerOf2((uint)count));
            if (transparentToo && transparent.Length < count) Array.Resize(ref transparent, (int)BitOperations.RoundUpToPowerOf2((uint)count));
            EnsureCapacity(count);
        }

        public void Add(in InstanceData data, bool isTransparent)
        {
            if (isTransparent)
            {
                if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparent.Length * 2);
                transparent[transparentCount++] = data;
            }
            else
            {
                if (opaqueCount == opaque.Length) Array.Resize(ref opaque, opaque.Length * 2);
                opaque[opaqueCount++] = data;
            }
        }

        /// <summary>Makes the instance buffer hold at least n instances and wires it into the mesh's vertex array.</summary>
        public void EnsureCapacity(int n)
        {
            if (n <= capacity) return;
            var newCapacity = Math.Max(n, capacity * 2);
            if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
            vbo = Rlgl.LoadVertexBuffer(null, newCapacity * Stride, true);
            capacity = newCapacity;

            Rlgl.EnableVertexArray(Mesh.VaoId);
            Rlgl.EnableVertexBuffer(vbo);
            for (var i = 0; i < 4; i++)
            {
                var loc = (uint)(LitShaderSource.InstanceModelLocation + i);
                Rlgl.SetVertexAttribute(loc, 4, RlFloat, false, Stride, i * 16);
                Rlgl.SetVertexAttributeDivisor(loc, 1);
                Rlgl.EnableVertexAttribute(loc);
            }
            SetInstanceAttribute(LitShaderSource.InstanceColorLocation, 64);
            SetInstanceAttribute(LitShaderSource.InstanceEmissionLocation, 80);
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableVertexArray();
        }

        private static void SetInstanceAttribute(int location, int offset)
        {
            Rlgl.SetVertexAttribute((uint)location, 4, RlFloat, false, Stride, offset);
            Rlgl.SetVertexAttributeDivisor((uint)location, 1);
            Rlgl.EnableVertexAttribute((uint)location);
        }

        /// <summary>Uploads and draws one pass in a single instanced call; returns the number of draw calls.</summary>
        public int Draw(bool transparent)
        {
            var data = transparent ? this.transparent : opaque;
            var count = transparent ? transparentCount : opaqueCount;
            if (count == 0) return 0;
            EnsureCapacity(count);
            fixed (InstanceData* p = data) Rlgl.UpdateVertexBuffer(vbo, p, count * Stride, 0);
            Rlgl.EnableVertexArray(Mesh.VaoId);
            if (Mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, Mesh.TriangleCount * 3, null, count);
            else Rlgl.DrawVertexArrayInstanced(0, Mesh.VertexCount, count);
            return 1;
        }

        /// <summary>One raylib draw per instance with its default (unlit) shader, for drivers that reject ours.</summary>
        public int DrawFallback(Raylib_cs.Material material, Vector3 cameraPosition)
        {
            for (var pass = 0; pass < 2; pass++)
            {
                var data = pass == 0 ? opaque : transparent;
                var count = pass == 0 ? opaqueCount : transparentCount;
                for (var i = 0; i < count; i++)
                {
                    ref var d = ref data[i];
                    var c = new Color(d.Color.X, d.Color.Y, d.Color.Z, d.Color.W);
                    c = RenderSettings.ApplyFog(c, Vector3.Distance(d.Model.Translation, cameraPosition));
                    material.Maps[0].Color = c.ToRaylib();
                    Raylib.DrawMesh(Mesh, material, d.Model.ToRaylib());
                }
            }
            return opaqueCount + transparentCount;
        }

        public void Dispose()
        {
            if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
            vbo = 0;
            Raylib.UnloadMesh(Mesh);
        }
    }
}
