namespace Hypercasual.Core;

public interface ISkinSetterValidatable : ISkinSetter
{
    /// <summary>Whether a value of this slot should be written (not-set slots are skipped).</summary>
    bool ValidateSet(SkinTag skinTag);
}
