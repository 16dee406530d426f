using System.Numerics;
using Engine;

namespace Hypercasual.Core;

/// <summary>Turns an input (a template) into something placed in the scene.</summary>
public interface IGenerator<out TOutValue, in TInValue>
{
    TOutValue Generate(TInValue value);
}

/// <summary>Generates one more of whatever it generates.</summary>
public interface IGenerator
{
    void Generate();
}
