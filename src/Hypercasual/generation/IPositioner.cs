using System.Numerics;
using Engine;

namespace Hypercasual.Core;

/// <summary>Places what a generator made; returns the placed position.</summary>
public interface IPositioner<in TData, in TGenerator>
{
    Vector3 Place(TData data);

    void Initialize(TGenerator generator);
}
