using Engine;

namespace Hypercasual.Core;

/// <summary>
/// The provider of object templates that the generation managers hold, so that any template provider can be plugged
/// in. It gives no template (null) when its selector has nothing to choose from.
/// </summary>
public class ObjectProvider : Provider<ObjectProvider, ObjectSelector, Template?>
{
}
