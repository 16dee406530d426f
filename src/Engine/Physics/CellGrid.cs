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
/// A uniform spatial hash in two layers over one table of cells: the resting layer (static colliders and sleepers,
/// kept from step to step) and the moving layer (this step's movers, cleared at each step's start). Cells are keyed by
/// their integer coordinates in an open-addressing table, and each cell holds one singly linked chain of colliders per
/// layer, named by their index in the physics world's collider list (so a search reads the world's compact
/// per-collider arrays, not the colliders). Clearing either layer is O(1) (a stamp); removal from the resting layer
/// unlinks from each covered cell. Nothing is allocated once the arrays have grown to the scene's size.
/// <para>A table slot holds a cell's key, both chain heads and their stamps together, so a pair search finds a cell's
/// movers and resters with one probe, and an entry holds its collider and the next entry. Where a cell sits in the
/// table decides nothing but speed: a chain's content and order depend only on the inserts and removals made in its
/// layer. (Placing the cells of a block in neighbouring slots was tried and was slower: the blocks' runs of slots
/// merge and the probes grow long.)</para>
/// </summary>
internal sealed class CellGrid
{
    public const int Limit = (1 << 20) - 1;

    private struct Slot
    {
        public long Key;
        // The slot holds a cell while Stamp is the table's stamp; its moving chain counts while MovingStamp is the
        // moving layer's stamp.
        public int Stamp;
        public int RestingHead;
        public int MovingHead;
        public int MovingStamp;
    }

    private struct Entry
    {
        public int Item;
        public int Next;
    }

    private Slot[] slots = new Slot[512];
    private Slot[]? spare;
    private int stamp = 1;
    private int movingStamp = 1;
    private int used;
    private int mask = 511;

    private Entry[] resting = new Entry[512];
    private int restingCount;
    private int freeResting = -1;
    private Entry[] moving = new Entry[512];
    private int movingCount;

    private Headroom restingRoom, movingRoom;

    /// <summary>Room ahead for entries of either layer, when they grew since the last call (see <see cref="Headroom"/>).</summary>
    public void ReserveHeadroom()
    {
        restingRoom.Reserve(ref resting);
        movingRoom.Reserve(ref moving);
        MakeSpare();
    }

    /// <summary>The table a rehash at the present size goes into, made ahead so that dropping emptied cells allocates nothing.</summary>
    private void MakeSpare()
    {
        if (spare?.Length != slots.Length) spare = new Slot[slots.Length];
    }

