namespace Engine;

/// <summary>
/// An unordered list of live render components with O(1) add and remove. Each item keeps its own slot index,
/// so the backend can walk the list every frame without searching the scene and without allocating.
/// </summary>
public sealed class RenderList<T> where T : class, IRenderListItem
{
    private T[] items = new T[64];

    public int Count { get; private set; }

    public T this[int index] => index < Count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The live items; valid until the next add or remove.</summary>
    public ReadOnlySpan<T> AsSpan() => items.AsSpan(0, Count);

    internal void Add(T item)
    {
        if (item.RenderListIndex >= 0) return;
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count] = item;
        item.RenderListIndex = Count++;
    }

    internal void Remove(T item)
    {
        var i = item.RenderListIndex;
        if (i < 0 || i >= Count || items[i] != item) return;
        var last = --Count;
        if (i != last)
        {
            items[i] = items[last];
            items[i].RenderListIndex = i;
        }
        items[last] = null!;
        item.RenderListIndex = -1;
    }

    /// <summary>Room for as many again as it holds: renderers coming on while a level plays (broken pieces) grow it not.</summary>
    internal void ReserveHeadroom()
    {
        if (items.Length < 2 * Count) Array.Resize(ref items, 2 * Count);
    }

    internal void Clear()
    {
        for (var i = 0; i < Count; i++) items[i].RenderListIndex = -1;
        Array.Clear(items, 0, Count);
        Count = 0;
    }
}

/// <summary>Implemented by components that live in a <see cref="RenderList{T}"/>.</summary>
public interface IRenderListItem
{
    int RenderListIndex { get; set; }
}

/// <summary>
/// Every enabled render component of the process, by kind. Components enter when they become enabled and active
/// in the hierarchy and leave when they are disabled or destroyed.
/// </summary>
public static class RenderRegistry
{
    static RenderRegistry() => EngineRuntime.RegisterReset(ResetState);

    public static RenderList<MeshRenderer> MeshRenderers { get; } = new();
    public static RenderList<SpriteRenderer> SpriteRenderers { get; } = new();
    public static RenderList<TrailRenderer> TrailRenderers { get; } = new();
    public static RenderList<ParticleSystem> ParticleSystems { get; } = new();
    public static RenderList<WorldText> WorldTexts { get; } = new();
    public static RenderList<Light> Lights { get; } = new();

    /// <summary>The UI rectangles that world labels do not show through.</summary>
    public static RenderList<WorldLabelCover> LabelCovers { get; } = new();

    /// <summary>Room ahead in every list (see <see cref="RenderList{T}.ReserveHeadroom"/>), when a level comes in.</summary>
    internal static void ReserveHeadroom()
    {
        MeshRenderers.ReserveHeadroom();
        SpriteRenderers.ReserveHeadroom();
        TrailRenderers.ReserveHeadroom();
        ParticleSystems.ReserveHeadroom();
        WorldTexts.ReserveHeadroom();
        LabelCovers.ReserveHeadroom();
    }

    /// <summary>The first enabled light, which the backend uses as the scene's directional light.</summary>
    public static Light? MainLight => Lights.Count > 0 ? Lights[0] : null;

    /// <summary>Forces the static constructor (and its reset registration) to run.</summary>
    internal static void Touch() { }

    private static void ResetState()
    {
        MeshRenderers.Clear();
        SpriteRenderers.Clear();
        TrailRenderers.Clear();
        ParticleSystems.Clear();
        WorldTexts.Clear();
        Lights.Clear();
        LabelCovers.Clear();
    }
}
