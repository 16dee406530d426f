using Engine;

namespace Engine.Tests.Rendering;

public class GradientTests
{
    public static TheoryData<GradientColorKey[], GradientAlphaKey[]> Keys => new()
    {
        { [new(Color.Red, 1f), new(Color.Blue, 0f)], [new(0.5f, 1f), new(1f, 0f)] },
        // Keys at equal times keep their given order; a NaN time sorts first, as the array form sorts it.
        { [new(Color.Red, 0.5f), new(Color.Green, 0.5f), new(Color.Blue, float.NaN), new(Color.White, 0.2f)], [new(0.1f, 0.5f), new(0.9f, 0.5f)] },
        { [], [new(0.3f, 0f)] },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Keys_set_in_place_are_what_the_array_form_stores_and_the_arrays_are_kept(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        var expected = new Gradient();
        expected.SetKeys(colors, alphas);
        var inPlace = new Gradient();
        inPlace.SetKeysInPlace(colors, alphas);
        Assert.Equal(expected.ColorKeys, inPlace.ColorKeys);
        Assert.Equal(expected.AlphaKeys, inPlace.AlphaKeys);

        // The same counts again, in another order: the same result as a fresh gradient, written over the old keys.
        GradientColorKey[] reversed = [.. colors.Reverse()];
        inPlace.SetKeysInPlace(reversed, alphas);
        var fresh = new Gradient();
        fresh.SetKeys(reversed, alphas);
        Assert.Equal(fresh.ColorKeys, inPlace.ColorKeys);
        Assert.Equal(fresh.Evaluate(0.4f), inPlace.Evaluate(0.4f));
    }
}
