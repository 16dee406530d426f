using System.Numerics;
using Engine;

namespace Hypercasual.Core;

/// <summary>
/// Starts the level on the player's first touch: on the input service's input start, and on a press on this
/// object's own surface (a graphic that is a raycast target covering the ready screen), for layouts without an
/// input panel. <see cref="LevelManager.StartLevel"/> acts only before a level is under way, so the two paths and
/// later presses never start twice. Fading the ready screen out leaves this subscribed.
/// </summary>
public sealed class StartPanel : Behaviour, IPointerDownHandler
{
    private InputManager? subscribed;
    private Action<Vector2>? onInputStart;

    protected override void OnEnable() => TrySubscribe();

    // The input service or its panel may appear after the ready screen.
    protected override void Update()
    {
        if (subscribed is null) TrySubscribe();
    }

    protected override void OnDisable()
    {
        if (subscribed.IsAlive() && onInputStart is not null) subscribed.OnInputStart -= onInputStart;
        subscribed = null;
    }

    /// <summary>Starts the level; the touch position does not matter.</summary>
    public void OnInputStart(Vector2 position)
    {
        var manager = LevelManager.Instance;
        if (manager.IsAlive()) manager.StartLevel();
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => OnInputStart(eventData.Position);

    private void TrySubscribe()
    {
        var input = InputManager.Instance;
        if (!input.IsAlive() || input.InputPanel is null) return;
        onInputStart ??= OnInputStart;
        input.OnInputStart += onInputStart;
        subscribed = input;
    }
}
