namespace Hypercasual.Assistance;

/// <summary>
/// One frame of a recording: its real frame time, the screen it ran on when that changed just before it (null when
/// it did not), and the input fed for it, in order.
/// </summary>
public sealed record RecordedFrame(float FrameTime, RecordedScreen? Screen, RecordedInput[] Inputs);
