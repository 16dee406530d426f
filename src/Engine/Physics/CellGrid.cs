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
/// holds a singly linked chain of colliders, named by their index in the physics world's collider list (so a search
/// reads the world's compact per-collider arrays, not the colliders). Clearing is O(1) (a stamp); removal unlinks
/// from each covered cell. Nothing is allocated once the arrays have grown to the scene's size.
/// <para>A table slot holds a cell's key, chain head and stamp together, and an entry its collider and the next
/// entry, so a look-up reads one place, not three. Where a cell sits in the table decides nothing but speed: a
/// chain's content and order depend only on the inserts and removals made. (Placing the cells of a block in
/// neighbouring slots was tried and was slower: the blocks' runs of slots merge and the probes grow long.)</para>
/// </summary>
internal sealed class CellGrid
{
    public const int Limit = (1 << 20) - 1;

    private struct Slot
    {
        public long Key;
        public int Head;
        public int Stamp;
    }

    private struct Entry
    {
        public int Item;
        public int Next;
    }

    private Slot[] slots = new Slot[512];
    private Slot[]? spare;
    private int stamp = 1;
    private int used;
    private int mask = 511;

    private Entry[] entries = new Entry[512];
    private int entryCount;
    private int freeEntry = -1;

    private Headroom entriesRoom;

    /// <summary>Room ahead for entries, when they grew since the last call (see <see cref="Headroom"/>).</summary>
    public void ReserveHeadroom() => entriesRoom.Reserve(ref entries);

    /// <summary>
    /// Room for this many more cells and entries than the grid holds now: inserting them neither grows the entries
    /// nor rehashes the table. A rehash made here moves cells in the table only, so no chain changes.
    /// </summary>
    public void Reserve(int cells, int moreEntries)
    {
        var wanted = entryCount + moreEntries;
        if (entries.Length < wanted) Array.Resize(ref entries, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)wanted));
        if ((used + cells + 1) * 2 > slots.Length) Rehash(cells);
        entriesRoom.Accept(entries.Length);
    }

    public void Clear()
    {
        stamp++;
        used = 0;
        entryCount = 0;
        freeEntry = -1;
    }

    /// <summary>The collider index an entry holds.</summary>
    public int Item(int entry) => entries[entry].Item;

    public int Next(int entry) => entries[entry].Next;

    private const long CoordinateMask = 0x1FFFFF;

    private static long Key(int x, int y, int z) =>
        ((x & CoordinateMask) << 42) | ((y & CoordinateMask) << 21) | (z & CoordinateMask);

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
        while (slots[slot].Stamp == stamp)
        {
            if (slots[slot].Key == key) return slots[slot].Head;
            slot = (slot + 1) & mask;
        }
        return -1;
    }

    private int SlotFor(long key)
    {
        var slot = Hash(key) & mask;
        while (slots[slot].Stamp == stamp)
        {
            if (slots[slot].Key == key) return slot;
            slot = (slot + 1) & mask;
        }
        if ((used + 1) * 2 > slots.Length)
        {
            Rehash(0);
            return SlotFor(key);
        }
        ref var s = ref slots[slot];
        s.Stamp = stamp;
        s.Key = key;
        s.Head = -1;
        used++;
        return slot;
    }

    private int FindSlot(long key)
    {
        var slot = Hash(key) & mask;
        while (slots[slot].Stamp == stamp)
        {
            if (slots[slot].Key == key) return slot;
            slot = (slot + 1) & mask;
        }
        return -1;
    }

    /// <summary>Grows the table, dropping cells whose chains have emptied, with room for at least that many more cells.</summary>
    private void Rehash(int room)
    {
        var live = 0;
        for (var i = 0; i < slots.Length; i++)
            if (slots[i].Stamp == stamp && slots[i].Head != -1) live++;
        var size = slots.Length;
        while ((live + 1) * 2 > size / 2 || (live + room + 1) * 2 > size) size *= 2;
        var old = slots;
        var oldStamp = stamp;
        // A table rebuilt at its own size (dropping the emptied cells) goes into the one it last replaced, so
        // making room again and again between levels leaves nothing behind.
        if (spare?.Length == size)
        {
            slots = spare;
            Array.Clear(slots);
        }
        else
        {
            slots = new Slot[size];
        }
        spare = old.Length == size ? old : null;
        mask = size - 1;
        stamp = 1;
        used = 0;
        for (var i = 0; i < old.Length; i++)
        {
            if (old[i].Stamp != oldStamp || old[i].Head == -1) continue;
            var slot = Hash(old[i].Key) & mask;
            while (slots[slot].Stamp == stamp) slot = (slot + 1) & mask;
            ref var s = ref slots[slot];
            s.Stamp = stamp;
            s.Key = old[i].Key;
            s.Head = old[i].Head;
            used++;
        }
    }

    private int NewEntry(int c)
    {
        int e;
        if (freeEntry != -1)
        {
            e = freeEntry;
            freeEntry = entries[e].Next;
        }
        else
        {
            if (entryCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
            e = entryCount++;
        }
        entries[e].Item = c;
        return e;
    }

    public void Insert(int c, in CellRange r)
    {
        for (var x = r.X0; x <= r.X1; x++)
            for (var y = r.Y0; y <= r.Y1; y++)
                for (var z = r.Z0; z <= r.Z1; z++)
                {
                    var slot = SlotFor(Key(x, y, z));
                    var e = NewEntry(c);
                    entries[e].Next = slots[slot].Head;
                    slots[slot].Head = e;
                }
    }

    public void Remove(int c, in CellRange r)
    {
        for (var x = r.X0; x <= r.X1; x++)
            for (var y = r.Y0; y <= r.Y1; y++)
                for (var z = r.Z0; z <= r.Z1; z++)
                {
                    var slot = FindSlot(Key(x, y, z));
                    if (slot < 0) continue;
                    var prev = -1;
                    for (var e = slots[slot].Head; e != -1; prev = e, e = entries[e].Next)
                    {
                        if (entries[e].Item != c) continue;
                        if (prev == -1) slots[slot].Head = entries[e].Next;
                        else entries[prev].Next = entries[e].Next;
                        entries[e].Item = -1;
                        entries[e].Next = freeEntry;
                        freeEntry = e;
                        break;
                    }
                }
    }

    /// <summary>Gives a collider's entries a new index (it moved in the world's list), keeping their places in the chains.</summary>
    public void Relabel(int from, int to, in CellRange r)
    {
        for (var x = r.X0; x <= r.X1; x++)
            for (var y = r.Y0; y <= r.Y1; y++)
                for (var z = r.Z0; z <= r.Z1; z++)
                {
                    var slot = FindSlot(Key(x, y, z));
                    if (slot < 0) continue;
                    for (var e = slots[slot].Head; e != -1; e = entries[e].Next)
                    {
                        if (entries[e].Item != from) continue;
                        entries[e].Item = to;
                        break;
                    }
                }
    }
}
