using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// A bit for each type a component can be searched by (its own type, its base types and its interfaces), so that a
/// scene object can summarise which types its subtree holds in 128 bits. Types are numbered as they are first seen;
/// past 128 they share bits, which only makes a summary less sharp. The numbering is a fact about the program's
/// types, the same for every host.
/// </summary>
internal static class ComponentTypes
{
    private static readonly ConcurrentDictionary<Type, UInt128> ownBits = new();
    private static readonly ConcurrentDictionary<Type, UInt128> kindBits = new();
    private static int next = -1;

    /// <summary>The bit a search for this type looks for.</summary>
    public static UInt128 BitOf(Type type) => ownBits.GetOrAdd(type, static _ => UInt128.One << (Interlocked.Increment(ref next) & 127));

    /// <summary>The bits a component of this type sets: those of every type it can be found as.</summary>
    public static UInt128 KindsOf(Type type) => kindBits.GetOrAdd(type, static t =>
    {
        var bits = UInt128.Zero;
        for (var b = t; b is not null && b != typeof(object); b = b.BaseType) bits |= BitOf(b);
        foreach (var i in t.GetInterfaces()) bits |= BitOf(i);
        return bits;
    });
}

/// <summary>The bit of T, looked up once per type.</summary>
internal static class ComponentTypeBit<T>
{
    public static readonly UInt128 Value = ComponentTypes.BitOf(typeof(T));
}
