namespace Engine;

/// <summary>
/// Copies of chosen transforms' <see cref="Transform.Version"/>, side by side in one array, kept up to date by the
/// transforms themselves: a pass over thousands of resting pieces learns which ones moved by reading this array
/// instead of visiting each transform. A transform is watched while anything watches it (each watcher watches once
/// and lets go once); its slot is reused once nothing does.
/// </summary>
internal static class TransformVersions
{
    /// <summary>A watched transform's version at its slot, always equal to <see cref="Transform.Version"/>.</summary>
    internal static int[] Values = new int[64];
    private static int[] watchers = new int[64];
    private static Transform?[] owners = new Transform?[64];
    private static int[] free = new int[64];
    private static int freeCount;
    private static int used;

    static TransformVersions() => EngineRuntime.RegisterReset(ResetState);

    /// <summary>A new host: nothing is watched (the physics world forgets its bodies without letting go of them).</summary>
    private static void ResetState()
    {
        for (var i = 0; i < used; i++)
            if (owners[i] is { } t) t.versionSlot = -1;
        Array.Clear(Values);
        Array.Clear(watchers);
        Array.Clear(owners);
        freeCount = 0;
        used = 0;
    }

    /// <summary>Starts (or joins) watching a transform; its slot in <see cref="Values"/>.</summary>
    public static int Watch(Transform t)
    {
        var slot = t.versionSlot;
        if (slot < 0)
        {
            if (freeCount > 0)
            {
                slot = free[--freeCount];
            }
            else
            {
                if (used == Values.Length) Grow(Values.Length * 2);
                slot = used++;
            }
            owners[slot] = t;
            watchers[slot] = 0;
            Values[slot] = t.Version;
            t.versionSlot = slot;
        }
        watchers[slot]++;
        return slot;
    }

    /// <summary>One watcher lets go of a transform it watched.</summary>
    public static void Unwatch(Transform t)
    {
        var slot = t.versionSlot;
        if (slot < 0 || --watchers[slot] > 0) return;
        t.versionSlot = -1;
        owners[slot] = null;
        free[freeCount++] = slot;
    }

    /// <summary>Room for this many transforms watched at once, so watching up to that many grows nothing.</summary>
    public static void Reserve(int count)
    {
        if (count > Values.Length) Grow(count);
    }

    private static void Grow(int length)
    {
        Array.Resize(ref Values, length);
        Array.Resize(ref watchers, length);
        Array.Resize(ref owners, length);
        Array.Resize(ref free, length);
    }
}
