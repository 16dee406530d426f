/*
 * Plays small example levels frame by frame and checks movement, progress, scoring and the end of
 * a level. The nested fixture builds the services and an input surface, starts the level, and then
 * advances time only when a test steps the host or calls its run method. Tests drive the level
 * from outside, through pointer events or by writing a collider's position, and then read the
 * managers' state. Screen size, pointer input, the shake callback and the time scale are reached
 * through static members, so they don't belong to one fixture instance.
 */
using System.Numerics;
using Engine;
using Hypercasual.Core;
using Hypercasual.Effects;
using Hypercasual.Examples;
using Hypercasual.GameplayComponents;

namespace Hypercasual.Tests.Examples;

public sealed class ExampleLevelTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Level, score, input and effects services, a full-screen input surface and a started level.</summary>
    private sealed class Level
    {
        public readonly GameHost Host = new();
        public readonly LevelManager Manager;
        public readonly ScoreManager Score;
        public readonly List<CameraImpulseType> Shakes = [];

        /// <summary>
        /// With no speed given the settings hold a zero vector, which suits the plane tests because
        /// they move their own object.
        /// </summary>
        public Level(Vector3? speed = null)
        {
            InputFeed.SetScreen(1080, 1920, 96f);
            var services = new SceneObject("Services");
            Manager = services.AddComponent<LevelManager>();
            var settings = new GameSettingsExample { Speed = speed ?? Vector3.Zero };
            services.AddComponent<GameSettingsProvider>().settings = settings;
            settings.Init(settings); // the provider boxed nothing when it woke up without an asset
            Score = services.AddComponent<ScoreManager>();
            services.AddComponent<InputManager>();
            services.AddComponent<EffectsManager>();
            new SceneObject("Camera Target").AddComponent<CameraTarget>();
            // The input surface is stretched over its canvas, so the pointer position (540, 900)
            // used below lands on it within the 1080 by 1920 screen.
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var surface = new SceneObject("Input", canvas.Transform);
            surface.AddComponent<RectLayout>().Stretch();
            surface.AddComponent<Image>().Color = Color.Clear;
            surface.AddComponent<InputPanel>();
            EffectsManager._cameraShake += Shakes.Add;
            // One frame passes before the level starts and one after, so a test begins with a
            // level that is already playing.
            Host.Step(Dt);
            Manager.StartLevel();
            Host.Step(Dt);
        }

        public void Run(float seconds)
        {
            // Stopping half a frame early absorbs the rounding error that builds up in t: 0.1 s
            // gives 6 steps and 1 s gives 60, not one more by accident. The seconds are real time,
            // since the time scale is applied inside the step.
            for (var t = 0f; t < seconds - Dt / 2f; t += Dt) Host.Step(Dt);
        }
    }

    [Fact]
    public void The_cube_moves_only_while_the_pointer_is_held_and_progress_is_the_share_of_the_way_covered()
    {
        var level = new Level(speed: new Vector3(0f, 0f, 2f));
        var cube = new SceneObject("Cube");
        cube.Transform.Position = new Vector3(0f, 0f, 5f);
        var finish = new SceneObject("Finish");
        finish.Transform.Position = new Vector3(0f, 0f, 25f);
        var driver = new SceneObject("Driver").AddComponent<CubeBumpLevelBehaviour>();
        driver.cube = cube.Transform;
        driver.finishTransform = finish.Transform;
        // The component was added before its cube and finish were assigned. Switching the object
        // off and on lets it start again with both in place, and the distance 25 - 5 = 20 is
        // expected without a frame in between.
        driver.SceneObject.SetActive(false);
        driver.SceneObject.SetActive(true);
        Assert.Equal(20f, driver.distanceToFinishOnStart);
        Assert.Same(cube.Transform, CameraTarget.Instance!.Target);

        // A second without a pointer must leave the cube at 5, even though the level is playing.
        level.Run(1f);
        Assert.Equal(5f, cube.Transform.Position.Z, 3);

        InputFeed.PointerDown(new Vector2(540f, 900f));
        level.Run(2.5f);
        InputFeed.PointerUp(new Vector2(540f, 900f));
        level.Host.Step(Dt);

        var z = cube.Transform.Position.Z;
        Assert.InRange(z, 9.9f, 10.2f); // 2.5 s at 2 units a second
        // With the cube near z = 10, 15 of the 20 units remain, so progress is about 1 - 15/20 =
        // 0.25.
        Assert.Equal(1f - (25f - z) / 20f, level.Manager.Progress, 4);
        level.Run(1f);
        Assert.Equal(z, cube.Transform.Position.Z, 4);
    }

    [Fact]
    public void A_plane_entered_twice_shakes_and_scores_once()
    {
        var level = new Level();
        var plane = Plane("Plane", z: 0f);
        plane.ImpulseType = CameraImpulseType.Heavy;
        var mover = Mover(z: -3f);

        // The box reaches 0.25 from the plane and the sphere has radius 0.3, so they overlap at z
        // = 0 and are well apart at z = 3. The sequence therefore makes two separate entries, and
        // the score of 10 and the single impulse show that only the first one counts.
        foreach (var z in new[] { 0f, 3f, 0f, 3f })
        {
            mover.Position = new Vector3(0f, 0f, z);
            level.Run(0.1f);
        }

        Assert.True(plane.activated);
        Assert.Equal(10, level.Score.Score);
        Assert.Equal([CameraImpulseType.Heavy], level.Shakes);
        Assert.Equal(LevelManager.LevelStateType.Playing, level.Manager.LevelState);
    }

    [Theory]
    [InlineData(true, LevelManager.LevelStateType.Won)]
    [InlineData(false, LevelManager.LevelStateType.Lost)]
    public void A_finish_plane_ends_the_level_two_seconds_of_game_time_later(bool win, LevelManager.LevelStateType end)
    {
        var level = new Level();
        var plane = Plane("Finish", z: 0f);
        plane.isFinish = true;
        plane.win = win;
        var mover = Mover(z: -3f);
        mover.Position = Vector3.Zero;
        level.Host.Step(Dt);
        Assert.True(plane.activated);

        // Half speed: two seconds of game time take four of real time.
        Time.TimeScale = 0.5f;
        // 3.8 s of real time is 1.9 s of game time, just short of the two seconds. The next 0.4 s
        // brings it to 2.1 s.
        level.Run(3.8f);
        Assert.Equal(LevelManager.LevelStateType.Playing, level.Manager.LevelState);
        level.Run(0.4f);
        Assert.Equal(end, level.Manager.LevelState);
        // The scale is static and would otherwise carry over into later tests.
        Time.TimeScale = 1f;
    }

    private static ShakyPlaneBehaviour Plane(string name, float z)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0f, 0f, z);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 1f, 0.5f);
        box.IsTrigger = true;
        return obj.AddComponent<ShakyPlaneBehaviour>();
    }

    /// <summary>
    /// The body is kinematic because the tests place it by writing its position; starting at z = -3
    /// keeps it outside the plane until then.
    /// </summary>
    private static Transform Mover(float z)
    {
        var obj = new SceneObject("Mover");
        obj.Transform.Position = new Vector3(0f, 0f, z);
        obj.AddComponent<SphereCollider>().Radius = 0.3f;
        obj.AddComponent<Rigidbody>().IsKinematic = true;
        return obj.Transform;
    }
}
