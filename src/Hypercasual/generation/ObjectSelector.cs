using Engine;

namespace Hypercasual.Core;

/// <summary>The base of object-template selectors.</summary>
public abstract class ObjectSelector : Selector<ObjectProvider, Template?, Template?>
{
}
