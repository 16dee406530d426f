/*
 * Covers the camera's mapping between world and screen, the choice of the main camera, the screen
 * size behind the aspect ratio, linear fog and the size limits of world text. Most of this state
 * is static, so the constructor sets a 540x960 screen after the host field has been created, and a
 * new host resets it. The projection tests work from bottom-left pixels with depth as the third
 * component, and check the direct mapping, its inverse and the matrices against each other.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class CameraTests
{
    private readonly TestHost host = new();

    /// <summary>
    /// Field initialisers run before this body, so the new host's reset comes first and does not
    /// wipe this size.
    /// </summary>
    public CameraTests() => Camera.ScreenSize = new Vector2(540f, 960f);

    private static Camera MakeCamera(Vector3 position, Quaternion rotation, string tag = "Untagged")
    {
        // Tag and pose are in place before the camera component is added, so the camera starts out
        // with both.
        var o = new SceneObject("Cam") { Tag = tag };
        o.Transform.SetPositionAndRotation(position, rotation);
        return o.AddComponent<Camera>();
    }

    [Theory]
    // world point, expected screen x, y (px from bottom-left), depth; camera at origin looking +z, fov 60, 540x960.
    [InlineData(0f, 0f, 10f, 270f, 480f, 10f)]
    [InlineData(0f, 5.7735f, 10f, 270f, 960f, 10f)]     // top edge: tan(30°) * 10 up
    [InlineData(0f, -5.7735f, 10f, 270f, 0f, 10f)]     // bottom edge
    [InlineData(3.2476f, 0f, 10f, 540f, 480f, 10f)]    // right edge: tan(30°) * 10 * 540/960
    [InlineData(-3.2476f, 0f, 20f, 135f, 480f, 20f)]      // a quarter from the left at twice the depth
    public void World_to_screen_maps_points_to_pixels_from_the_bottom_left(float x, float y, float z, float sx, float sy, float depth)
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // The 60 degrees are vertical: half the height at depth 10 is 5.7735, and half the width
        // is that times 540/960, or 3.2476. Depth is measured along the view direction, so the top
        // edge point still reads 10 although it is about 11.5 away.
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, p.X, 0.05f);
        Assert.Equal(sy, p.Y, 0.05f);
        Assert.Equal(depth, p.Z, 1e-3f);
    }

    [Fact]
    public void World_plus_x_is_on_the_right_for_a_turned_camera_too()
    {
        // Looking along +x (yaw 90), the world's -z side is on the camera's right.
        var cam = MakeCamera(new Vector3(0f, 2f, 0f), Rotation.Euler(0f, 90f, 0f));
        var ahead = cam.WorldToScreenPoint(new Vector3(10f, 2f, 0f));
        // Two units to the right at depth 10 is about 166 px from the centre, near x = 436. A
        // mirrored view would give about 104, so the loose limit of 300 still tells them apart.
        var right = cam.WorldToScreenPoint(new Vector3(10f, 2f, -2f));
        Assert.Equal(270f, ahead.X, 0.05f);
        Assert.True(right.X > 300f, $"x {right.X}");
        Assert.Equal(10f, ahead.Z, 1e-3f);
    }

    [Fact]
    public void Points_behind_the_camera_have_negative_depth()
    {
        var cam = MakeCamera(new Vector3(0f, 0f, 5f), Quaternion.Identity);
        Assert.True(cam.WorldToScreenPoint(Vector3.Zero).Z < 0f);
    }

    [Theory]
    [InlineData(100f, 200f, 5f)]
    [InlineData(500f, 900f, 40f)]
    [InlineData(0f, 0f, 1f)]
    public void Screen_to_world_inverts_world_to_screen(float sx, float sy, float depth)
    {
        var cam = MakeCamera(new Vector3(1f, 3f, -4f), Rotation.Euler(20f, -35f, 0f));
        // A pixel alone is a whole ray; the depth in the third component picks the one point on it
        // that can be mapped back.
        var world = cam.ScreenToWorldPoint(new Vector3(sx, sy, depth));
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(sx, back.X, 0.05f);
        Assert.Equal(sy, back.Y, 0.05f);
        Assert.Equal(depth, back.Z, 1e-3f);
    }

    [Fact]
    public void View_projection_matrices_agree_with_world_to_screen()
    {
        var cam = MakeCamera(new Vector3(2f, 5f, -7f), Rotation.Euler(25f, 10f, 0f));
        cam.NearClip = 0.5f;
        cam.FarClip = 100f;
        var point = new Vector3(3f, 1f, 9f);
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second.
        var clip = Vector4.Transform(new Vector4(point, 1f), cam.ViewMatrix * cam.ProjectionMatrix);
        var screen = cam.WorldToScreenPoint(point);
        // Dividing by W gives -1 to 1 across the screen, which is shifted and scaled to pixels: 0
        // becomes 270. Y is not flipped, since pixels count from the bottom.
        Assert.Equal(screen.X, (clip.X / clip.W + 1f) * 0.5f * 540f, 0.05f);
        Assert.Equal(screen.Y, (clip.Y / clip.W + 1f) * 0.5f * 960f, 0.05f);
        // W carries the distance along the view direction, the same number WorldToScreenPoint
        // returns as depth.
        Assert.Equal(screen.Z, clip.W, 1e-3f);

        // Depth runs -1 at the near plane to +1 at the far plane.
        var forward = cam.Transform.Forward;
        // The distances 0.5 here and 100 below must match the clip planes set above.
        var nearClip = Vector4.Transform(new Vector4(cam.Transform.Position + forward * 0.5f, 1f), cam.ViewMatrix * cam.ProjectionMatrix);
        var farClip = Vector4.Transform(new Vector4(cam.Transform.Position + forward * 100f, 1f), cam.ViewMatrix * cam.ProjectionMatrix);
        Assert.Equal(-1f, nearClip.Z / nearClip.W, 1e-3f);
        Assert.Equal(1f, farClip.Z / farClip.W, 1e-3f);
    }

    [Fact]
    public void Main_prefers_the_tagged_enabled_camera_and_forgets_disabled_ones()
    {
        var plain = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Assert.Same(plain, Camera.Main);
        var tagged = MakeCamera(Vector3.Zero, Quaternion.Identity, Camera.MainCameraTag);
        // The tag wins even though the untagged camera was there first.
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(plain, Camera.Main);
        plain.SceneObject.SetActive(false);
        // One camera is disabled as a component and the other through its object; either way it no
        // longer counts.
        Assert.Null(Camera.Main);
        tagged.Enabled = true;
        Assert.Same(tagged, Camera.Main);
        EngineObject.Destroy(tagged.SceneObject);
        // The step lets the destruction take effect before the lookup. The plain camera's object
        // is still inactive, so nothing is left to fall back on.
        host.Step(0.016f);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void A_new_host_forgets_cameras_and_screen_size()
    {
        MakeCamera(Vector3.Zero, Quaternion.Identity);
        Camera.ScreenSize = new Vector2(100f, 100f);
        _ = new TestHost();
        Assert.Null(Camera.Main);
        // The size goes back to following the input, neither the 100x100 set here nor the
        // constructor's 540x960.
        Assert.Equal(new Vector2(Input.ScreenWidth, Input.ScreenHeight), Camera.ScreenSize);
    }

    [Fact]
    public void Aspect_follows_the_input_screen_size_unless_overridden()
    {
        // The constructor has set an explicit size, which would hide the input's; this call drops
        // it, so 800 by 400 gives an aspect of 2.
        Camera.UseInputScreenSize();
        InputFeed.SetScreen(800, 400, 96f);
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(2f, cam.Aspect, 1e-5f);
        Camera.ScreenSize = new Vector2(300f, 600f);
        Assert.Equal(0.5f, cam.Aspect, 1e-5f);
    }

    [Theory]
    [InlineData(false, 50f, 0f)]
    [InlineData(true, 10f, 0f)]
    [InlineData(true, 20f, 0f)]
    [InlineData(true, 50f, 0.5f)]
    [InlineData(true, 80f, 1f)]
    [InlineData(true, 500f, 1f)]
    public void Fog_is_linear_between_start_and_end(bool enabled, float distance, float expected)
    {
        RenderSettings.FogEnabled = enabled;
        RenderSettings.FogStart = 20f;
        RenderSettings.FogEnd = 80f;
        // At 50 the factor is (50 - 20) / (80 - 20) = 0.5. It stays 0 up to the start and 1 from
        // the end on, and disabled fog gives 0 at a distance that would otherwise be half fogged.
        Assert.Equal(expected, RenderSettings.FogFactor(distance), 1e-5f);
    }

    [Fact]
    public void World_text_keeps_a_minimum_screen_size_far_away()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var text = new SceneObject("Label").AddComponent<WorldText>();
        text.Size = 1f;
        text.MinScreenSize = 20f;
        // At depth 10, 1 world unit is 960 / (2 * 10 * tan 30°) ≈ 83 px.
        Assert.Equal(83.14f, text.ScreenSizeAt(cam, 10f), 0.05f);
        // Unlimited, the text would be about 0.83 px high at this depth, so the minimum takes
        // over.
        Assert.Equal(20f, text.ScreenSizeAt(cam, 1000f), 1e-4f);
        text.MaxScreenSize = 50f;
        // The same 83 px as in the first check is now cut to the new maximum.
        Assert.Equal(50f, text.ScreenSizeAt(cam, 10f), 1e-4f);
    }
}
