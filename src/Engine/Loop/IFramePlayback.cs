namespace Engine;

/// <summary>
/// A run played back: instead of measuring frame times and reading the devices, the owner of the loop asks it for
/// each frame's time, and it feeds that frame's input itself. No next frame means the run is over.
/// </summary>
public interface IFramePlayback
{
    bool TryNextFrame(out float frameTime);
}
