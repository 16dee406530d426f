using System.Numerics;
using System.Text;
using DisasterGame.Levels;
using Engine;
using Hypercasual.Core;
using static DisasterGame.Scenes.UiBuild;

namespace DisasterGame.Scenes;

/// <summary>
/// Follows the level folder while the game runs, for designers: a level file that changed is checked again once it
/// has stopped changing (editors write in steps, so a file counts as written when it looked the same at two polls in
/// a row). A file that passes replaces its level, and the level on screen is rebuilt from it at the ready screen, or
/// at once when it is being played (it starts again from its ready screen). A file that fails, is deleted, renamed
/// or replaced by a folder leaves the last good version playing and puts a message naming the file, the place and
/// the fault on the screen until the file is good again. A new file that passes becomes the level after the last.
/// </summary>
public sealed class LevelWatcher : Behaviour
{
    /// <summary>Seconds of real time between two looks at the folder.</summary>
    public const float PollInterval = 0.25f;

    /// <summary>How long the note that a level was reloaded stays up, in seconds of real time.</summary>
    public const float ReloadedNoteTime = 3f;

    private const float FontSize = 34f;
    private const int WrapColumns = 48;
    private const int ShownFaults = 4;

    public string directory = "";
    public GameContent? content;
    public LevelRules? rules;
    public UIText? label;

    private readonly SortedDictionary<string, string> faults = new(StringComparer.Ordinal);
    private Dictionary<string, (long Length, long Ticks)> applied = new(StringComparer.Ordinal);
    private Dictionary<string, (long Length, long Ticks)>? previous;
    private float sincePoll;
    private float noteFor = -1f;
    private string? rebuildScene;

    /// <summary>The faults now shown, one per file (or the folder), each naming the file, the place and the fault.</summary>
    public IReadOnlyDictionary<string, string> Faults => faults;

    public static LevelWatcher Build(SceneObject services, Transform canvas, GameContent content, string directory)
    {
        // A dark box behind the text keeps it readable over any road or sky.
        var box = Image<Image>(canvas, "Level Watch Notice", AnchorPreset.Top, new Vector2(0f, -560f), new Vector2(1060f, 120f),
            new Color(0f, 0f, 0f, 0.62f), Sprite.RoundedRect);
        var text = Text(box.Transform, "Text", "", FontSize, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, new Color(1f, 0.42f, 0.36f));
        text.SceneObject.GetComponent<RectLayout>()!.Stretch();
        box.SceneObject.SetActive(false);
        var watcher = services.AddComponent<LevelWatcher>();
        watcher.directory = directory;
        watcher.content = content;
        watcher.rules = GameContent.RulesOf(content.Config);
        watcher.label = text;
        return watcher;
    }

    protected override void Start()
    {
        // What the game loaded at the start counts as applied: only what changes after it is looked at.
        applied = Scan(out _) ?? new(StringComparer.Ordinal);
        previous = new Dictionary<string, (long, long)>(applied, StringComparer.Ordinal);
        Log.Info($"watching the level folder {directory}");
    }

    protected override void Update()
    {
        if (rebuildScene is not null) TryRebuild();
        if (noteFor >= 0f)
        {
            noteFor += Time.UnscaledDeltaTime;
            if (noteFor >= ReloadedNoteTime)
            {
                noteFor = -1f;
                ShowFaults();
            }
        }
        sincePoll += Time.UnscaledDeltaTime;
        if (sincePoll < PollInterval) return;
        sincePoll = 0f;
        Poll();
    }

    private void Poll()
    {
        var now = Scan(out var folderFault);
        if (now is null)
        {
            SetFault("", $"{directory}: folder: {folderFault}; the last good levels keep playing");
            previous = null;
            return;
        }
        var changed = faults.Remove("");
        var names = new SortedSet<string>(applied.Keys, StringComparer.Ordinal);
        names.UnionWith(now.Keys);
        foreach (var name in names)
        {
            if (previous is null) break;
            var exists = now.TryGetValue(name, out var stamp);
            var existedBefore = previous.TryGetValue(name, out var before);
            // Still being written, or it just appeared or went: look again at the next poll.
            if (exists != existedBefore || (exists && stamp != before)) continue;
            var known = applied.TryGetValue(name, out var was);
            if (exists == known && (!exists || stamp == was)) continue;
            if (exists) applied[name] = stamp;
            else applied.Remove(name);
            Apply(name, exists);
            changed = true;
        }
        previous = now;
        if (changed && noteFor < 0f) ShowFaults();
    }

