/*
 * Stores the provider passed to Initialize so that a derived selector can read its data in Select;
 * it is null until then, and an override of Initialize must call the base to keep it.
 */
using Engine;

namespace Hypercasual.Core;

/// <summary>A selector kept inline in a provider's data.</summary>
[Serializable]
public abstract class Selector<TProvider, TProviderData, TData> : ISelector<TProvider, TProviderData, TData>
{
    protected TProvider? provider;

    public TProvider? Provider => provider;

    public virtual void Initialize(TProvider provider) => this.provider = provider;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1716", Justification = "Select is the published name of the selection step; the framework is written in C# only.")]
    public abstract TData Select();

    public abstract void Reset();
}