    /// <summary>
    /// Room for this many more cells, and more entries in each layer, than the grid holds now: inserting them neither
    /// grows the entries nor the table. A rehash made here moves cells in the table only, so no chain changes; the
    /// table it would rehash into later (dropping emptied cells) is made here too.
    /// </summary>
    public void Reserve(int cells, int moreResting, int moreMoving)
    {
        Grow(ref resting, restingCount + moreResting);
        Grow(ref moving, movingCount + moreMoving);
        if ((used + cells + 1) * 2 > slots.Length) Rehash(cells);
        MakeSpare();
        restingRoom.Accept(resting.Length);
        movingRoom.Accept(moving.Length);

        static void Grow(ref Entry[] entries, int wanted)
        {
            if (entries.Length < wanted) Array.Resize(ref entries, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)wanted));
        }
    }

    /// <summary>Empties both layers.</summary>
    public void Clear()
    {
        stamp++;
        used = 0;
        restingCount = 0;
        freeResting = -1;
        ClearMoving();
    }

    /// <summary>Empties the moving layer; the resting one stays as it is.</summary>
    public void ClearMoving()
    {
        movingStamp++;
        movingCount = 0;
    }

    /// <summary>The collider index a resting entry holds.</summary>
    public int RestingItem(int entry) => resting[entry].Item;

    public int RestingNext(int entry) => resting[entry].Next;

    /// <summary>The collider index a moving entry holds.</summary>
    public int MovingItem(int entry) => moving[entry].Item;

    public int MovingNext(int entry) => moving[entry].Next;

    private const long CoordinateMask = 0x1FFFFF;

    private static long Key(int x, int y, int z) =>
        ((x & CoordinateMask) << 42) | ((y & CoordinateMask) << 21) | (z & CoordinateMask);

    private static int Hash(long key)
    {
        var h = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 35);
    }

    /// <summary>The first resting entry of a cell, or -1; its first moving entry (or -1) comes out beside it.</summary>
    public int Heads(int x, int y, int z, out int movingHead)
    {
        var slot = FindSlot(Key(x, y, z));
        if (slot < 0)
        {
            movingHead = -1;
            return -1;
        }
        ref readonly var s = ref slots[slot];
        movingHead = s.MovingStamp == movingStamp ? s.MovingHead : -1;
        return s.RestingHead;
    }

    /// <summary>The first resting entry of a cell, or -1.</summary>
    public int RestingHead(int x, int y, int z) => Heads(x, y, z, out _);

    /// <summary>The first moving entry of a cell, or -1.</summary>
    public int MovingHead(int x, int y, int z)
    {
        Heads(x, y, z, out var head);
        return head;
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
        s.RestingHead = -1;
        s.MovingStamp = 0;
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

    private bool Holds(in Slot s) => s.Stamp == stamp && (s.RestingHead != -1 || (s.MovingStamp == movingStamp && s.MovingHead != -1));

    /// <summary>
    /// Rebuilds the table, dropping cells whose chains have emptied (a resting chain emptied by removals, a moving one
    /// by a clear), grown if need be to leave room for at least that many more cells.
    /// </summary>
    private void Rehash(int room)
    {
        var live = 0;
        for (var i = 0; i < slots.Length; i++)
            if (Holds(slots[i])) live++;
        var size = slots.Length;
        while ((live + 1) * 2 > size / 2 || (live + room + 1) * 2 > size) size *= 2;
        var old = slots;
        var oldStamp = stamp;
        var oldMoving = movingStamp;
        // A table rebuilt at its own size goes into the one it last replaced, so dropping emptied cells again and
        // again while a level plays, or making room between levels, leaves nothing behind.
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
        movingStamp = 1;
        used = 0;
        for (var i = 0; i < old.Length; i++)
        {
            ref readonly var o = ref old[i];
            if (o.Stamp != oldStamp) continue;
            var movingHead = o.MovingStamp == oldMoving ? o.MovingHead : -1;
            if (o.RestingHead == -1 && movingHead == -1) continue;
            var slot = Hash(o.Key) & mask;
            while (slots[slot].Stamp == stamp) slot = (slot + 1) & mask;
            ref var s = ref slots[slot];
            s.Stamp = stamp;
            s.Key = o.Key;
            s.RestingHead = o.RestingHead;
            s.MovingHead = movingHead;
            s.MovingStamp = movingHead == -1 ? 0 : movingStamp;
            used++;
        }
    }

    private static int Append(ref Entry[] entries, ref int count, int c)
    {
        if (count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        var e = count++;
        entries[e].Item = c;
        return e;
    }

    public void InsertResting(int c, in CellRange r)
    {
        for (var x = r.X0; x <= r.X1; x++)
            for (var y = r.Y0; y <= r.Y1; y++)
                for (var z = r.Z0; z <= r.Z1; z++)
                {
                    var slot = SlotFor(Key(x, y, z));
                    int e;
                    if (freeResting != -1)
                    {
                        e = freeResting;
                        freeResting = resting[e].Next;
                        resting[e].Item = c;
                    }
                    else
                    {
                        e = Append(ref resting, ref restingCount, c);
                    }
                    resting[e].Next = slots[slot].RestingHead;
                    slots[slot].RestingHead = e;
                }
    }

    public void InsertMoving(int c, in CellRange r)
    {
        for (var x = r.X0; x <= r.X1; x++)
            for (var y = r.Y0; y <= r.Y1; y++)
                for (var z = r.Z0; z <= r.Z1; z++)
                {
                    var slot = SlotFor(Key(x, y, z)); // first: finding it may rebuild the table
                    ref var s = ref slots[slot];
                    var e = Append(ref moving, ref movingCount, c);
                    moving[e].Next = s.MovingStamp == movingStamp ? s.MovingHead : -1;
                    s.MovingHead = e;
                    s.MovingStamp = movingStamp;
                }
    }

    public void RemoveResting(int c, in CellRange r)
    {
        for (var x = r.X0; x <= r.X1; x++)
            for (var y = r.Y0; y <= r.Y1; y++)
                for (var z = r.Z0; z <= r.Z1; z++)
                {
                    var slot = FindSlot(Key(x, y, z));
                    if (slot < 0) continue;
                    var prev = -1;
                    for (var e = slots[slot].RestingHead; e != -1; prev = e, e = resting[e].Next)
                    {
                        if (resting[e].Item != c) continue;
                        if (prev == -1) slots[slot].RestingHead = resting[e].Next;
                        else resting[prev].Next = resting[e].Next;
                        resting[e].Item = -1;
                        resting[e].Next = freeResting;
                        freeResting = e;
                        break;
                    }
                }
    }

    /// <summary>Gives a collider's resting entries a new index (it moved in the world's list), keeping their places in the chains.</summary>
    public void RelabelResting(int from, int to, in CellRange r)
    {
        for (var x = r.X0; x <= r.X1; x++)
            for (var y = r.Y0; y <= r.Y1; y++)
                for (var z = r.Z0; z <= r.Z1; z++)
                {
                    var slot = FindSlot(Key(x, y, z));
                    if (slot < 0) continue;
                    for (var e = slots[slot].RestingHead; e != -1; e = resting[e].Next)
                    {
                        if (resting[e].Item != from) continue;
                        resting[e].Item = to;
                        break;
                    }
                }
    }
}
