using Engine;

namespace Hypercasual.Core;

/// <summary>A candidate while choosing: its position in the candidate list and how long ago it was last chosen (0: never).</summary>
public record struct PieceWithDistance(Template Template, int Index, int Distance);
