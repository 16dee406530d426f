/*
 * Keeps the markers of a race in a list whose index serves as the player index. Initialize, run on
 * level init, collects the marker components under this object, hides them and moves them to the
 * start. RegisterIndicator then colours, places and shows one, UpdateIndicatorProgress moves it
 * and DisableIndicator hides it. Registration has to follow Initialize, which would otherwise hide
 * the marker again.
 */
using System.Numerics;
using Engine;

namespace Hypercasual.Core;

/// <summary>One marker on the race track.</summary>
public sealed class RaceIndicatorBehaviour : Behaviour
{
    public Image? MarkImage;
    public RectLayout? MarkRect;

    public void SetColor(Color newColor)
    {
        if (MarkImage.IsAlive()) MarkImage.Color = newColor;
    }

    public void SetPosition(Vector2 newPosition)
    {
        if (MarkRect.IsAlive()) MarkRect.AnchoredPosition = newPosition;
    }

    public void SetColorAndPosition(Color newColor, Vector2 newPosition)
    {
        SetColor(newColor);
        SetPosition(newPosition);
    }
}

/// <summary>A race track with one marker per player index, placed along the track by progress.</summary>
public sealed class RaceProgressSlider : ProgressSliderBase, IProgressSlider
{
    public Template? indicatorTemplate;
    public RectLayout? indicatorsParent;
    public Color defaultColor = Color.White;
    public bool finishLineEnabled = true;
    public SceneObject? finishLine;
    private float fill = 0.75f;
    public List<RaceIndicatorBehaviour> indicators = [];

    /// <summary>
    /// The base class listens only between OnEnable and OnDisable; this second subscription lasts
    /// from Start to OnDestroy, so a switched-off slider is reset too. While both are attached
    /// Initialize runs twice per level init, so it must stay repeatable.
    /// </summary>
    private LevelManager? startSubscribed;

    /// <summary>Stored only; the markers show the players' own progress.</summary>
    public float Fill
    {
        get => fill;
        set => fill = value;
    }

    protected override void Start()
    {
        var manager = LevelManager.Instance;
        if (!manager.IsAlive()) return;
        startSubscribed = manager;
        manager.OnLevelInit += Initialize;
    }

    protected override void OnDestroy()
    {
        if (startSubscribed.IsAlive()) startSubscribed.OnLevelInit -= Initialize;
        startSubscribed = null;
    }

    /// <summary>The anchored position on the track for a progress 0..1.</summary>
    public Vector2 PositionFromProgress(float progress)
    {
        // With a width of 600, progress 0.25 gives (150, 0). Progress is not clamped, so 1.2 gives
        // 720; without a parent the result is zero.
        var width = indicatorsParent.IsAlive() ? indicatorsParent.ReferenceSize.X : 0f;
        return new Vector2(width * progress, 0f);
    }

    public override void Initialize()
    {
        if (finishLine.IsAlive()) finishLine.SetActive(finishLineEnabled);
        // Inactive markers are included because the loop below and DisableIndicator switch them
        // off; a search of active ones alone would lose them.
        indicators = [.. SceneObject.GetComponentsInChildren<RaceIndicatorBehaviour>(includeInactive: true)];
        for (var i = indicators.Count - 1; i >= 0; i--)
        {
            indicators[i].SceneObject.SetActive(false);
            indicators[i].SetColorAndPosition(defaultColor, Vector2.Zero);
        }
    }

    /// <summary>
    /// Shows the marker of a player index; an index beyond the existing markers makes a new one, which takes
    /// the next free index whatever was asked for.
    /// </summary>
    public void RegisterIndicator(int playerIndex, Color playerColor, float progress)
    {
        if (playerIndex >= 0 && playerIndex < indicators.Count)
        {
            var existing = indicators[playerIndex];
            existing.SetColorAndPosition(playerColor, PositionFromProgress(progress));
            existing.SceneObject.SetActive(true);
            return;
        }
        // With three markers, asking for index 7 adds one at index 3. Registering in ascending
        // order without gaps keeps list index and player index equal.
        if (indicatorTemplate is null) return;
        var parent = indicatorsParent.IsAlive() ? indicatorsParent.Transform : Transform;
        var obj = indicatorTemplate.Instantiate(parent);
        var indicator = obj.GetComponentInChildren<RaceIndicatorBehaviour>(includeInactive: true);
        if (indicator is null) return;
        indicator.SetColorAndPosition(playerColor, PositionFromProgress(progress));
        indicators.Add(indicator);
    }

    public void UpdateIndicatorProgress(int playerIndex, float progress)
    {
        if (playerIndex < 0 || playerIndex >= indicators.Count) return;
        indicators[playerIndex].SetPosition(PositionFromProgress(progress));
    }

    public void DisableIndicator(int index)
    {
        if (index < 0 || index >= indicators.Count) return;
        // Hidden but kept in the list, since removing it would shift the indexes of the players
        // after it.
        indicators[index].SceneObject.SetActive(false);
    }
}
