namespace Hypercasual.Assistance;

/// <summary>The window's state as the game sees it: whether it has the focus and whether it can be seen.</summary>
public readonly record struct RecordedWindow(bool HasFocus, bool IsVisible);
