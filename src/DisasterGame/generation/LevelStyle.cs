namespace DisasterGame.Generation;

/// <summary>
/// One kind of generated level: its road width, how much each chunk may bend the road sideways, and the chunks it
/// is made of.
/// </summary>
public sealed record LevelStyle(string Name, float PathWidth, float Bend, IReadOnlyList<string> Chunks);
