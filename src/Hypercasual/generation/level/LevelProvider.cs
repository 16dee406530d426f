using Engine;

namespace Hypercasual.Core;

/// <summary>
/// Chooses the level template of each level number: the regular levels in order first, special levels at their
/// authored numbers, then either the ordered cycle (<see cref="NonRandomProgression"/>) or one of the least
/// recently played. The selector is seeded with a fixed number, so the mapping is the same on every run.
/// </summary>
public class LevelProvider : Provider<LevelProvider, LevelSelectorAdapter, Template?>
{
    public List<Template> levels = [];
    public List<SpecialPiece> specialLevels = [];
    public bool nonRandomProgression;
    public bool forcePlayLevel;
    public int forcePlayLevelIndex;

    protected internal readonly Dictionary<Template, int> occurrency = [];
    protected internal readonly Dictionary<int, Template> map = [];

    public bool NonRandomProgression => nonRandomProgression;

    /// <summary>Offered to other components; the selector does not consult it.</summary>
    public bool ForcePlayLevel => forcePlayLevel;

    /// <summary>Offered to other components; the selector does not consult it.</summary>
    public int ForcePlayLevelIndex => forcePlayLevelIndex;

    /// <summary>The template chosen for each level number so far.</summary>
    public IReadOnlyDictionary<int, Template> Map => map;

    public override Template? Provide() => Adapter().Wrapped().Select();

    public Template? Provide(int level) => Adapter().Wrapped().Select(level);

    private LevelSelectorAdapter Adapter() => selector ?? throw new InvalidOperationException($"{this} has no level selector asset");

    /// <summary>The level choices, with a random sequence of its own seeded with <see cref="SEED"/>.</summary>
    public sealed class LevelSelector : Selector<LevelProvider, Template?, Template?>
    {
        public const int SEED = 501;

        private RandomState randomState;
        private readonly List<PieceWithDistance> records = [];
        private readonly List<Template> candidates = [];

        public override void Initialize(LevelProvider levelProvider)
        {
            base.Initialize(levelProvider);
            InitRandomState();
        }

        public void InitRandomState()
        {
            var saved = GameRandom.State;
            GameRandom.InitState(SEED);
            randomState = GameRandom.State;
            GameRandom.State = saved;
        }

        public override Template? Select()
        {
            var manager = LevelManager.Instance;
            return Select(manager.IsAlive() ? manager.Level : LevelTracker.DEFAULT_LEVEL);
        }

        /// <summary>
        /// The template of a level number; level numbers not chosen yet are filled in order. With no regular level
        /// (and no special level due) nothing is returned; the shared generator is restored either way.
        /// </summary>
        public Template? Select(int level)
        {
            var owner = provider;
            if (owner is null) return null;
            var regular = owner.levels.Count;
            if (owner.nonRandomProgression && level > regular)
                return regular == 0 ? null : owner.levels[(level - 1) % regular];
            if (owner.map.TryGetValue(level, out var known)) return known;

            var saved = GameRandom.State;
            GameRandom.State = randomState;
            try
            {
                for (var i = owner.map.Count + 1; i <= level; i++)
                {
                    if (Choose(owner, i) is null)
                    {
                        Log.Warning($"{owner}: no level can be chosen for level {i} (no regular levels and no special level due)");
                        return null;
                    }
                }
                randomState = GameRandom.State;
            }
            finally
            {
                GameRandom.State = saved;
            }
            return owner.map.GetValueOrDefault(level);
        }

        /// <summary>Unsupported: raises a not-implemented error.</summary>
        public override void Reset() => throw new NotImplementedException($"{nameof(LevelSelector)} cannot be reset");

        private Template? Choose(LevelProvider owner, int i)
        {
            candidates.Clear();
            foreach (var special in owner.specialLevels)
                if (special.Template is not null && special.IsDueAt(i)) candidates.Add(special.Template);
            if (candidates.Count == 0) candidates.AddRange(owner.levels);
            if (candidates.Count == 0) return null;

            records.Clear();
            for (var j = 0; j < candidates.Count; j++)
            {
                var t = candidates[j];
                var record = new PieceWithDistance(t, j, owner.occurrency.TryGetValue(t, out var at) ? i - at : 0);
                // Largest distance first; equal distances by candidate position, largest first.
                var pos = records.Count;
                while (pos > 0 && (records[pos - 1].Distance < record.Distance
                    || (records[pos - 1].Distance == record.Distance && records[pos - 1].Index < record.Index))) pos--;
                records.Insert(pos, record);
            }
            var n = records.Count;
            var half = n / 2;
            var drawn = records[n - 1].Distance == 0 ? n - 1 : half == 0 ? 0 : GameRandom.Range(0, half);
            var chosen = records[drawn].Template;
            owner.occurrency[chosen] = i;
            owner.map[i] = chosen;
            return chosen;
        }
    }
}
