namespace Engine;

/// <summary>
/// Room made ahead in a growing list or array: each call grows what has grown since the call before to twice its
/// size (a list also to twice what it holds), and leaves alone what has not. Called between levels, it lets a level as busy as any before it (or up to
/// twice as busy) play without growing the engine's registries, while what a game never fills stays small.
/// </summary>
internal struct Headroom
{
    private int seen;

    /// <summary>A list also keeps room for as many again as it holds now.</summary>
    public void Reserve<T>(List<T> list)
    {
        var wanted = 2 * list.Count;
        if (list.Capacity > seen) wanted = Math.Max(wanted, 2 * list.Capacity);
        if (wanted > list.Capacity) list.Capacity = wanted;
        seen = list.Capacity;
    }

    public void Reserve<T>(ref T[] array)
    {
        if (array.Length <= seen) return;
        Array.Resize(ref array, array.Length * 2);
        seen = array.Length;
    }

    public void Reserve<TKey, TValue>(Dictionary<TKey, TValue> dictionary) where TKey : notnull
    {
        var capacity = dictionary.EnsureCapacity(0);
        if (capacity <= seen) return;
        seen = dictionary.EnsureCapacity(capacity * 2);
    }

    /// <summary>
    /// Takes a size made on purpose (room reserved for what is to come) as seen, so that the next call does not
    /// count it as growth and double it again.
    /// </summary>
    public void Accept(int size)
    {
        if (size > seen) seen = size;
    }

    /// <summary>For a size kept elsewhere: true (and the new size noted) when it has grown since the last call.</summary>
    public bool Grew(int size)
    {
        if (size <= seen) return false;
        seen = size * 2;
        return true;
    }
}
