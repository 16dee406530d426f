using System.Numerics;
using Engine;
using Hypercasual.Core;
using Hypercasual.GameplayComponents;

namespace Hypercasual.Examples;

/// <summary>
/// Example level driver: while the player holds the pointer, the cube moves by the example settings' speed, and
/// the level's progress is how much of the way from its start to the finish it has covered. Its input handlers and
/// activation steps are virtual, so a level can change one of them and keep the rest.
/// </summary>
public class CubeBumpLevelBehaviour : Behaviour
{
    public Transform? cube;
    public Transform? finishTransform;
    public float distanceToFinishOnStart;

    private InputManager? subscribed;
    private Action<Vector2>? onTap, onInputStart, onInputEnd, onInputMovePosition;
    private Action<Vector2>? onInputMove;

    protected virtual void OnTap(Vector2 position)
    {
    }

    /// <summary>Shows the user interface's example panel, when it has one.</summary>
    protected virtual void OnInputStart(Vector2 position)
    {
        if (UIStateController.Instance is { } ui && ui.Alive && ui.TryGetPanel<ExampleChildPanel>(out var panel))
            panel.SceneObject.SetActive(true);
    }

    protected virtual void OnInputEnd(Vector2 position)
    {
    }

    protected virtual void OnInputMove(Vector2 delta)
    {
    }

    protected virtual void OnInputMovePosition(Vector2 position)
    {
    }

    /// <summary>Subscribes the input handlers, points the camera at the cube and measures the way to the finish.</summary>
    protected virtual void Activate()
    {
        if (InputManager.Instance is { } input && input.Alive)
        {
            onTap ??= OnTap;
            onInputStart ??= OnInputStart;
            onInputEnd ??= OnInputEnd;
            onInputMove ??= OnInputMove;
            onInputMovePosition ??= OnInputMovePosition;
            input.OnTap += onTap;
            input.OnInputStart += onInputStart;
            input.OnInputEnd += onInputEnd;
            input.OnInputMove += onInputMove;
            input.OnInputMovePosition += onInputMovePosition;
            subscribed = input;
        }
        if (CameraTarget.Instance is { } target && target.Alive) target.Target = cube;
        if (cube is not null && finishTransform is not null)
            distanceToFinishOnStart = finishTransform.Position.Z - cube.Position.Z;
    }

    /// <summary>Unsubscribes the input handlers while the level manager is still there.</summary>
    protected virtual void Deactivate()
    {
        if (subscribed is null) return;
        if (LevelManager.Instance is { } manager && manager.Alive && subscribed.Alive)
        {
            subscribed.OnTap -= onTap;
            subscribed.OnInputStart -= onInputStart;
            subscribed.OnInputEnd -= onInputEnd;
            subscribed.OnInputMove -= onInputMove;
            subscribed.OnInputMovePosition -= onInputMovePosition;
        }
        subscribed = null;
    }

    protected override void OnEnable() => Activate();

    protected override void OnDisable() => Deactivate();

    protected override void LateUpdate()
    {
        if (InputManager.Instance is not { } input || !input.Alive || !input.HasInputStarted) return;
        if (cube is null || finishTransform is null) return;
        var speed = GameSettingsProvider.GetSettings<GameSettingsExample>()?.Speed ?? Vector3.Zero;
        cube.LocalPosition += speed * Time.DeltaTime;
        // A finish level with the cube (no way to go) counts as done rather than dividing by zero.
        var progress = distanceToFinishOnStart != 0f
            ? 1f - (finishTransform.Position.Z - cube.Position.Z) / distanceToFinishOnStart
            : 1f;
        if (LevelManager.Instance is { } manager && manager.Alive) manager.Progress = progress;
    }
}
