using Engine;

namespace Hypercasual.Core;

/// <summary>
/// Base of the providers: hands itself, typed as <typeparamref name="TSelf"/>, to its selector. As with the
/// generators, a <typeparamref name="TSelf"/> that is not the concrete class fails in <see cref="Initialize"/>
/// with an invalid-cast error, and the selector stays uninitialised.
/// </summary>
public abstract class Provider<TSelf, TSelector, TProviderData, TSelectorData> : Behaviour, IProvider<TProviderData>
    where TSelf : Provider<TSelf, TSelector, TProviderData, TSelectorData>
    where TSelector : ISelector<TSelf, TProviderData, TSelectorData>
{
    public TSelector? selector;

    public virtual void Initialize()
    {
        var self = (TSelf)(object)this;
        selector?.Initialize(self);
    }

    public abstract TProviderData Provide();

    public abstract void ResetState();
}

/// <summary>A provider that gives what its selector selects.</summary>
public abstract class Provider<TSelf, TSelector, TData> : Provider<TSelf, TSelector, TData, TData>
    where TSelf : Provider<TSelf, TSelector, TData>
    where TSelector : ISelector<TSelf, TData, TData>
{
    public override TData Provide() => Selector().Select();

    public override void ResetState() => Selector().Reset();

    private TSelector Selector() => selector ?? throw new InvalidOperationException($"{this} has no selector");
}

/// <summary>A provider whose selector is an inline <see cref="Selector{TProvider, TProviderData, TData}"/>.</summary>
public abstract class Provider<TSelf, TData> : Provider<TSelf, Selector<TSelf, TData, TData>, TData>
    where TSelf : Provider<TSelf, TData>
{
}

/// <summary>A selector kept inline in a provider's data.</summary>
[Serializable]
public abstract class Selector<TProvider, TProviderData, TData> : ISelector<TProvider, TProviderData, TData>
{
    protected TProvider? provider;

    public TProvider? Provider => provider;

    public virtual void Initialize(TProvider provider) => this.provider = provider;

    public abstract TData Select();

    public abstract void Reset();
}

/// <summary>Base of selectors kept in configuration assets; they cannot be reset.</summary>
public abstract class AssetSelector<TProvider, TProviderData, TData> : ISelector<TProvider, TProviderData, TData>
{
    protected TProvider? provider;

    public virtual void Initialize(TProvider provider) => this.provider = provider;

    public abstract TData Select();

    /// <summary>Unsupported: raises a not-implemented error.</summary>
    public void Reset() => throw new NotImplementedException($"{GetType().Name} cannot be reset");
}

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

/// <summary>A configuration asset wrapping a positioner.</summary>
public class PositionerAdapter<TPositioner, TData, TGenerator> : IPositioner<TData, TGenerator>
    where TPositioner : IPositioner<TData, TGenerator>
{
    public TPositioner? Positioner;

    public System.Numerics.Vector3 Place(TData data) => Wrapped().Place(data);

    public virtual void Initialize(TGenerator generator) => Wrapped().Initialize(generator);

    private TPositioner Wrapped() => Positioner ?? throw new InvalidOperationException($"{GetType().Name} wraps no positioner");
}

/// <summary>
/// The provider of object templates that the generation managers hold, so that any template provider can be plugged
/// in. It gives no template (null) when its selector has nothing to choose from.
/// </summary>
public class ObjectProvider : Provider<ObjectProvider, ObjectSelector, Template?>
{
}

/// <summary>The base of object-template selectors.</summary>
public abstract class ObjectSelector : Selector<ObjectProvider, Template?, Template?>
{
}
