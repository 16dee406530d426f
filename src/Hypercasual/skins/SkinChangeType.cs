namespace Hypercasual.Core;

/// <summary>Which skin-manager event a module follows.</summary>
public enum SkinChangeType
{
    /// <summary>Changes of the active skin: one step per change.</summary>
    Normal = 0,

    /// <summary>Every blended skin while a change is blended in.</summary>
    Lerp = 1,
}
