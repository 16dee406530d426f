using Engine;

namespace Hypercasual.Core;

/// <summary>
/// Starts the level on the player's first touch. Put it on a surface that covers the ready screen (a graphic
/// that is a raycast target): a press there calls <see cref="LevelManager.StartLevel"/>, which acts only
/// before a level is under way, so later presses do nothing.
/// </summary>
public sealed class StartPanel : Behaviour, IPointerDownHandler
{
    /// <summary>Starts the level; the touch position does not matter.</summary>
    public void OnInputStart(System.Numerics.Vector2 position)
    {
        var manager = LevelManager.Instance;
        if (manager.IsAlive()) manager!.StartLevel();
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => OnInputStart(eventData.Position);
}
