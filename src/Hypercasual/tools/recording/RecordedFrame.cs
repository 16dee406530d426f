namespace Hypercasual.Assistance;

/// <summary>
/// One frame of a recording: its real frame time, the screen it ran on and the window's focus and visibility when
/// they changed just before it (null when they did not), and the input fed for it, in order.
/// </summary>
public sealed record RecordedFrame(float FrameTime, RecordedScreen? Screen, RecordedWindow? Window, RecordedInput[] Inputs);
