using Engine;

namespace Hypercasual.Core;

/// <summary>
/// A configuration asset wrapping a selector, so that a provider can reference a shared asset instead of an inline
/// selector. Resetting it is unsupported and does not reach the wrapped selector.
/// </summary>
public abstract class SelectorAdapter<TSelector, TProvider, TProviderData, TData> : ISelector<TProvider, TProviderData, TData>
    where TSelector : Selector<TProvider, TProviderData, TData>
{
    public TSelector? Selector;

    public TData Select() => Wrapped().Select();

    /// <summary>Unsupported: raises a not-implemented error and changes nothing.</summary>
    public void Reset() => throw new NotImplementedException($"{GetType().Name} cannot be reset");

    public virtual void Initialize(TProvider provider) => Wrapped().Initialize(provider);

    protected TSelector Wrapped() => Selector ?? throw new InvalidOperationException($"{GetType().Name} wraps no selector");
}

/// <inheritdoc cref="SelectorAdapter{TSelector, TProvider, TProviderData, TData}"/>
public abstract class SelectorAdapter<TProvider, TProviderData, TData> : SelectorAdapter<Selector<TProvider, TProviderData, TData>, TProvider, TProviderData, TData>
{
}
