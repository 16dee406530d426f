/*
 * Shows the current level in a label, rewriting it on the level manager's change and init events.
 * Update retries the subscription until a live manager is found; disabling drops it.
 */
using Engine;

namespace Hypercasual.Core;

/// <summary>Keeps a label showing the current level number (for the ready screen).</summary>
public sealed class LevelNumberText : Behaviour
{
    public UIText? Text;
    public string Format = "Level {0}";

    /// <summary>
    /// Remembered so that OnDisable detaches from this same manager, whatever Instance returns by
    /// then.
    /// </summary>
    private LevelManager? subscribed;

    protected override void OnEnable()
    {
        TrySubscribe();
        Refresh();
    }

    protected override void Update()
    {
        if (subscribed is null) TrySubscribe();
    }

    protected override void OnDisable()
    {
        if (subscribed.IsAlive())
        {
            subscribed!.OnLevelChange -= Refresh;
            subscribed.OnLevelInit -= Refresh;
        }
        // Null makes Update search again if the next enable finds no manager.
        subscribed = null;
    }

    /// <summary>Writes the current level number into the label.</summary>
    public void Refresh()
    {
        var manager = LevelManager.Instance;
        var label = Text ?? GetComponent<UIText>();
        if (!manager.IsAlive() || label is null) return;
        label.Text = string.Format(Format, manager!.Level);
    }

    private void TrySubscribe()
    {
        var manager = LevelManager.Instance;
        if (!manager.IsAlive()) return;
        subscribed = manager;
        manager!.OnLevelChange += Refresh;
        manager.OnLevelInit += Refresh;
        // Events raised before subscribing were missed, so the label catches up here.
        Refresh();
    }
}
