using Engine;

namespace Hypercasual.Core;

/// <summary>Base of selectors kept in configuration assets; they cannot be reset.</summary>
public abstract class AssetSelector<TProvider, TProviderData, TData> : ISelector<TProvider, TProviderData, TData>
{
    protected TProvider? provider;

    public virtual void Initialize(TProvider provider) => this.provider = provider;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1716", Justification = "Select is the published name of the selection step; the framework is written in C# only.")]
    public abstract TData Select();

    /// <summary>Unsupported: raises a not-implemented error.</summary>
    public void Reset() => throw new NotImplementedException($"{GetType().Name} cannot be reset");
}
