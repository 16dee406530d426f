using System.Numerics;

namespace Engine;

/// <summary>An inclusive range of grid cells.</summary>
internal struct CellRange
{
    public int X0, Y0, Z0, X1, Y1, Z1;

    public readonly long CellCount => (long)(X1 - X0 + 1) * (Y1 - Y0 + 1) * (Z1 - Z0 + 1);

    public static CellRange Of(Vector3 min, Vector3 max, float inverseCell)
    {
        CellRange r;
        r.X0 = Cell(min.X, inverseCell);
        r.Y0 = Cell(min.Y, inverseCell);
        r.Z0 = Cell(min.Z, inverseCell);
        r.X1 = Cell(max.X, inverseCell);
        r.Y1 = Cell(max.Y, inverseCell);
        r.Z1 = Cell(max.Z, inverseCell);
        return r;
    }

    public static int Cell(float v, float inverseCell)
    {
        var c = MathF.Floor(v * inverseCell);
        if (!(c > -CellGrid.Limit)) return -CellGrid.Limit; // also catches NaN
        if (c > CellGrid.Limit) return CellGrid.Limit;
        return (int)c;
    }
}

/// <summary>
/// A uniform spatial hash: cells are keyed by their integer coordinates in an open-addressing table, and each cell
/// holds a singly linked chain of colliders. Clearing is O(1) (a stamp); removal unlinks from each covered cell.
/// Nothing is allocated once the arrays have grown to the scene's size.
/// </summary>
internal sealed class CellGrid
{
    public const int Limit = (1 << 20) - 1;

    private long[] keys = new long[512];
    private int[] heads = new int[512];
    private int[] stamps = new int[512];
    private int stamp = 1;
    private int used;
    private int mask = 511;

    private Collider?[] items = new Collider?[512];
    private int[] next = new int[512];
    private int entryCount;
    private int freeEntry = -1;

    public void Clear()
    {
        stamp++;
        used = 0;
        Array.Clear(items, 0, entryCount);
        entryCount = 0;
        freeEntry = -1;
    }

    public Collider Item(int entry) => items[entry]!;
    public int Next(int entry) => next[entry];

    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    private static int Hash(long key)
    {
        var h = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 35);
    }

    /// <summary>The first entry of a cell, or -1.</summary>
    public int Head(int x, int y, int z)
    {
        var key = Key(x, y, z);
        var slot = Hash(key) & mask;
        while (stamps[slot] == stamp)
        {
            if (keys[slot] == key) return heads[slot];
            slot = (slot + 1) & mask;
        }
        return -1;
    }

    private int SlotFor(long key)
    {
        var slot = Hash(key) & mask;
        while (stamps[slot] == stamp)
        {
            if (keys[slot] == key) return slot;
            slot = (slot + 1) & mask;
        }
        if ((used + 1) * 2 > keys.Length)
        {
            Rehash();
            return SlotFor(key);
        }
        stamps[slot] = stamp;
        keys[slot] = key;
        heads[slot] = -1;
        used++;
        return slot;
    }

    private int FindSlot(long key)
    {
        var slot = Hash(key) & mask;
        while (stamps[slot] == stamp)
        {
            if (keys[slot] == key) return slot;
            slot = (slot + 1) & mask;
        }
        return -1;
    }

    /// <summary>Grows the table, dropping cells whose chains have emptied.</summary>
    private void Rehash()
    {
        var live = 0;
        for (var i = 0; i < keys.Length; i++)
            if (stamps[i] == stamp && heads[i] != -1) live++;
        var size = keys.Length;
        while ((live + 1) * 2 > size / 2) size *= 2;
        var oldKeys = keys;
        var oldHeads = heads;
        var oldStamps = stamps;
        var oldStamp = stamp;
        keys = new long[size];
        heads = new int[size];
        stamps = new int[size];
        mask = size - 1;
        stamp = 1;
        used = 0;
        for (var i = 0; i < oldKeys.Length; i++)
        {
            if (oldStamps[i] != oldStamp || oldHeads[i] == -1) continue;
            var slot = Hash(oldKeys[i]) & mask;
            while (stamps[slot] == stamp) slot = (slot + 1) & mask;
            stamps[slot] = stamp;
            keys[slot] = oldKeys[i];
            heads[slot] = oldHeads[i];
            used++;
        }
    }

    private int NewEntry(Collider c)
    {
        int e;
        if (freeEntry != -1)
        {
            e = freeEntry;
            freeEntry = next[e];
        }
        else
        {
            if (entryCount == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
                Array.Resize(ref next, next.Length * 2);
            }
            e = entryCount++;
        }
        items[e] = c;
        return e;
    }

    public void Insert(Collider c, in CellRange r)
    {
        for (var x = r.X0; x <= r.X1; x++)
            for (var y = r.Y0; y <= r.Y1; y++)
                for (var z = r.Z0; z <= r.Z1; z++)
                {
                    var slot = SlotFor(Key(x, y, z));
                    var e = NewEntry(c);
                    next[e] = heads[slot];
                    heads[slot] = e;
                }
    }

    public void Remove(Collider c, in CellRange r)
    {
        for (var x = r.X0; x <= r.X1; x++)
            for (var y = r.Y0; y <= r.Y1; y++)
                for (var z = r.Z0; z <= r.Z1; z++)
                {
                    var slot = FindSlot(Key(x, y, z));
                    if (slot < 0) continue;
                    var prev = -1;
                    for (var e = heads[slot]; e != -1; prev = e, e = next[e])
                    {
                        if (items[e] != c) continue;
                        if (prev == -1) heads[slot] = next[e];
                        else next[prev] = next[e];
                        items[e] = null;
                        next[e] = freeEntry;
                        freeEntry = e;
                        break;
                    }
                }
    }
}
