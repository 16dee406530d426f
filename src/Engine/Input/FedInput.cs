using System.Numerics;

namespace Engine;

/// <summary>
/// One input event as it was fed to <see cref="InputFeed"/>: a key going down or up, an analogue value, a mouse
/// button (0 is the pointer) going down or up at a position, a pointer move or a cancel. Positions are pixels from
/// the bottom-left corner.
/// </summary>
public readonly record struct FedInput(FedInputKind Kind, Key Key, bool Down, int Button, Vector2 Position, float Value);
