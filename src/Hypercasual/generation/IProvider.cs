using System.Numerics;
using Engine;

namespace Hypercasual.Core;

/// <summary>Decides what comes next.</summary>
public interface IProvider<out TData>
{
    TData Provide();

    void ResetState();
}
