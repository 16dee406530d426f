namespace Engine;

/// <summary>
/// Reads and repeats what enters the engine through <see cref="InputFeed"/>, for recordings and their replays.
/// Everything the game reacts to (the backend's mouse and keys, a pilot, a test) goes through the feed, so what is
/// read here right before a frame's dispatch (<see cref="GameHost.BeforeInputDispatch"/>) and fed again at the same
/// point of the same frame gives that frame the same input.
/// </summary>
public static class InputCapture
{
    /// <summary>
    /// Adds to the list the events fed since the last dispatch, in order. Events a dispatch left waiting for a later
    /// frame were read before and are not repeated. Call it from <see cref="GameHost.BeforeInputDispatch"/>.
    /// </summary>
    public static void CopyNewlyFed(List<FedInput> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var queue = InputFeed.Pending;
        for (var i = Math.Min(Input.CarriedOver, queue.Count); i < queue.Count; i++)
        {
            var e = queue[i];
            var kind = e.Kind switch
            {
                InputFeed.EventKind.Key => FedInputKind.Key,
                InputFeed.EventKind.AnalogX => FedInputKind.AnalogX,
                InputFeed.EventKind.Button => FedInputKind.Button,
                InputFeed.EventKind.PointerMove => FedInputKind.PointerMove,
                _ => FedInputKind.PointerCancel,
            };
            into.Add(new FedInput(kind, e.Key, e.Down, e.Button, e.Position, e.Value));
        }
    }

    /// <summary>Feeds an event again, as it was fed the first time.</summary>
    public static void Feed(in FedInput e)
    {
        switch (e.Kind)
        {
            case FedInputKind.Key: InputFeed.SetKey(e.Key, e.Down); break;
            case FedInputKind.AnalogX: InputFeed.SetAnalogX(e.Value); break;
            case FedInputKind.Button: InputFeed.SetMouseButton(e.Button, e.Down, e.Position); break;
            case FedInputKind.PointerMove: InputFeed.PointerMove(e.Position); break;
            case FedInputKind.PointerCancel: InputFeed.PointerCancel(); break;
        }
    }
}
