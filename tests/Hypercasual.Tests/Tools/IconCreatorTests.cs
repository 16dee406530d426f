/*
 * Drives IconCreator, which shows one item at a time, captures the screen into a target folder and
 * draws its own buttons. Create sets up a camera, the items and the bench; tests then step the
 * host or click buttons at GUI coordinates, and inspect the headless capture backend, the drawn
 * GUI commands and the files on disk. The clearing tests fill the folder first and check which
 * files survive. Each test case works in a temporary folder of its own, made in the constructor
 * and deleted in Dispose.
 */
using System.Numerics;
using Engine;
using Hypercasual.Assistance;

namespace Hypercasual.Tests.Tools;

public sealed class IconCreatorTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random part of the name keeps cases
    /// apart even when they run side by side.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "icon-bench-" + Guid.NewGuid().ToString("N"));

    public IconCreatorTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private (GameHost host, IconCreator bench, SceneObject[] items) Create(int count, bool automatic)
    {
        var host = new TestHost();
        InputFeed.SetScreen(540, 960, 96f);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(1f, 0f, 1f);
        var items = new SceneObject[count];
        for (var i = 0; i < count; i++)
        {
            items[i] = new SceneObject("item" + i);
            items[i].AddComponent<MeshRenderer>();
        }
        var benchObj = new SceneObject("bench");
        // Kept inactive until the fields below are set, because automaticOnStart and the target
        // folder must be in place when the bench starts.
        benchObj.SetActive(false);
        var bench = benchObj.AddComponent<IconCreator>();
        bench.items = items;
        bench.automaticOnStart = automatic;
        bench.changeObjectsDelay = 0.25f;
        bench.TargetFolder = folder;
        // Taken from the camera so that the colour to make transparent is exactly the one drawn
        // behind the items.
        bench.TransparentColor = camera.BackgroundColor;
        benchObj.SetActive(true);
        return (host, bench, items);
    }

    private static HeadlessScreenCapture Stand_in => (HeadlessScreenCapture)ScreenCapture.Backend;

    /// <summary>
    /// Lists the captions of the buttons drawn in the latest GUI pass, in drawing order, so an
    /// empty result means the buttons are hidden.
    /// </summary>
    private static string[] Buttons() =>
        [.. ImmediateGui.Commands.Where(c => c.Kind == ImmediateGui.CommandKind.Button).Select(c => c.Text)];

    /// <summary>Clicks the centre of a button given in top-left GUI pixels, then steps one more frame.</summary>
    private static void Click(GameHost host, float guiX, float guiY)
    {
        // GUI coordinates count down from the top and pointer coordinates up from the bottom,
        // hence the flip. On the 960 pixel high screen a button at (10, 10) is pressed at (85,
        // 925). The 75 and 25 are half a button's width and height.
        var at = new Vector2(guiX + 75f, Input.ScreenHeight - guiY - 25f);
        InputFeed.PointerDown(at);
        host.Step(Frame);
        InputFeed.PointerUp(at);
        host.Step(Frame);
    }

    [Fact]
    public void Automatic_run_captures_every_item_alone_then_brings_the_buttons_back()
    {
        var (host, bench, _) = Create(3, automatic: true);
        var finished = 0;
        bench.AutomaticRunFinished += () => finished++;
        host.Step(Frame);
        Assert.True(bench.IsAutomatic);
        Assert.Empty(Buttons());
        Assert.True(host.RunUntil(() => finished == 1, Frame, 600));

        // The names of all visible objects are joined per capture, so an item left showing would
        // give something like "item0,item1" and fail.
        Assert.Equal(["item0", "item1", "item2"], Stand_in.Captures.Select(c => string.Join(",", c.VisibleObjects)));
        Assert.Equal(
            [Path.Combine(folder, "icon-item0.png"), Path.Combine(folder, "icon-item1.png"), Path.Combine(folder, "icon-item2.png")],
            Stand_in.Captures.Select(c => c.Path));
        Assert.All(bench.Captures, c => Assert.True(c.Succeeded));
        // The stand-in writes real RGBA pictures.
        var png = File.ReadAllBytes(Path.Combine(folder, "icon-item1.png"));
        Assert.Equal(0x89, png[0]);
        // Byte 25 of a PNG is the colour type in its header chunk, and 6 means RGB with alpha.
        Assert.Equal((byte)6, png[25]);

        // Captures were a delay apart in game time, not in consecutive frames.
        var frames = Stand_in.Captures.Select(c => c.Frame).ToArray();
        // A delay of 0.25 s at 60 frames per second is at least 15 frames between two captures.
        Assert.All(frames.Zip(frames.Skip(1)), p => Assert.True(p.Second - p.First >= 0.25f / Frame));

        // The buttons return in a GUI pass after the run has finished, so one more step is needed
        // before they are read.
        host.Step(Frame);
        Assert.False(bench.IsAutomatic);
        Assert.Equal(["Capture ScreenShot", "Next object", "Start automatic", "Clear target folder"], Buttons());
    }

    [Fact]
    public void Next_object_wraps_to_the_first_and_a_pressed_button_ends_the_pass()
    {
        var (host, bench, items) = Create(3, automatic: false);
        host.Step(Frame);
        // This is the centre of the "Next object" button, whose corner is at (10, 60) in GUI
        // pixels: 10 + 75 and 60 + 25.
        InputFeed.PointerDown(new Vector2(85f, Input.ScreenHeight - 85f));
        host.Step(Frame);
        InputFeed.PointerUp(new Vector2(85f, Input.ScreenHeight - 85f));
        host.Step(Frame);
        // The pass in which "Next object" reported its press drew nothing after it.
        Assert.Equal(["Capture ScreenShot", "Next object"], Buttons());
        Assert.Equal(1, bench.Index);
        Assert.Equal([false, true, false], items.Select(i => i.ActiveSelf));

        // Two more clicks go from index 1 to 2 and then around to 0.
        Click(host, 10f, 60f);
        Click(host, 10f, 60f);
        Assert.Equal(0, bench.Index);
        Assert.Equal([true, false, false], items.Select(i => i.ActiveSelf));

        Click(host, 10f, 10f);
        host.Step(Frame);
        Assert.Equal(["item0"], Stand_in.Captures.Select(c => string.Join(",", c.VisibleObjects)));
    }

    [Fact]
    public void Start_automatic_button_runs_the_same_capture_pass()
    {
        var (host, bench, _) = Create(2, automatic: false);
        host.Step(Frame);
        Click(host, 180f, 10f);
        // This condition would also hold if the click had started nothing; the list of captures
        // below is what proves that the run took place.
        Assert.True(host.RunUntil(() => !bench.IsAutomatic, Frame, 600));
        Assert.Equal(["item0", "item1"], Stand_in.Captures.Select(c => string.Join(",", c.VisibleObjects)));
    }

    [Fact]
    public void Clearing_removes_only_the_benchs_own_files_directly_in_the_target()
    {
        string[] own = ["icon-a.png", "icon-item 2.png"];
        // Each name misses the pattern in one way: another extension, upper case, nothing between
        // the dash and the dot, a longer prefix or a trailing suffix.
        string[] others = ["notes.txt", "icon-a.PNG", "icon-.png", "my-icon-a.png", "icon-a.png.bak", "photo.png", "icon-a.jpg"];
        foreach (var f in own.Concat(others)) File.WriteAllText(Path.Combine(folder, f), "x");
        // A folder whose own name fits the pattern must stay, together with the matching file
        // inside it.
        var sub = Directory.CreateDirectory(Path.Combine(folder, "icon-sub.png"));
        File.WriteAllText(Path.Combine(sub.FullName, "icon-b.png"), "x");
        var nested = Directory.CreateDirectory(Path.Combine(folder, "kept"));
        File.WriteAllText(Path.Combine(nested.FullName, "icon-c.png"), "x");

        var (host, bench, _) = Create(1, automatic: false);
        host.Step(Frame);
        Click(host, 180f, 60f);

        Assert.All(own, f => Assert.False(File.Exists(Path.Combine(folder, f)), f));
        Assert.All(others, f => Assert.True(File.Exists(Path.Combine(folder, f)), f));
        Assert.True(File.Exists(Path.Combine(sub.FullName, "icon-b.png")));
        Assert.True(File.Exists(Path.Combine(nested.FullName, "icon-c.png")));
        // ClearTargetFolder returns how many files it removed, so a second call straight after the
        // click finds nothing left.
        Assert.Equal(0, bench.ClearTargetFolder());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("missing")]
    [InlineData("a-file")]
    public void Clearing_refuses_a_target_that_is_not_a_given_folder(string? target)
    {
        var file = Path.Combine(folder, "a-file");
        File.WriteAllText(file, "x");
        var own = Path.Combine(folder, "icon-a.png");
        File.WriteAllText(own, "x");
        var (_, bench, _) = Create(1, automatic: false);
        // Null and empty go in as they are; the other two become a path that does not exist and a
        // path that leads to a file. In all four cases nothing may be deleted and the count is 0.
        bench.TargetFolder = target is null or "" ? target : Path.Combine(folder, target);
        Assert.Equal(0, bench.ClearTargetFolder());
        Assert.True(File.Exists(own));
        Assert.True(File.Exists(file));
    }
}
