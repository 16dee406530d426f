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
/// per-collider arrays, not the colliders). Clearing the moving layer is O(1); removal from the resting layer unlinks
/// from each covered cell. Nothing is allocated once the arrays have grown to the scene's size.
/// <para>A table slot holds a cell's key and both chain heads together, so a pair search finds a cell's movers and
/// resters with one probe, and an entry holds its collider and the next entry. A moving head counts only while it
/// names an entry made since the layer was cleared that was made for that slot: the entries are handed out afresh
/// each step, and each remembers the slot it headed when it was made. Where a cell sits in the
/// table decides nothing but speed: a chain's content and order depend only on the inserts and removals made in its
/// layer. (Placing the cells of a block in neighbouring slots was tried and was slower: the blocks' runs of slots
/// merge and the probes grow long.)</para>
/// </summary>
internal sealed class CellGrid
{
    public const int Limit = (1 << 20) - 1;

    private struct Slot
    {
        // The cell's key, complemented so that its top bit is set: 0 marks a free slot.
        public long Tag;
        public int RestingHead;
        public int MovingHead;
    }

    private struct Entry
    {
        public int Item;
        public int Next;
    }

    private struct MovingEntry
    {
        public int Item;
        public int Next;
        // The slot this entry was made the head of.
        public int Slot;
    }

    private Slot[] slots = new Slot[512];
    private Slot[]? spare;
    private int used;
    private int mask = 511;

    private Entry[] resting = new Entry[512];
    private int restingCount;
    private int freeResting = -1;
    private MovingEntry[] moving = new MovingEntry[512];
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

        static void Grow<T>(ref T[] entries, int wanted)
        {
            if (entries.Length < wanted) Array.Resize(ref entries, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)wanted));
        }
    }

    /// <summary>Empties both layers.</summary>
    public void Clear()
    {
        Array.Clear(slots);
        used = 0;
        restingCount = 0;
        freeResting = -1;
        ClearMoving();
    }

    /// <summary>Empties the moving layer; the resting one stays as it is.</summary>
    public void ClearMoving() => movingCount = 0;

    /// <summary>The collider index a resting entry holds.</summary>
    public int RestingItem(int entry) => resting[entry].Item;

    public int RestingNext(int entry) => resting[entry].Next;

    /// <summary>The collider index a moving entry holds.</summary>
    public int MovingItem(int entry) => moving[entry].Item;

    public int MovingNext(int entry) => moving[entry].Next;

    private const long CoordinateMask = 0x1FFFFF;

    private static long Key(int x, int y, int z) =>
        ~(((x & CoordinateMask) << 42) | ((y & CoordinateMask) << 21) | (z & CoordinateMask));

    private static int Hash(long key)
    {
        var h = (ulong)~key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 35);
    }

    /// <summary>The slot's moving head if it was made this step for this slot, else -1.</summary>
    private int MovingHeadOf(int slot)
    {
        var e = slots[slot].MovingHead;
        return (uint)e < (uint)movingCount && moving[e].Slot == slot ? e : -1;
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
        movingHead = MovingHeadOf(slot);
        return slots[slot].RestingHead;
    }

    /// <summary>The first resting entry of a cell, or -1.</summary>
    public int RestingHead(int x, int y, int z)
    {
        var slot = FindSlot(Key(x, y, z));
        return slot < 0 ? -1 : slots[slot].RestingHead;
    }

    /// <summary>The first moving entry of a cell, or -1.</summary>
    public int MovingHead(int x, int y, int z)
    {
        Heads(x, y, z, out var head);
        return head;
    }

    private int SlotFor(long key)
    {
        var slot = Hash(key) & mask;
        while (slots[slot].Tag != 0)
        {
            if (slots[slot].Tag == key) return slot;
            slot = (slot + 1) & mask;
        }
        if ((used + 1) * 2 > slots.Length)
        {
            Rehash(0);
            return SlotFor(key);
        }
        ref var s = ref slots[slot];
        s.Tag = key;
        s.RestingHead = -1;
        s.MovingHead = -1;
        used++;
        return slot;
    }

    private int FindSlot(long key)
    {
        var slot = Hash(key) & mask;
        while (slots[slot].Tag != 0)
        {
            if (slots[slot].Tag == key) return slot;
            slot = (slot + 1) & mask;
        }
        return -1;
    }

    /// <summary>
    /// Rebuilds the table, dropping cells whose chains have emptied (a resting chain emptied by removals, a moving one
    /// by a clear), grown if need be to leave room for at least that many more cells.
    /// </summary>
    private void Rehash(int room)
    {
        var live = 0;
        for (var i = 0; i < slots.Length; i++)
            if (slots[i].Tag != 0 && (slots[i].RestingHead != -1 || MovingHeadOf(i) != -1)) live++;
        var size = slots.Length;
        while ((live + 1) * 2 > size / 2 || (live + room + 1) * 2 > size) size *= 2;
        var old = slots;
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
        used = 0;
        for (var i = 0; i < old.Length; i++)
        {
            ref readonly var o = ref old[i];
            if (o.Tag == 0) continue;
            var e = o.MovingHead;
            var movingHead = (uint)e < (uint)movingCount && moving[e].Slot == i ? e : -1;
            if (o.RestingHead == -1 && movingHead == -1) continue;
            var slot = Hash(o.Tag) & mask;
            while (slots[slot].Tag != 0) slot = (slot + 1) & mask;
            ref var s = ref slots[slot];
            s.Tag = o.Tag;
            s.RestingHead = o.RestingHead;
            s.MovingHead = movingHead;
            if (movingHead != -1) moving[movingHead].Slot = slot;
            used++;
        }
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
                        if (restingCount == resting.Length) Array.Resize(ref resting, resting.Length * 2);
                        e = restingCount++;
                        resting[e].Item = c;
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
                    var slot = SlotFor(Key(x, y, z));
                    var next = MovingHeadOf(slot);
                    if (movingCount == moving.Length) Array.Resize(ref moving, moving.Length * 2);
                    var e = movingCount++;
                    moving[e] = new MovingEntry { Item = c, Next = next, Slot = slot };
                    slots[slot].MovingHead = e;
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
