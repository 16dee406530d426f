using System.Collections;
using Engine;

namespace Hypercasual.Assistance;

/// <summary>
/// A capture bench: shows its items one at a time, stepped by hand with four on-screen buttons or in an automatic
/// run that captures each item alone, and writes the captures as "icon-NAME.png" files into
/// <see cref="TargetFolder"/>. A capture is taken when the camera has finished drawing the world, so the bench's
/// own buttons are never in a picture.
/// </summary>
/// <remarks>
/// "Clear target folder" deletes only files of the bench's own pattern directly inside the target folder, never
/// sub-folders and never anything else, and does nothing without a target folder that exists.
/// </remarks>
public sealed class IconCreator : Behaviour
{
    public const string FILE_PREFIX = "icon-";
    public const string FILE_EXTENSION = ".png";

    private static readonly Rect captureButton = new(10f, 10f, 150f, 50f);
    private static readonly Rect nextButton = new(10f, 60f, 150f, 50f);
    private static readonly Rect automaticButton = new(180f, 10f, 150f, 50f);
    private static readonly Rect clearButton = new(180f, 60f, 150f, 50f);

    public SceneObject?[] items = [];
    public float changeObjectsDelay = 1f;
    public bool automaticOnStart;

    /// <summary>Where captures go; the only folder the bench ever clears.</summary>
    public string? TargetFolder;

    /// <summary>Captures make pixels of exactly this colour transparent (give the camera's background for cut-out icons).</summary>
    public Color? TransparentColor;

    private int ind;
    private bool isAutomatic;
    private bool toCaptureScreen;
    private bool subscribed;
    private readonly List<CaptureRequest> captures = [];

    /// <summary>Raised when an automatic run has shown and captured its last item.</summary>
    public event Action? AutomaticRunFinished;

    public int Index => ind;

    public bool IsAutomatic => isAutomatic;

    /// <summary>The capture requests made so far, in order.</summary>
    public IReadOnlyList<CaptureRequest> Captures => captures;

    /// <summary>The file name of an item's capture: the prefix, the item's name made file-safe, the extension.</summary>
    public static string FileNameFor(string itemName)
    {
        var safe = itemName.ToValidFileName();
        return FILE_PREFIX + (string.IsNullOrWhiteSpace(safe) ? "item" : safe) + FILE_EXTENSION;
    }

    /// <summary>Whether a file name is one the bench writes (and so one it may delete).</summary>
    public static bool IsOwnFileName(string fileName) =>
        fileName.Length > FILE_PREFIX.Length + FILE_EXTENSION.Length
        && fileName.StartsWith(FILE_PREFIX, StringComparison.Ordinal)
        && fileName.EndsWith(FILE_EXTENSION, StringComparison.Ordinal)
        && fileName.IndexOfAny(['/', '\\']) < 0;

    protected override void OnEnable()
    {
        RenderPipeline.EndCameraRendering += OnEndCameraRendering;
        subscribed = true;
    }

    protected override void OnDisable()
    {
        if (subscribed) RenderPipeline.EndCameraRendering -= OnEndCameraRendering;
        subscribed = false;
        isAutomatic = false;
    }

    protected override void Start()
    {
        if (automaticOnStart) StartRoutine(ChangeObjects());
    }

    // The immediate-mode pass: the buttons are drawn and tested in order; a pressed one ends the pass.
    protected override void Update()
    {
        if (isAutomatic) return;
        if (ImmediateGui.Button(ToScreen(captureButton), "Capture ScreenShot"))
        {
            CreateScreenShot();
            return;
        }
        if (ImmediateGui.Button(ToScreen(nextButton), "Next object"))
        {
            ind = items.Length == 0 ? 0 : (ind + 1) % items.Length;
            Show(ind);
            return;
        }
        if (ImmediateGui.Button(ToScreen(automaticButton), "Start automatic"))
        {
            StartRoutine(ChangeObjects());
            return;
        }
        if (ImmediateGui.Button(ToScreen(clearButton), "Clear target folder")) ClearTargetFolder();
    }

    /// <summary>GUI rectangles count from the top-left corner; the engine's controls from the bottom-left.</summary>
    private static Rect ToScreen(Rect gui) => new(gui.X, Input.ScreenHeight - gui.Y - gui.Height, gui.Width, gui.Height);

    private IEnumerator ChangeObjects()
    {
        isAutomatic = true;
        for (var i = 0; i < items.Length; i++)
        {
            ind = i;
            Show(i);
            yield return WaitForEndOfFrame.Instance;
            CreateScreenShot();
            // The picture is taken when a camera next finishes drawing; the next item waits for it.
            while (toCaptureScreen && Camera.Main is not null) yield return null;
            yield return new WaitForSeconds(changeObjectsDelay);
        }
        isAutomatic = false;
        AutomaticRunFinished?.Invoke();
    }

    private void Show(int index)
    {
        if (index < items.Length && items[index].IsAlive()) items[index]!.SetActive(true);
        for (var i = 0; i < items.Length; i++)
            if (i != index && items[i].IsAlive()) items[i]!.SetActive(false);
    }

    /// <summary>Asks for a capture of the item on show, taken when a camera next finishes drawing the world.</summary>
    private void CreateScreenShot() => toCaptureScreen = true;

    private void OnEndCameraRendering(Camera camera)
    {
        if (!toCaptureScreen) return;
        toCaptureScreen = false;
        if (string.IsNullOrWhiteSpace(TargetFolder))
        {
            Log.Warning("icon bench: no target folder given; nothing captured");
            return;
        }
        var name = ind < items.Length && items[ind] is { } item ? item.Name : "item";
        captures.Add(ScreenCapture.Request(Path.Combine(TargetFolder, FileNameFor(name)), TransparentColor));
    }

    /// <summary>
    /// Deletes the bench's own captures (its prefix and extension) directly inside the target folder; returns how
    /// many. Sub-folders and every other file stay, and a missing or unset target clears nothing.
    /// </summary>
    public int ClearTargetFolder()
    {
        if (string.IsNullOrWhiteSpace(TargetFolder))
        {
            Log.Warning("icon bench: no target folder given; nothing cleared");
            return 0;
        }
        var folder = Path.GetFullPath(TargetFolder);
        if (!Directory.Exists(folder))
        {
            Log.Warning($"icon bench: '{folder}' is not a folder; nothing cleared");
            return 0;
        }
        var removed = 0;
        foreach (var path in Directory.GetFiles(folder, FILE_PREFIX + "*" + FILE_EXTENSION, SearchOption.TopDirectoryOnly))
        {
            // The pattern match of the file system is looser than ours (case, short names), so the name is checked again.
            if (!IsOwnFileName(Path.GetFileName(path))) continue;
            try
            {
                File.Delete(path);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"icon bench: could not delete '{path}': {e.Message}");
            }
        }
        Log.Info($"icon bench: {removed} capture(s) removed from {folder}");
        return removed;
    }
}
