namespace Engine;

public static class Tweens
{
    internal static void Update(float scaledDt, float unscaledDt) { _ = scaledDt; _ = unscaledDt; }
}