    private void Apply(string name, bool exists)
    {
        if (!exists)
        {
            SetFault(name, $"{name}: file: is gone (deleted, renamed or replaced by a folder); the last good version keeps playing");
            return;
        }
        LevelData data;
        try
        {
            data = LevelFile.Load(Path.Combine(directory, name), rules!);
        }
        catch (LevelFileException e)
        {
            // A file that never passed has no good version to fall back on: it just waits to be mended.
            var played = content?.Levels.Any(l => l.SceneName == GameContent.SceneNameOf(name)) ?? false;
            SetFault(name, $"{e.Message}; {(played ? "the last good version keeps playing" : "it is left out until it is mended")}");
            return;
        }
        faults.Remove(name);
        var scene = GameContent.SceneNameOf(name);
        if (content is null) return;
        if (!content.ReplaceLevel(scene, data))
        {
            var number = GameScenes.AddLevel(content, scene, data);
            Log.Info($"level added: {name} is level {number}");
            Note($"{name} added as level {number}");
            return;
        }
        Log.Info($"level reloaded: {name}");
        Note($"{name} reloaded");
        if (LevelSystem.Instance is { } system && system.IsAlive() && system.LoadedLevelName == scene) rebuildScene = scene;
    }

    /// <summary>
    /// Rebuilds the level on screen from its new version: at the ready screen or while it is played (it starts again
    /// from its ready screen). A paused level waits for the pause to end; a result screen goes on to a level load of
    /// its own, which reads the new version anyway.
    /// </summary>
    private void TryRebuild()
    {
        var manager = LevelManager.Instance;
        var system = LevelSystem.Instance;
        if (!manager.IsAlive() || !system.IsAlive() || system!.LoadedLevelName != rebuildScene)
        {
            if (system.IsAlive() && system!.LoadedLevelName is not null) rebuildScene = null;
            return;
        }
        switch (manager!.LevelState)
        {
            case LevelManager.LevelStateType.NotPlaying or LevelManager.LevelStateType.Playing:
                var scene = rebuildScene;
                rebuildScene = null;
                system.UnloadLevel();
                manager.Initialize();
                Log.Info($"level rebuilt: {scene}");
                break;
            case LevelManager.LevelStateType.Won or LevelManager.LevelStateType.Lost:
                rebuildScene = null;
                break;
        }
    }

    private Dictionary<string, (long, long)>? Scan(out string? fault)
    {
        fault = null;
        try
        {
            if (!Directory.Exists(directory))
            {
                fault = "is gone";
                return null;
            }
            var result = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
            foreach (var path in Directory.EnumerateFiles(directory, "*.json"))
            {
                var info = new FileInfo(path);
                // A file can go between the listing and the look; it is then simply not there.
                if (!info.Exists) continue;
                result[info.Name] = (info.Length, info.LastWriteTimeUtc.Ticks);
            }
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            fault = $"cannot be read ({e.Message})";
            return null;
        }
    }

    private void SetFault(string key, string message)
    {
        if (faults.TryGetValue(key, out var old) && old == message) return;
        faults[key] = message;
        Log.Error($"level reload: {message}");
        noteFor = -1f;
        ShowFaults();
    }

    private void Note(string text)
    {
        if (faults.Count > 0 || !label.IsAlive()) return;
        Show(text, new Color(0.45f, 0.95f, 0.5f));
        noteFor = 0f;
    }

    private void ShowFaults()
    {
        if (!label.IsAlive()) return;
        if (faults.Count == 0)
        {
            if (noteFor < 0f) label!.Transform.Parent!.SceneObject.SetActive(false);
            return;
        }
        var text = new StringBuilder();
        foreach (var message in faults.Values.Take(ShownFaults))
        {
            if (text.Length > 0) text.Append('\n');
            Wrap(text, message);
        }
        if (faults.Count > ShownFaults) text.Append($"\n(and {faults.Count - ShownFaults} more)");
        Show(text.ToString(), new Color(1f, 0.42f, 0.36f));
    }

    private void Show(string text, Color color)
    {
        label!.Text = text;
        label.Color = color;
        var lines = 1 + text.Count(c => c == '\n');
        var box = label.Transform.Parent!.SceneObject;
        if (box.GetComponent<RectLayout>() is { } rect) rect.SizeDelta = new Vector2(rect.SizeDelta.X, lines * FontSize * 1.25f + 36f);
        box.SetActive(true);
    }

    /// <summary>Breaks a message into lines of at most <see cref="WrapColumns"/> characters at spaces (labels do not wrap).</summary>
    private static void Wrap(StringBuilder into, string message)
    {
        var column = 0;
        foreach (var word in message.Split(' '))
        {
            if (column > 0 && column + 1 + word.Length > WrapColumns)
            {
                into.Append('\n');
                column = 0;
            }
            else if (column > 0)
            {
                into.Append(' ');
                column++;
            }
            into.Append(word);
            column += word.Length;
        }
    }
}
