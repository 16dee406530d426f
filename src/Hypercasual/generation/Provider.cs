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
