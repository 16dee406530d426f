namespace Engine;

/// <summary>Scene-wide lighting and linear distance fog.</summary>
public static class RenderSettings
{
    static RenderSettings() => EngineRuntime.RegisterReset(ResetState);

    public static bool FogEnabled { get; set; }

    public static Color FogColor { get; set; } = DefaultFogColor;

    /// <summary>Distance from the camera where fog begins.</summary>
    public static float FogStart { get; set; } = 20f;

    /// <summary>Distance from the camera where fog hides everything.</summary>
    public static float FogEnd { get; set; } = 80f;

    public static Color AmbientColor { get; set; } = DefaultAmbientColor;

    public static Color DefaultFogColor => new(0.75f, 0.8f, 0.85f);

    public static Color DefaultAmbientColor => new(0.4f, 0.4f, 0.45f);

    /// <summary>How much fog covers a point at this distance: 0 none, 1 full fog colour.</summary>
    public static float FogFactor(float distance)
    {
        if (!FogEnabled) return 0f;
        var span = FogEnd - FogStart;
        if (span <= 1e-5f) return distance >= FogEnd ? 1f : 0f;
        return Mathf.Clamp01((distance - FogStart) / span);
    }

    /// <summary>Applies the fog of a distance to a colour, keeping its alpha.</summary>
    public static Color ApplyFog(Color color, float distance)
    {
        var k = FogFactor(distance);
        if (k <= 0f) return color;
        var fog = FogColor;
        return new Color(color.R + (fog.R - color.R) * k, color.G + (fog.G - color.G) * k, color.B + (fog.B - color.B) * k, color.A);
    }

    private static void ResetState()
    {
        FogEnabled = false;
        FogColor = DefaultFogColor;
        FogStart = 20f;
        FogEnd = 80f;
        AmbientColor = DefaultAmbientColor;
    }
}
