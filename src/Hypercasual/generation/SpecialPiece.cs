using Engine;

namespace Hypercasual.Core;

/// <summary>A template due at sequence index <see cref="From"/> and then every <see cref="Repeat"/> indices (0: once).</summary>
[Serializable]
public record struct SpecialPiece(Template? Template, int From, int Repeat)
{
    /// <summary>Whether the piece is due at index i.</summary>
    public readonly bool IsDueAt(int i)
    {
        var since = i - From;
        if (since < 0) return false;
        return since == 0 || (Repeat != 0 && since % Repeat == 0);
    }
}
