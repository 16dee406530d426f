using Engine;
using Hypercasual.Core;

namespace DisasterGame.Generation;

/// <summary>A theme's roadside: the regular pieces, the landmarks that come at set piece indices, and the regular pieces' mean length.</summary>
public sealed record RoadsideSet(List<Template> Pieces, List<SpecialPiece> Landmarks, float MeanLength);
