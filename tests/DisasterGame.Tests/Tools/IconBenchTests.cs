/*
 * Runs the icon bench headless into a temporary folder and checks its pictures and the objects it
 * photographs. The bench runs by itself while event handlers note what is visible at each capture
 * and when the run ends; the checks follow once it has finished.
 */
using DisasterGame.Scenes;
using Engine;

namespace DisasterGame.Tests.Tools;

public sealed class IconBenchTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("icon-bench-headless-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Every_template_is_captured_alone_with_only_its_drawn_parts()
    {
        var host = new GameHost();
        InputFeed.SetScreen(IconBench.Size, IconBench.Size, 96f);
        var bench = IconBench.Build(folder);
        var items = bench.items.Select(i => i!).ToArray();
        var shownAtCapture = new List<string>();
        // Noted during the capture, since visibility changes as the run goes on. Two items active
        // at once would give "a,b", which equals no single name, so the comparison below also
        // proves each was alone.
        ScreenCapture.Captured += r => shownAtCapture.Add(string.Join(",", items.Where(i => i.ActiveSelf).Select(i => i.Name)));
        var finished = false;
        bench.AutomaticRunFinished += () => finished = true;

        Assert.True(host.RunUntil(() => finished, 1f / 60f, 2000));

        var names = IconBench.Items().Select(i => i.Name).ToArray();
        Assert.Equal(names, shownAtCapture);
        Assert.Equal(names.Select(n => Path.Combine(folder, $"icon-{n}.png")), bench.Captures.Select(c => c.Path));
        Assert.All(bench.Captures, c => Assert.True(c.Succeeded));
        // Nothing of the gameplay came along: no disaster, pickup, collider or badge woke up on the bench.
        foreach (var item in items)
        {
            var extra = item.GetComponentsInChildren<Component>(includeInactive: true).Where(c => c is not (MeshRenderer or SpriteRenderer));
            Assert.Empty(extra.Select(c => $"{item.Name}: {c.GetType().Name}"));
            // Without this an item with no components left would pass the check above.
            Assert.NotEmpty(item.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        }
    }
}
