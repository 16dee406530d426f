/*
 * Prepares a host, a level manager and a UI state controller for panel tests, with a group for
 * each level state and one more that two states share. The constructor wires it all under an
 * inactive root and activates the root last. A caller then uses Started to pass the first fades,
 * changes the level through Manager, lets time pass with Run and judges groups with Shown and
 * Hidden.
 */
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Tests.Panels;

/// <summary>A level manager and a UI state controller with one group per state, built before the first frame.</summary>
internal sealed class PanelFixture
{
    public const float Dt = 0.05f;

    public GameHost Host { get; }
    public LevelManager Manager { get; }
    public UIStateController Controller { get; }
    public PanelGroup Ready { get; }
    public PanelGroup Playing { get; }
    public PanelGroup Win { get; }
    public PanelGroup Lose { get; }
    public PanelGroup Shared { get; }
    public UIText LevelText { get; }
    public UIText StatusText { get; }
    public UIText PercentText { get; }
    public CircularImage Ring { get; }

    /// <param name="inactive">Groups whose objects start inactive.</param>
    public PanelFixture(float tweenDuration = 1f, Action<UIStateController>? configure = null, params string[] inactive)
    {
        Host = new TestHost().Host;
        Manager = new SceneObject("Level").AddComponent<LevelManager>();

        var root = new SceneObject("UI");
        // Stays inactive until the end, so that the controller is first activated with its states,
        // texts and duration already assigned.
        root.SetActive(false);
        Ready = Group(root, "Ready");
        Playing = Group(root, "Playing");
        Win = Group(root, "Win");
        Lose = Group(root, "Lose");
        Shared = Group(root, "Shared");
        LevelText = new SceneObject("LevelText", root.Transform).AddComponent<UIText>();
        StatusText = new SceneObject("StatusText", root.Transform).AddComponent<UIText>();
        PercentText = new SceneObject("PercentText", root.Transform).AddComponent<UIText>();
        Ring = new SceneObject("Ring", root.Transform).AddComponent<CircularImage>();
        // Groups are matched by object name, such as "Ready". A name that matches none switches
        // nothing off and raises no error.
        foreach (var g in new[] { Ready, Playing, Win, Lose, Shared })
            if (Array.IndexOf(inactive, g.SceneObject.Name) >= 0) g.SceneObject.SetActive(false);

        Controller = root.AddComponent<UIStateController>();
        Controller.UIStateReadyToPlay = new UIState(LevelManager.LevelStateType.NotPlaying, Ready);
        // Shared belongs to the playing and the won state, which covers a change where one group
        // is in both the old and the new state.
        Controller.UIStatePlaying = new UIState(LevelManager.LevelStateType.Playing, Playing, Shared);
        Controller.UIStateWin = new UIState(LevelManager.LevelStateType.Won, Win, Shared);
        Controller.UIStateLose = new UIState(LevelManager.LevelStateType.Lost, Lose);
        Controller.levelText = LevelText;
        Controller.levelStatusText = StatusText;
        Controller.amountCompleteText = PercentText;
        Controller.progressFill = Ring;
        Controller.tweenDuration = tweenDuration;
        // Runs after the defaults and before activation, so the caller's settings replace them in
        // time for the controller's start.
        configure?.Invoke(Controller);
        root.SetActive(true);
    }

    /// <summary>Runs frames of <see cref="Dt"/> for about the given seconds.</summary>
    public void Run(float seconds)
    {
        // Rounding matters because 0.05 has no exact float form, and a quotient just under a whole
        // number would lose a frame if cut. 1 s gives 20 frames, while 0.02 s gives none.
        var frames = (int)MathF.Round(seconds / Dt);
        for (var i = 0; i < frames; i++) Host.Step(Dt);
    }

    /// <summary>Runs past the start-up fades into the ready screen.</summary>
    public PanelFixture Started()
    {
        Run(1f);
        // Returning the fixture lets a caller construct and start it in one expression.
        return this;
    }

    /// <summary>
    /// The exact comparison means a fade counts as shown only once it has ended on 1. ActiveSelf
    /// looks at the group's own object and not at its parents.
    /// </summary>
    public static bool Shown(PanelGroup g) => g.SceneObject.ActiveSelf && g.Alpha == 1f && g.Interactable && g.BlocksRaycasts;

    /// <summary>
    /// A group in mid-fade is neither shown nor hidden. The active flag isn't asked for, so a fully
    /// faded group counts as hidden whether or not its object is still active.
    /// </summary>
    public static bool Hidden(PanelGroup g) => g.Alpha == 0f && !g.Interactable && !g.BlocksRaycasts;

    private static PanelGroup Group(SceneObject root, string name) =>
        new SceneObject(name, root.Transform).AddComponent<PanelGroup>();
}
