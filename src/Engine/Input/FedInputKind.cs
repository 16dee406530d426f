namespace Engine;

/// <summary>What one fed input event is (see <see cref="FedInput"/>).</summary>
public enum FedInputKind
{
    Key,
    AnalogX,
    Button,
    PointerMove,
    PointerCancel,
}
