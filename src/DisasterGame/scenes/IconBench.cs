using System.Numerics;
using DisasterGame.Gameplay;
using DisasterGame.Levels;
using DisasterGame.Templates;
using Engine;
using Engine.Desktop;
using Hypercasual.Assistance;

namespace DisasterGame.Scenes;

/// <summary>
/// The icon bench of the game: the four disasters and the pickup, obstacle and boss templates, each built from its
/// real template with only what is drawn kept, fitted into the same view and captured by the framework's bench
/// into "icon-NAME.png" files with a transparent background. The disaster icons the game shows are made here.
/// </summary>
public static class IconBench
{
    public const string SceneName = "Icon Bench";
    public const int Size = 256;

    /// <summary>The camera's background, keyed out of every capture.</summary>
    public static readonly Color Key = new(1f, 0f, 1f);

    private const float Extent = 2.1f;

    /// <summary>The items of the bench, in capture order: a file-name part and the template it shows.</summary>
    public static IReadOnlyList<(string Name, Template Template)> Items()
    {
        var items = new List<(string, Template)>();
        foreach (var kind in Enum.GetValues<DisasterType>()) items.Add((kind.ToString().ToLowerInvariant(), DisasterTemplates.Create(kind)));
        for (var i = 0; i < Models.ObjectNames.Length; i++)
            items.Add(($"pickup-{Models.ObjectNames[i]}", PickupTemplates.Pickup(Models.ObjectNames[i], 1, PickUpActionType.ConsumeLevel, i)));
        items.Add(($"pickup-{Models.PersonName}", PickupTemplates.Pickup(Models.PersonName, 1, PickUpActionType.ConsumeLevel, 0)));
        foreach (var type in LevelFile.ObstacleTypes) items.Add(($"obstacle-{type}", PickupTemplates.Obstacle(new ObstacleData(0f, 0f, type, 3f))));
        foreach (var kind in Enum.GetValues<DisasterType>()) items.Add(($"boss-{kind.ToString().ToLowerInvariant()}", PickupTemplates.Boss(kind, 1, Themes.All[0])));
        return items;
    }

    /// <summary>Builds the bench scene now and returns its bench, ready to run automatically into the folder.</summary>
    public static IconCreator Build(string targetFolder, float changeObjectsDelay = 0.05f)
    {
        RenderSettings.FogEnabled = false;
        RenderSettings.AmbientColor = new Color(0.55f, 0.55f, 0.6f);
        var cameraObj = new SceneObject("Bench Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObj.AddComponent<Camera>();
        camera.BackgroundColor = Key;
        camera.FieldOfView = 30f;
        cameraObj.Transform.Position = new Vector3(-3.6f, 3.2f, 6.8f);
        cameraObj.Transform.LookAt(Vector3.Zero);
        var lightObj = new SceneObject("Bench Light");
        lightObj.AddComponent<Light>().Intensity = 1.1f;
        lightObj.Transform.Rotation = Engine.Rotation.Euler(50f, -30f, 0f);

        // Built under an inactive holder, so no gameplay component of a template ever wakes up.
        var holder = new SceneObject("Bench Items");
        holder.SetActive(false);
        var shown = new List<SceneObject?>();
        foreach (var (name, template) in Items())
        {
            var item = template.Instantiate(holder.Transform);
            item.Name = name;
            KeepOnlyWhatIsDrawn(item.Transform);
            Fit(item);
            item.SetActive(false);
            shown.Add(item);
        }
        holder.SetActive(true);

        var bench = new SceneObject("Icon Bench").AddComponent<IconCreator>();
        bench.items = [.. shown];
        bench.TargetFolder = targetFolder;
        bench.TransparentColor = Key;
        bench.changeObjectsDelay = changeObjectsDelay;
        bench.automaticOnStart = true;
        return bench;
    }

    /// <summary>
    /// Opens a square window on the bench, captures every item into the folder and exits: 0 once every icon is
    /// written, the window's failure status when a capture failed or the window closed first, the faults status for
    /// a folder that cannot be used (and the window's own statuses when it cannot open).
    /// </summary>
    public static int Run(string folder, bool? antialiasing)
    {
        var full = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: cannot use the icon folder '{full}': {e.Message}");
            return ExitCodes.Faults;
        }
        var host = new GameHost();
        InputFeed.SetScreen(Size, Size, 96f);
        IconCreator? bench = null;
        var finished = false;
        SceneManager.Register(SceneName, 0, _ =>
        {
            bench = Build(full);
            bench.AutomaticRunFinished += () =>
            {
                finished = true;
                Application.Quit();
            };
        });
        SceneManager.LoadScene(0);
        var code = DesktopApp.Run(host, new DesktopOptions
        {
            Width = Size,
            Height = Size,
            Title = SceneName,
            // Hard edges: the key colour must not blend into the outline of a shape.
            Antialiasing = antialiasing ?? false,
        });
        if (code != DesktopApp.ExitOk) return code;
        var failed = bench?.Captures.Where(c => !c.Succeeded).ToArray() ?? [];
        if (!finished || bench is null)
        {
            Console.Error.WriteLine("error: the icon bench was closed before it captured every item");
            return ExitCodes.WindowFailed;
        }
        foreach (var f in failed) Console.Error.WriteLine($"error: icon not written: {f.Path}: {f.Error}");
        Console.WriteLine($"icon bench: {bench.Captures.Count - failed.Length} icons written to {full}");
        return failed.Length == 0 ? ExitCodes.Ok : ExitCodes.WindowFailed;
    }

    private static void KeepOnlyWhatIsDrawn(Transform t)
    {
        var components = t.SceneObject.Components.ToArray();
        foreach (var c in components)
            if (c is not (MeshRenderer or SpriteRenderer)) EngineObject.DestroyImmediate(c);
        for (var i = 0; i < t.ChildCount; i++) KeepOnlyWhatIsDrawn(t.GetChild(i));
    }

    /// <summary>Scales and moves the item so its drawn parts fill the same box around the origin.</summary>
    private static void Fit(SceneObject item)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in item.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!ActiveBelow(r.Transform, item.Transform)) continue;
            var m = r.Transform.LocalToWorldMatrix;
            for (var corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f);
                var p = Vector3.Transform(local, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        if (min.X > max.X) return;
        var size = max - min;
        var scale = Extent / MathF.Max(0.01f, MathF.Max(size.X, MathF.Max(size.Y, size.Z)));
        var centre = (min + max) * 0.5f;
        item.Transform.LocalScale *= scale;
        item.Transform.Position -= centre * scale;
    }

    private static bool ActiveBelow(Transform t, Transform root)
    {
        for (var x = t; x is not null && x != root; x = x.Parent)
            if (!x.SceneObject.ActiveSelf) return false;
        return true;
    }
}
