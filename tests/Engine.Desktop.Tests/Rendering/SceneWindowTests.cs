/*
 * Checks the scene renderer by what reaches a real window. A picture test makes a host, opens a
 * window, builds a small scene, draws a few frames and compares pixels at the places where the
 * camera projects known world points; it unloads the picture in a finally block, before the using
 * declaration disposes the window. The frame loop test reads its picture from the saved file
 * instead, and the allocation tests take none: they warm the renderer up and then measure the
 * bytes allocated over a run of frames. Scene settings and objects must be in place before the
 * frames are drawn.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Tests.Rendering;

public sealed class SceneWindowTests
{
    private static readonly Engine.Color Sky = new(0.2f, 0.4f, 0.8f);
    private static readonly Engine.Color Red = new(1f, 0f, 0f);
    private static readonly Engine.Color Green = new(0f, 1f, 0f);

    /// <summary>
    /// Guards against a mirrored picture: the camera stands at z = -10 and looks along +z, where +x
    /// must come out on the right. Two colours and two shapes tell the sides apart.
    /// </summary>
    [WindowFact]
    public void World_plus_x_is_drawn_on_the_right_half_and_minus_x_on_the_left()
    {
        var host = new TestHost();
        using var window = TestWindow.ForScene("scene-handedness");
        SceneKit.Camera(new Vector3(0f, 0f, -10f), Vector3.Zero, Sky);
        SceneKit.Sun();
        SceneKit.Mesh(PrimitiveMesh.Cube, new Vector3(2.5f, 0f, 0f), Red, 1.5f);
        SceneKit.Mesh(PrimitiveMesh.Sphere, new Vector3(-2.5f, 0f, 0f), Green, 1.5f);

        var image = TestWindow.Frames(host, shotName: "handedness");
        try
        {
            const int half = TestWindow.SceneWidth / 2;
            // Both halves are counted for both colours, because a count on the right side alone
            // would not notice a stray copy on the other. The sphere has radius 0.75 around x =
            // -2.5 and so ends at x = -1.75, which leaves no reason for green to cross the middle.
            var redRight = TestWindow.Count(image, half, 0, TestWindow.SceneWidth, TestWindow.SceneHeight, TestWindow.IsRed);
            var redLeft = TestWindow.Count(image, 0, 0, half, TestWindow.SceneHeight, TestWindow.IsRed);
            var greenLeft = TestWindow.Count(image, 0, 0, half, TestWindow.SceneHeight, TestWindow.IsGreen);
            var greenRight = TestWindow.Count(image, half, 0, TestWindow.SceneWidth, TestWindow.SceneHeight, TestWindow.IsGreen);
            Assert.True(redRight > 500 && redLeft == 0, $"red right {redRight}, left {redLeft}");
            Assert.True(greenLeft > 500 && greenRight == 0, $"green left {greenLeft}, right {greenRight}");
            Assert.True(TestWindow.Renderer.LitShaderAvailable);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void A_red_cube_is_red_where_the_camera_projects_it_and_the_background_fills_the_rest()
    {
        var host = new TestHost();
        using var window = TestWindow.ForScene("scene-cube");
        var camera = SceneKit.Camera(new Vector3(0f, 3f, -8f), new Vector3(0f, 0f, 2f), Sky);
        SceneKit.Sun();
        var cube = SceneKit.Mesh(PrimitiveMesh.Cube, new Vector3(-1f, 0.5f, 2f), Red, 2f);

        var image = TestWindow.Frames(host, shotName: "cube");
        try
        {
            // The projected centre lies inside the cube, so the pixel there shows the first face
            // on that line of sight. Ambient alone would give a red of 0.4 * 255 = 102, which is
            // why the second check below asks for more than 110.
            var center = camera.WorldToScreenPoint(cube.Transform.Position);
            var atCube = TestWindow.At(image, center);
            Assert.True(TestWindow.IsRed(atCube), $"cube pixel {atCube.R},{atCube.G},{atCube.B}");
            // Lit, not flat: the face towards the light is brighter than what ambient alone gives (0.4 * 255).
            Assert.True(atCube.R > 110, $"red {atCube.R}");

            // The four points lie 5 pixels in from the window's corners, away from the cube. The
            // small tolerance leaves room for rounding of the colour channels.
            foreach (var (x, y) in new[] { (5, 5), (TestWindow.SceneWidth - 5, TestWindow.SceneHeight - 5), (TestWindow.SceneWidth - 5, 5), (5, TestWindow.SceneHeight - 5) })
            {
                var corner = TestWindow.At(image, x, y);
                Assert.True(TestWindow.Distance(corner, Sky) <= 6, $"corner {x},{y}: {corner.R},{corner.G},{corner.B}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Compares two cubes of the same red at different depths, so that the fog is what sets their
    /// colours apart.
    /// </summary>
    [WindowFact]
    public void Fog_tints_far_objects_towards_the_fog_colour()
    {
        var host = new TestHost();
        using var window = TestWindow.ForScene("scene-fog");
        var fog = new Engine.Color(0.9f, 0.9f, 0.9f);
        var camera = SceneKit.Camera(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 10f), Sky);
        SceneKit.Sun();
        RenderSettings.FogEnabled = true;
        RenderSettings.FogColor = fog;
        // Depth counts from the camera at z = -5. The near cube's centre is at 3 + 5 = 8, just
        // where the fog starts, and the far one's at 45 + 5 = 50, which is 42 of the 52 units
        // between start and end.
        RenderSettings.FogStart = 8f;
        RenderSettings.FogEnd = 60f;
        // The cubes stand on opposite sides of the view axis, at -1.2 / 8 = -0.15 and 6 / 50 =
        // 0.12 across per unit of depth, so the near one does not hide the far one. The far cube
        // is larger to stay easy to hit with one pixel.
        var near = SceneKit.Mesh(PrimitiveMesh.Cube, new Vector3(-1.2f, 0f, 3f), Red, 1f);
        var far = SceneKit.Mesh(PrimitiveMesh.Cube, new Vector3(6f, 0f, 45f), Red, 6f);

        var image = TestWindow.Frames(host, shotName: "fog");
        try
        {
            var nearPixel = TestWindow.At(image, camera.WorldToScreenPoint(near.Transform.Position));
            var farPixel = TestWindow.At(image, camera.WorldToScreenPoint(far.Transform.Position));
            Assert.True(TestWindow.IsRed(nearPixel), $"near {nearPixel.R},{nearPixel.G},{nearPixel.B}");
            // The far pixel has to be nearer to the fog colour than the near pixel by a wide
            // margin. Comparing the two, rather than asking for an exact colour, keeps the test
            // free of the precise shading.
            Assert.True(TestWindow.Distance(farPixel, fog) < TestWindow.Distance(nearPixel, fog) - 150,
                $"far {farPixel.R},{farPixel.G},{farPixel.B} vs near {nearPixel.R},{nearPixel.G},{nearPixel.B}");
            // Far but not past the fog end: still redder than the fog.
            Assert.True(farPixel.R > farPixel.G + 20, $"far {farPixel.R},{farPixel.G},{farPixel.B}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void Overrides_and_emission_reach_the_picture()
    {
        var host = new TestHost();
        using var window = TestWindow.ForScene("scene-overrides");
        var camera = SceneKit.Camera(new Vector3(0f, 0f, -8f), Vector3.Zero, Sky);
        // No light and black ambient: only emission can make a pixel bright.
        RenderSettings.AmbientColor = Engine.Color.Black;
        var shared = new Material("shared") { Color = Red };
        var plain = SceneKit.Mesh(PrimitiveMesh.Cube, new Vector3(-1.5f, 0f, 0f), Red);
        var overridden = SceneKit.Mesh(PrimitiveMesh.Cube, new Vector3(1.5f, 0f, 0f), Red);
        // Both renderers share one material, so a difference between the two cubes can come only
        // from the overrides set on one of them.
        plain.SharedMaterial = shared;
        overridden.SharedMaterial = shared;
        var block = new MaterialOverrides();
        block.SetColor(Material.EmissionColorProperty, Green);
        overridden.SetOverrides(block);

        var image = TestWindow.Frames(host, shotName: "overrides");
        try
        {
            // The plain cube must stay dark: if the override were written into the shared
            // material, it would glow as well. The low red of the glowing cube shows that its base
            // colour adds next to nothing without light.
            var dark = TestWindow.At(image, camera.WorldToScreenPoint(plain.Transform.Position));
            var glowing = TestWindow.At(image, camera.WorldToScreenPoint(overridden.Transform.Position));
            Assert.True(dark.R < 20 && dark.G < 20, $"unlit cube {dark.R},{dark.G},{dark.B}");
            Assert.True(glowing.G > 230 && glowing.R < 20, $"emissive cube {glowing.R},{glowing.G},{glowing.B}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void Sprites_and_label_badges_are_drawn_where_they_stand()
    {
        var host = new TestHost();
        using var window = TestWindow.ForScene("scene-sprites");
        var camera = SceneKit.Camera(new Vector3(0f, 0f, -10f), Vector3.Zero, Sky);
        var yellow = new Engine.Color(1f, 0.9f, 0f);
        var spriteObj = new SceneObject("Sprite");
        spriteObj.Transform.Position = new Vector3(-2f, 2f, 0f);
        var sprite = spriteObj.AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Square;
        sprite.Color = yellow;
        sprite.Size = new Vector2(2f, 2f);

        var badgeColor = new Engine.Color(0.1f, 0.8f, 0.3f);
        var labelObj = new SceneObject("Badge");
        // The label stands 40 units from the camera, where a world size of 0.2 would be very small
        // on screen, so the minimum screen size decides how large it is drawn.
        labelObj.Transform.Position = new Vector3(2f, -2f, 30f);
        var label = labelObj.AddComponent<WorldText>();
        label.Text = "12";
        label.Size = 0.2f;          // tiny in the world: the minimum screen size keeps it readable
        label.MinScreenSize = 30f;
        label.Background = Sprite.Circle;
        label.BackgroundColor = badgeColor;

        var image = TestWindow.Frames(host, shotName: "sprites");
        try
        {
            // No sun is made in this test, and the sprite is still expected in its own full
            // colour.
            var spritePixel = TestWindow.At(image, camera.WorldToScreenPoint(spriteObj.Transform.Position));
            Assert.True(TestWindow.Distance(spritePixel, yellow) < 12, $"sprite {spritePixel.R},{spritePixel.G},{spritePixel.B}");

            // A badge 30 * 1.8 = 54 px across has a radius of 27, so the sample at 20 px lies 7
            // inside the edge and the one at 40 px lies 13 outside. Both are taken to the side
            // because the number covers the centre.
            var badge = camera.WorldToScreenPoint(labelObj.Transform.Position);
            // The badge is 30 px * 1.8 across: a ring 20 px out from its centre is badge colour, 40 px out is sky.
            var inside = TestWindow.At(image, (int)badge.X - 20, (int)badge.Y);
            var outside = TestWindow.At(image, (int)badge.X - 40, (int)badge.Y);
            Assert.True(TestWindow.Distance(inside, badgeColor) < 12, $"badge {inside.R},{inside.G},{inside.B}");
            Assert.True(TestWindow.Distance(outside, Sky) < 12, $"outside {outside.R},{outside.G},{outside.B}");
            // The number is drawn over the badge: white pixels near its centre.
            var white = TestWindow.Count(image, (int)badge.X - 15, (int)badge.Y - 15, (int)badge.X + 15, (int)badge.Y + 15,
                c => c.R > 200 && c.G > 200 && c.B > 200);
            Assert.True(white > 5, $"white text pixels {white}");
            // The count takes in the label only; the sprite does not add to it.
            Assert.Equal(1, TestWindow.Renderer.LastLabels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void A_label_without_a_badge_never_shows_through_a_badge_in_front_of_it()
    {
        var host = new TestHost();
        using var window = TestWindow.ForScene("scene-bare-label");
        var camera = SceneKit.Camera(new Vector3(0f, 0f, -10f), Vector3.Zero, Sky);
        var badgeColor = new Engine.Color(0.1f, 0.8f, 0.3f);
        // Makes a white label without a background; the caller turns one into a badge by setting
        // the background afterwards.
        WorldText Label(Vector3 at, string text, float screenSize)
        {
            var obj = new SceneObject($"Label {text}");
            obj.Transform.Position = at;
            var label = obj.AddComponent<WorldText>();
            label.Text = text;
            label.Size = 0.2f;
            label.MinScreenSize = screenSize;
            label.Color = Engine.Color.White;
            return label;
        }
        // A big bare "x2" far behind a plain badge on the same line of sight, and one to the side that nothing covers.
        Label(new Vector3(0f, 0f, 20f), "x2", 60f);
        Label(new Vector3(-3f, 0f, 20f), "x2", 60f);
        // The badge's own text is empty, so white pixels found on it can only come from the label
        // 20 units behind.
        var badge = Label(new Vector3(0f, 0f, 0f), "", 60f);
        badge.Background = Sprite.Circle;
        badge.BackgroundColor = badgeColor;

        var image = TestWindow.Frames(host, shotName: "bare-label");
        try
        {
            static bool White(Raylib_cs.Color c) => c.R > 200 && c.G > 200 && c.B > 200;
            var covered = camera.WorldToScreenPoint(badge.Transform.Position);
            // This repeats the position given to the second label above, and the two must be
            // changed together.
            var open = camera.WorldToScreenPoint(new Vector3(-3f, 0f, 20f));
            // With 60 * 1.8 = 108 px across, the badge has a radius of 54. The corners of this
            // rectangle are about 32 px from the centre, so the whole of it lies on the badge.
            var whiteOnBadge = TestWindow.Count(image, (int)covered.X - 25, (int)covered.Y - 20, (int)covered.X + 25, (int)covered.Y + 20, White);
            var whiteInOpen = TestWindow.Count(image, (int)open.X - 25, (int)open.Y - 20, (int)open.X + 25, (int)open.Y + 20, White);
            // The uncovered label is checked first: without it, a renderer that drew no text at
            // all would pass the check for zero white pixels.
            Assert.True(whiteInOpen > 20, $"uncovered label's white pixels {whiteInOpen}");
            Assert.True(whiteOnBadge == 0, $"white pixels on the badge {whiteOnBadge}");
            // The covered label and the blank badge are both expected in the count, so hiding the
            // label by leaving it out of the frame would fail here.
            Assert.Equal(3, TestWindow.Renderer.LastLabels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Unlike the bare label test, the farther label has a badge of its own, so its number must be
    /// drawn over its own badge and still under the nearer one.
    /// </summary>
    [WindowFact]
    public void A_nearer_badge_covers_the_number_of_a_farther_badge_behind_it()
    {
        var host = new TestHost();
        using var window = TestWindow.ForScene("scene-stacked-badges");
        var camera = SceneKit.Camera(new Vector3(0f, 0f, -10f), Vector3.Zero, Sky);
        var badgeColor = new Engine.Color(0.1f, 0.8f, 0.3f);
        WorldText Badge(Vector3 at, string text)
        {
            var obj = new SceneObject($"Badge {text}");
            obj.Transform.Position = at;
            var label = obj.AddComponent<WorldText>();
            label.Text = text;
            label.Size = 0.2f;
            label.MinScreenSize = 40f;
            label.Color = Engine.Color.White;
            label.Background = Sprite.Circle;
            label.BackgroundColor = badgeColor;
            return label;
        }
        // A "1" right behind a blank badge on the same line of sight, and a "1" to the side that nothing covers.
        Badge(new Vector3(0f, 0f, 20f), "1");
        Badge(new Vector3(-4f, 0f, 20f), "1");
        var front = Badge(new Vector3(0f, 0f, 0f), "");

        var image = TestWindow.Frames(host, shotName: "stacked-badges");
        try
        {
            static bool White(Raylib_cs.Color c) => c.R > 200 && c.G > 200 && c.B > 200;
            var covered = camera.WorldToScreenPoint(front.Transform.Position);
            var open = camera.WorldToScreenPoint(new Vector3(-4f, 0f, 20f));
            // The front badge is 40 * 1.8 = 72 px across, a radius of 36, and the corners of this
            // square are about 28 px out, so only the badge itself is searched.
            var whiteOnFront = TestWindow.Count(image, (int)covered.X - 20, (int)covered.Y - 20, (int)covered.X + 20, (int)covered.Y + 20, White);
            var whiteInOpen = TestWindow.Count(image, (int)open.X - 20, (int)open.Y - 20, (int)open.X + 20, (int)open.Y + 20, White);
            Assert.True(whiteInOpen > 10, $"uncovered badge's white pixels {whiteInOpen}");
            Assert.True(whiteOnFront == 0, $"white pixels on the front badge {whiteOnFront}");
            Assert.Equal(3, TestWindow.Renderer.LastLabels);
            // The two far badges stand at the same depth and the front one 20 units nearer; two
            // layers are expected for the three.
            Assert.Equal(2, TestWindow.Renderer.LastBadgeLayers);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void The_frame_loop_stops_after_the_frame_count_and_saves_the_screenshot_frame()
    {
        var host = new TestHost();
        using var window = TestWindow.ForScene("scene-loop");
        var camera = SceneKit.Camera(new Vector3(0f, 0f, -6f), Vector3.Zero, Sky);
        SceneKit.Sun();
        var cube = SceneKit.Mesh(PrimitiveMesh.Cube, Vector3.Zero, Red, 2f);
        var path = Path.Combine(TestWindow.ShotDirectory, $"loop-{Environment.ProcessId}.png");
        // A file left from an earlier run with the same process id would make the check for its
        // existence pass, so it is removed first.
        File.Delete(path);
        var quitting = 0;
        // Counting, rather than setting a flag, also catches the event being raised twice.
        Application.Quitting += () => quitting++;

        // The screenshot is asked for at 4 and the end at 6, so the loop has to go on after
        // saving; the frame count checked below shows that it did.
        var code = DesktopApp.RunFrames(host, new DesktopOptions { Frames = 6, ScreenshotPath = path, ScreenshotFrame = 4 });

        Assert.Equal(DesktopApp.ExitOk, code);
        Assert.Equal(6, Time.FrameCount);
        Assert.Equal(1, quitting);
        Assert.True(File.Exists(path));
        var shot = Raylib.LoadImage(path);
        try
        {
            Assert.Equal(TestWindow.SceneWidth, shot.Width);
            Assert.Equal(TestWindow.SceneHeight, shot.Height);
            // The cube stands at the point the camera looks at, so it is found in the middle of
            // the saved picture, while the pixel near the corner shows the background.
            Assert.True(TestWindow.IsRed(TestWindow.At(shot, camera.WorldToScreenPoint(cube.Transform.Position))));
            Assert.True(TestWindow.Distance(TestWindow.At(shot, 3, 3), Sky) <= 6);
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }
}

/// <summary>
/// Both tests draw frames until the buffers have grown and one-time work is done, and only then
/// start measuring. Each also checks that enough was really drawn, since an empty picture would
/// allocate nothing as well.
/// </summary>
public sealed class SceneAllocationTests
{
    [WindowFact]
    public void A_frame_that_sees_more_meshes_than_any_before_draws_without_allocating_once_room_was_made()
    {
        var host = new TestHost();
        using var window = TestWindow.ForScene("scene-room");
        SceneKit.Camera(new Vector3(0f, 4f, -10f), new Vector3(0f, 0f, 5f), new Engine.Color(0.3f, 0.5f, 0.9f));
        SceneKit.Sun();
        // A few meshes in sight, and a crowd behind the camera, out of sight while the first frames are drawn.
        SceneKit.Mesh(PrimitiveMesh.Cube, new Vector3(-1f, 0f, 3f), new Engine.Color(0.2f, 0.6f, 0.2f));
        SceneKit.Mesh(PrimitiveMesh.Sphere, new Vector3(1f, 0f, 3f), new Engine.Color(0.2f, 0.6f, 0.2f));
        var crowd = new List<MeshRenderer>();
        // The crowd fills 20 rows of 20: i / 20 is a whole-number division, so z runs from -40 to
        // -59, behind the camera at z = -10 that looks towards +z.
        for (var i = 0; i < 400; i++)
            crowd.Add(SceneKit.Mesh(i % 2 == 0 ? PrimitiveMesh.Cube : PrimitiveMesh.Sphere, new Vector3(i % 20 - 10f, 0f, -40f - i / 20), new Engine.Color(0.8f, 0.4f, 0.2f)));
        host.Host.Render = TestWindow.Renderer.Draw;
        // The renderer's ReserveRoom is tied to the host's event, so that the headroom call after
        // the first frames can reach it.
        host.Host.HeadroomReserved += TestWindow.Renderer.ReserveRoom;
        // The local function is called directly and not turned into a delegate, so calling it adds
        // no allocation of its own to the measured frames.
        void Frame()
        {
            Raylib.BeginDrawing();
            host.Step(1f / 60f);
            Raylib.EndDrawing();
        }
        for (var i = 0; i < 30; i++) Frame();
        // Room is made while the crowd is still out of sight. Coming later, the growth would fall
        // into the measured frames.
        host.Host.ReserveHeadroom();

        // Then all of it comes into view at once.
        for (var i = 0; i < crowd.Count; i++) crowd[i].Transform.Position = new Vector3((i % 10 - 5f) * 0.8f, i / 10 % 4 * 0.6f, 4f + i / 40);
        // Measuring starts after the move, so only drawing counts, and the first measured frame is
        // also the first to see the crowd. The new places form ten layers of 10 by 4, with z from
        // 4 to 13.
        var allocations = ThreadAllocations.Start();
        for (var i = 0; i < 30; i++) Frame();
        // The total is read before the assertions, because building their messages allocates too.
        var allocated = allocations.Bytes;

        Assert.True(TestWindow.Renderer.LastMeshInstances > 300, $"{TestWindow.Renderer.LastMeshInstances} drawn");
        Assert.Equal(0L, allocated);
    }

    [WindowFact]
    public void Drawing_a_full_scene_allocates_nothing_per_frame()
    {
        var host = new TestHost();
        using var window = TestWindow.ForScene("scene-alloc");
        SceneKit.Camera(new Vector3(0f, 4f, -10f), new Vector3(0f, 0f, 5f), new Engine.Color(0.3f, 0.5f, 0.9f));
        SceneKit.Sun();
        RenderSettings.FogEnabled = true;
        var meshes = new[] { PrimitiveMesh.Cube, PrimitiveMesh.Sphere, PrimitiveMesh.Cylinder, PrimitiveMesh.Cone, PrimitiveMesh.Plane, PrimitiveMesh.Quad };
        for (var i = 0; i < 300; i++)
        {
            // Rows of 20 run away from the camera, with z from 0 to 28 because i / 20 is divided
            // as whole numbers before it is doubled. Every seventh mesh is half transparent, so
            // see-through and solid ones are mixed; i % 3 / 2f gives a red of 0, 0.5 or 1.
            var r = SceneKit.Mesh(meshes[i % meshes.Length], new Vector3(i % 20 - 10f, 0f, i / 20 * 2f), new Engine.Color(i % 3 / 2f, 0.5f, 0.2f, i % 7 == 0 ? 0.5f : 1f));
            var label = r.SceneObject.AddComponent<WorldText>();
            // The strings are made here, before measuring, so the frames themselves only read
            // them.
            label.Text = (i % 50).ToString(System.Globalization.CultureInfo.InvariantCulture);
            label.OutlineColor = Engine.Color.Black;
            label.Background = i % 2 == 0 ? Sprite.Circle : Sprite.Star;
        }
        var fx = new SceneObject("Fx").AddComponent<ParticleSystem>();
        fx.EmissionRate = 100f;
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Ring;
        var trail = new SceneObject("Trail").AddComponent<TrailRenderer>();
        // A small distance lets the moving trail keep gaining points during the measured frames.
        trail.MinVertexDistance = 0.01f;

        host.Host.Render = TestWindow.Renderer.Draw;
        void Frame(int i)
        {
            // The trail is moved before the step, so each frame works with a new position.
            trail.Transform.Position = new Vector3(MathF.Sin(i * 0.2f) * 3f, 1f, 2f);
            DesktopInput.Update();
            Raylib.BeginDrawing();
            host.Step(1f / 60f);
            Raylib.EndDrawing();
        }
        for (var i = 0; i < 60; i++) Frame(i);
        var allocations = ThreadAllocations.Start();
        // The index goes on from 60, so the trail follows its path without a jump between warm-up
        // and measurement.
        for (var i = 60; i < 120; i++) Frame(i);
        var allocated = allocations.Bytes;
        host.Host.Render = null;

        Assert.Equal(0, allocated);
        // These checks show that meshes, labels, particles and the trail were all at work, so the
        // zero above says something about each of them.
        Assert.True(TestWindow.Renderer.LastMeshInstances > 100);
        Assert.True(TestWindow.Renderer.LastLabels > 50);
        Assert.True(fx.ParticleCount > 0 && trail.PointCount > 2);
    }
}

/// <summary>
/// Covers sprites whose colour comes from two material properties, set by name, instead of the
/// renderer's single colour.
/// </summary>
public sealed class SpriteGradientWindowTests
{
    [WindowFact]
    public void A_sprite_material_with_top_and_bottom_colours_is_drawn_as_a_vertical_gradient()
    {
        var host = new TestHost();
        using var window = TestWindow.ForScene("scene-gradient");
        var camera = SceneKit.Camera(new Vector3(0f, 0f, -10f), Vector3.Zero, Engine.Color.Black);
        var o = new SceneObject("Sky");
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(4f, 4f);
        sprite.Material.SetColor("_TopColor", new Engine.Color(1f, 0f, 0f));
        sprite.Material.SetColor("_BottomColor", new Engine.Color(0f, 0f, 1f));

        var image = TestWindow.Frames(host, shotName: "gradient");
        try
        {
            // The sprite is 4 high and spans y from -2 to 2. At y = 1.8 the blend is (1.8 + 2) / 4
            // = 0.95 towards the top, which gives a red of about 242 and a blue of about 13; the
            // lower sample is the reverse.
            var top = TestWindow.At(image, camera.WorldToScreenPoint(new Vector3(0f, 1.8f, 0f)));
            var bottom = TestWindow.At(image, camera.WorldToScreenPoint(new Vector3(0f, -1.8f, 0f)));
            var middle = TestWindow.At(image, camera.WorldToScreenPoint(Vector3.Zero));
            Assert.True(top.R > 200 && top.B < 40, $"top {top.R},{top.G},{top.B}");
            Assert.True(bottom.B > 200 && bottom.R < 40, $"bottom {bottom.R},{bottom.G},{bottom.B}");
            // Halfway, both channels should be near 127. The range is wide enough for rounding but
            // rules out a hard edge between the two colours, which would leave one channel near 0.
            Assert.InRange((int)middle.R, 100, 155);
            Assert.InRange((int)middle.B, 100, 155);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
