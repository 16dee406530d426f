using Engine;

namespace DisasterGame.Gameplay;

/// <summary>The root of a level: carries its path and corridor width, and spawns the selected disaster.</summary>
public sealed class LevelBehaviour : Behaviour
{
    public Spline? splinePath;
    public float pathWidth = 10f;

    public Spline? SplinePath => splinePath;
    public float PathWidth => pathWidth;

    /// <summary>The level data this level was built from and the level number it was built for (none for a level put together by hand).</summary>
    public (Levels.LevelData Data, int Number)? BuiltFrom { get; set; }

    /// <summary>
    /// How many levels are enabled right now. While it is one, a level known to be enabled is the only one a
    /// search of the scenes could find, so per-frame look-ups can keep it instead of searching again.
    /// </summary>
    internal static int EnabledCount { get; private set; }

    static LevelBehaviour() => EngineRuntime.RegisterReset(() => EnabledCount = 0);

    protected override void OnEnable()
    {
        EnabledCount++;
        UpdateDisaster(0);
        GameController.OnArrowClicked += UpdateDisaster;
    }

    protected override void OnDisable()
    {
        EnabledCount--;
        GameController.OnArrowClicked -= UpdateDisaster;
    }

    /// <summary>Steps the selected kind by n (wrapping) and replaces the disaster with one of that kind.</summary>
    public void UpdateDisaster(int n)
    {
        var controller = GameController.Instance;
        if (!controller.IsAlive() || controller.disasters.Length == 0)
        {
            Log.Warning("no disaster catalogue: the level has no disaster");
            return;
        }
        var count = controller.SelectableCount;
        GameController.DisasterSelected += n;
        if (GameController.DisasterSelected < 0) GameController.DisasterSelected = count - 1;
        else if (GameController.DisasterSelected >= count) GameController.DisasterSelected = 0;

        var old = FindFirstObjectOfType<PlayerBehaviour>();
        if (old is not null) Destroy(old.SceneObject);

        var row = controller.disasters[GameController.DisasterSelected];
        var disaster = row.disasterTemplate.Instantiate(Transform);
        var player = disaster.GetComponent<PlayerBehaviour>();
        var kind = player?.DisasterType ?? DisasterType.Tsunami;
        // This level's containers only (everything of a level hangs under one root object, a generated level's
        // chunks too), in the order a search of the scenes meets them: on the frame a generated level comes in,
        // the level it replaces is still there until the frame ends, and filling its containers again would only
        // build pickups that are torn down with it.
        foreach (var setter in Transform.Root.SceneObject.GetComponentsInChildren<PickUpBlockSetter>()) setter.SetPickUp(kind);
    }
}

/// <summary>One row of a pickup set map: the template to place for a disaster kind.</summary>
public sealed record PickUpTypes(DisasterType PickUpType, Template PickUpTemplate);

/// <summary>Places, in each container, the pickup of the current disaster kind.</summary>
public sealed class PickUpBlockSetter : Behaviour
{
    public PickUpTypes[] pickUpMap = [];
    public Transform[] containers = [];

    /// <summary>The template placed for a disaster kind, or none.</summary>
    public Template? TemplateFor(DisasterType disasterType)
    {
        foreach (var r in pickUpMap)
            if (r.PickUpType == disasterType) return r.PickUpTemplate;
        return null;
    }

    public void SetPickUp(DisasterType disasterType)
    {
        var template = TemplateFor(disasterType);
        foreach (var container in containers)
        {
            if (!container.SceneObject.IsAlive()) continue;
            if (container.ChildCount > 0) Destroy(container.GetChild(0).SceneObject);
            if (template is null) continue;
            // One built ahead for a level in play (see PickupsAhead) comes in as this instance would.
            if (container.SceneObject.ActiveInHierarchy && Scenes.PickupsAhead.Take(template) is { } held) held.Release(container);
            else template.Instantiate(container);
        }
        if (template is null) Log.Warning($"no pickup set for {disasterType} in {SceneObject.Name}: its containers stay empty");
    }
}
