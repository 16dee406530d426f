/*
 * Copies the selected disaster's name to a label after each frame's updates.
 */
using DisasterGame.Gameplay;
using Engine;

namespace DisasterGame.Scenes;

/// <summary>Names the disaster kind the selector shows.</summary>
public sealed class KindNameLabel : Behaviour
{
    /// <summary>
    /// Indexed by GameController.DisasterSelected, so the order must follow its numbering.
    /// </summary>
    private static readonly string[] Names = ["TSUNAMI", "VOLCANO", "TORNADO", "LIGHTNING STORM"];

    public UIText? label;

    protected override void LateUpdate()
    {
        if (label is null) return;
        var kind = GameController.DisasterSelected;
        var name = kind >= 0 && kind < Names.Length ? Names[kind] : "";
        // Compares references, not characters; equal text in another string is merely rewritten.
        if (!ReferenceEquals(label.Text, name)) label.Text = name;
    }
}
