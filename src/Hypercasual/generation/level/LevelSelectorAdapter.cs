using Engine;

namespace Hypercasual.Core;

/// <summary>The shared asset holding a level selector; initialising it makes a fresh selector for the provider.</summary>
public class LevelSelectorAdapter : SelectorAdapter<LevelProvider.LevelSelector, LevelProvider, Template?, Template?>
{
    public override void Initialize(LevelProvider provider)
    {
        Selector = new LevelProvider.LevelSelector();
        Selector.Initialize(provider);
    }

    public Template? Select(int level) => Wrapped().Select(level);

    internal new LevelProvider.LevelSelector Wrapped() => base.Wrapped();
}
