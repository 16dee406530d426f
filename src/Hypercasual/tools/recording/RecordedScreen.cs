namespace Hypercasual.Assistance;

/// <summary>The screen of a recorded run: its size in pixels and its dots per inch.</summary>
public readonly record struct RecordedScreen(int Width, int Height, float Dpi);
