using Engine;

namespace Hypercasual.Core;

/// <summary>
/// Chooses the object templates of a sequence indexed from 1: special pieces at their authored indices, otherwise
/// one of the regular pieces, avoiding those used recently. Every choice is remembered, so a reset replays the
/// sequence; with <see cref="KeepSameLevels"/> the sequence is seeded from the level number, so the same level
/// always gets the same one.
/// </summary>
public class DefaultProvider : ObjectProvider
{
    public List<Template> pieces = [];
    public List<SpecialPiece> specialPieces = [];

    /// <summary>Seed from the level number (or the <see cref="LevelInfo"/> above the provider) instead of the clock.</summary>
    public bool KeepSameLevels;

    protected internal readonly Dictionary<Template, int> occurrency = [];
    protected internal readonly Dictionary<int, Template> map = [];

    /// <summary>The template chosen for each index so far.</summary>
    public IReadOnlyDictionary<int, Template> Map => map;

    public override void Initialize()
    {
        (selector as Selector)?.Detach();
        selector = new Selector();
        base.Initialize();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        (selector as Selector)?.Detach();
    }

    /// <summary>Makes the provider's choices with a random sequence of its own, swapped into the shared generator around each selection.</summary>
    public sealed class Selector : ObjectSelector
    {
        private RandomState randomState;
        private int pieceNumber = 1;
        private LevelManager? subscribedTo;
        private readonly List<PieceWithDistance> records = [];
        private readonly List<Template> candidates = [];
        private int warnedIndex;

        /// <summary>The index the next <see cref="Select"/> returns.</summary>
        public int PieceNumber => pieceNumber;

        private DefaultProvider? Owner => provider as DefaultProvider;

        public override void Initialize(ObjectProvider provider)
        {
            base.Initialize(provider);
            Init();
            var manager = LevelManager.Instance;
            if (!manager.IsAlive()) return;
            manager.OnLevelChange += Init;
            subscribedTo = manager;
        }

        /// <summary>Leaves the level-change event, so a destroyed provider is never called again.</summary>
        internal void Detach()
        {
            if (subscribedTo.IsAlive()) subscribedTo.OnLevelChange -= Init;
            subscribedTo = null;
        }

        /// <summary>Forgets every choice and reseeds: from the clock's milliseconds, or from the level number.</summary>
        public void Init()
        {
            var owner = Owner;
            if (owner is null) return;
            if (!owner.Alive)
            {
                Detach();
                return;
            }
            owner.map.Clear();
            owner.occurrency.Clear();
            var saved = GameRandom.State;
            GameRandom.InitState(Seed(owner));
            randomState = GameRandom.State;
            GameRandom.State = saved;
        }

        private static int Seed(DefaultProvider owner)
        {
            if (!owner.KeepSameLevels) return WallClock.Now.Millisecond;
            var info = owner.SceneObject.Alive ? LevelInfo.FindFor(owner.SceneObject) : null;
            if (info is not null) return info.Level;
            var manager = LevelManager.Instance;
            return manager.IsAlive() ? manager.Level : LevelTracker.DEFAULT_LEVEL;
        }

        /// <summary>
        /// The template of index <see cref="PieceNumber"/>, which then advances. Indices not chosen yet are filled in
        /// order, each with its own draw. When an index has no candidate at all, nothing is returned (and the index
        /// does not advance); the shared generator is restored either way.
        /// </summary>
        public override Template? Select()
        {
            var owner = Owner;
            if (owner is null) return null;
            if (!owner.map.TryGetValue(pieceNumber, out var result))
            {
                var saved = GameRandom.State;
                GameRandom.State = randomState;
                try
                {
                    for (var i = owner.map.Count + 1; i <= pieceNumber; i++)
                    {
                        if (Choose(owner, i) is null)
                        {
                            if (warnedIndex != i) Log.Warning($"{owner}: no piece can be chosen for index {i} (no regular pieces and no special piece due)");
                            warnedIndex = i;
                            return null;
                        }
                    }
                    randomState = GameRandom.State;
                }
                finally
                {
                    GameRandom.State = saved;
                }
                result = owner.map[pieceNumber];
            }
            pieceNumber++;
            return result;
        }

        /// <summary>The sequence starts again at index 1; the remembered choices stay, so it replays.</summary>
        public override void Reset() => pieceNumber = 1;

        private Template? Choose(DefaultProvider owner, int i)
        {
            candidates.Clear();
            foreach (var special in owner.specialPieces)
                if (special.Template is not null && special.IsDueAt(i)) candidates.Add(special.Template);
            if (candidates.Count == 0) candidates.AddRange(owner.pieces);
            if (candidates.Count == 0) return null;

            records.Clear();
            for (var j = 0; j < candidates.Count; j++)
            {
                var record = new PieceWithDistance(candidates[j], j, GetDistance(owner, candidates[j], i));
                // Largest distance first; equal distances keep candidate order.
                var at = records.Count;
                while (at > 0 && records[at - 1].Distance < record.Distance) at--;
                records.Insert(at, record);
            }
            var n = records.Count;
            int drawn;
            if (records[n - 1].Distance != 0)
            {
                drawn = GameRandom.Range(0, (n + 1) / 2);
            }
            else
            {
                var lo = records.FindIndex(r => r.Distance == 0);
                drawn = GameRandom.Range(lo, n);
            }
            var chosen = records[drawn].Template;
            owner.occurrency[chosen] = i;
            owner.map[i] = chosen;
            return chosen;
        }

        private static int GetDistance(DefaultProvider owner, Template template, int i) =>
            owner.occurrency.TryGetValue(template, out var at) ? i - at : 0;
    }
}
