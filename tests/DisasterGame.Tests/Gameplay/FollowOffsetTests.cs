/*
 * Checks the camera's follow offset against plain tweens that start at the same moment and step on
 * the same clock, so the values must match exactly in every frame. A second growth arrives while
 * the first animation is still running and must continue from the current offset.
 */
using DisasterGame.Gameplay;
using Engine;

namespace DisasterGame.Tests.Gameplay;

public sealed class FollowOffsetTests
{
    private readonly TestHost host = new();

    [Fact]
    public void The_first_growth_of_a_level_animates_the_offset_as_a_new_animation_would_and_later_ones_go_on_from_where_it_is()
    {
        var camera = new SceneObject("camera").AddComponent<VirtualCamera>();
        var config = new GameConfig
        {
            TransposerStartFollowOffsetZ = -5f, TransposerMaxFollowOffsetZ = -10f, TransposerStepPerLevelZ = 0.5f,
            TransposerStartFollowOffsetY = 5f, TransposerMaxFollowOffsetY = 9f, TransposerStepPerLevelY = 0.5f,
        };
        var follow = new SceneObject("disaster").AddComponent<FollowOffsetByLevel>();
        follow.Begin(camera, config);
        var x = camera.FollowOffset.X;
        for (var i = 0; i < 3; i++) host.Step(0.05f);
        Assert.Equal(new System.Numerics.Vector3(x, 5f, -5f), camera.FollowOffset); // nothing moves before a growth

        float z = 0f, y = 0f;
        // Level 4 at 0.5 a level moves each axis by 2, to -7 and 7.
        follow.Follow(4);
        Tweens.To(-5f, -7f, 0.2f, v => z = v);
        Tweens.To(5f, 7f, 0.2f, v => y = v);
        for (var i = 0; i < 3; i++)
        {
            host.Step(0.05f);
            Assert.Equal(z, camera.FollowOffset.Z);
            Assert.Equal(y, camera.FollowOffset.Y);
        }

        // Read before the next growth, 0.15 s into a 0.2 s animation.
        var from = camera.FollowOffset;
        follow.Follow(6);
        Tweens.To(from.Z, -8f, 0.2f, v => z = v);
        Tweens.To(from.Y, 8f, 0.2f, v => y = v);
        // Six steps make 0.3 s, so the animation ends exactly on its targets.
        for (var i = 0; i < 6; i++)
        {
            host.Step(0.05f);
            Assert.Equal(z, camera.FollowOffset.Z);
            Assert.Equal(y, camera.FollowOffset.Y);
        }
        Assert.Equal(new System.Numerics.Vector3(x, 8f, -8f), camera.FollowOffset);
    }
}
