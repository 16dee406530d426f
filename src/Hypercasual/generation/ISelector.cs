/*
 * Separates choosing from providing: the selector receives its provider in Initialize and draws on
 * it in Select.
 */
using System.Numerics;
using Engine;

namespace Hypercasual.Core;

/// <summary>Makes a provider's decisions.</summary>
public interface ISelector<in TProvider, TProviderData, out TData>
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1716", Justification = "Select is the published name of the selection step; the framework is written in C# only.")]
    TData Select();

    /// <summary>
    /// Rewinds without necessarily forgetting: DefaultProvider's selector then replays its
    /// remembered choices.
    /// </summary>
    void Reset();

    void Initialize(TProvider provider);
}
