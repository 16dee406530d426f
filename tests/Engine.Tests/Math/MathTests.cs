/*
 * Checks the scalar, vector, rotation and colour helpers against fixed values. The tests call
 * static functions and share no state, so they need no host and can run in any order. An integer
 * passed last to Assert.Equal for floats is a number of decimal places, not a tolerance.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public sealed class MathTests
{
    [Theory]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    public void Lerp_clamps_its_factor(float a, float b, float t, float expected) => Assert.Equal(expected, Mathf.Lerp(a, b, t), 5);

    /// <summary>
    /// The range 2 to 2 would divide zero by zero, and is expected to give 0 instead of NaN.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f, 3f, 0.5f)]
    [InlineData(2f, 4f, 9f, 1f)]
    [InlineData(2f, 2f, 2f, 0f)]
    public void InverseLerp_is_clamped_and_safe_for_an_empty_range(float a, float b, float v, float expected) =>
        Assert.Equal(expected, Mathf.InverseLerp(a, b, v), 5);

    [Fact]
    public void MoveTowards_stops_at_the_target()
    {
        Assert.Equal(1.5f, Mathf.MoveTowards(1f, 5f, 0.5f));
        // A full step would reach 5.3, so the result stops at 5. The step is positive in either
        // direction: 4 towards -5 gives 3.
        Assert.Equal(5f, Mathf.MoveTowards(4.8f, 5f, 0.5f));
        Assert.Equal(3f, Mathf.MoveTowards(4f, -5f, 1f));
        Approx.Equal(new Vector3(0, 0, 5), Mathf.MoveTowards(Vector3.Zero, new Vector3(0, 0, 5), 10f));
        Approx.Equal(new Vector3(0, 0, 1), Mathf.MoveTowards(Vector3.Zero, new Vector3(0, 0, 5), 1f));
    }

    [Fact]
    public void SmoothDamp_approaches_without_overshoot_and_a_zero_frame_changes_nothing()
    {
        float velocity = 0, x = 0;
        // 200 frames are about 3.3 seconds, some eleven smoothing times. The velocity must be
        // carried from call to call, which is why it is passed by reference.
        for (var i = 0; i < 200; i++)
        {
            x = Mathf.SmoothDamp(x, 10f, ref velocity, 0.3f, 1f / 60f);
            Assert.InRange(x, 0f, 10f);
        }
        Assert.Equal(10f, x, 2);

        velocity = 0;
        // Dividing by a zero frame time would give NaN; value and velocity must come back
        // unchanged.
        var still = Mathf.SmoothDamp(10f, 10f, ref velocity, 0.3f, 0f);
        Assert.Equal(10f, still);
        Assert.False(float.IsNaN(velocity));
        velocity = 2f;
        Assert.Equal(3f, Mathf.SmoothDamp(3f, 10f, ref velocity, 0.3f, 0f));
        Assert.Equal(2f, velocity);
    }

    [Fact]
    public void Repeat_PingPong_and_Approximately()
    {
        Assert.Equal(1f, Mathf.Repeat(5f, 2f), 5);
        // Wraps into the range from 0 up to 2, where the remainder operator would give -0.5.
        // PingPong(3, 2) climbs to 2 and comes back to 1.
        Assert.Equal(1.5f, Mathf.Repeat(-0.5f, 2f), 5);
        Assert.Equal(1f, Mathf.PingPong(3f, 2f), 5);
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
    }

    [Fact]
    public void Angle_and_AngleAxis()
    {
        Assert.Equal(90f, Rotation.Angle(Quaternion.Identity, Rotation.AngleAxis(90f, Vector3.UnitY)), 2);
        Assert.Equal(0f, Rotation.Angle(Rotation.Euler(0, 30, 0), Rotation.Euler(0, 30, 0)), 1);
        Approx.Equal(Rotation.Euler(0, 30, 0), Rotation.AngleAxis(30f, Vector3.UnitY));
    }

    /// <summary>
    /// 80 in hex is 128, and 128 / 255 is about 0.50196. Six digits leave alpha at 1, so printing
    /// "00FF00" gives "00FF00FF", which the padding below accounts for.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 1f, 0f, 0f, 0.50196f)]
    [InlineData("00FF00", 0f, 1f, 0f, 1f)]
    public void Hex_colours_parse_and_print_back(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHex(text, out var c));
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
        Assert.Equal(text.TrimStart('#').PadRight(8, 'F'), c.ToHex().TrimStart('#'));
    }

    /// <summary>
    /// The last two have six characters after any #, so a length check alone accepts them; number
    /// parsing that allows white space would read " 1" or " 4" as a digit pair.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData(" 12345")]
    [InlineData("#12 456")]
    public void Bad_hex_colours_are_refused(string text) => Assert.False(Color.TryParseHex(text, out _));

    [Fact]
    public void Colour_lerp_clamps_and_arithmetic_is_per_channel()
    {
        var c = Color.Lerp(Color.Black, Color.White, 2f);
        Assert.Equal(Color.White, c);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), Color.Red * new Color(0.5f, 1f, 1f, 0.5f));
        Assert.Equal(0.25f, Color.White.WithAlpha(0.25f).A);
    }
}
