using DisasterGame.Scenes;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>The real game, headless: what is drawn of the level being left on the frame the next level comes in.</summary>
public sealed class LeavingLevelHiddenTests() : HeadlessGameTest("disaster-leaving-hidden")
{
    [Theory]
    // Into 11 (an authored level left for a generated one) and into 12 (a generated one for the next): the old
    // level is out of the picture while the new one is in it.
    [InlineData(10, 2, true)]
    // Into 3 (authored after authored): the new level's scene comes only on the next frame, so the old one stays.
    [InlineData(2, 1, false)]
    public void OnTheFrameALevelComesInTheOldOneIsDrawnOnlyWhenNothingNewIsThere(int start, int levels, bool hidden)
    {
        var session = StartIn(NewDataDir(), "--autoplay", "--seed", "1", "--level", start.ToString(System.Globalization.CultureInfo.InvariantCulture), "--levels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var changes = new List<(int Level, int OldDrawn, int OldHidden, int NewDrawn)>();
        var drawnLevel = 0;
        session.Host.Render = () =>
        {
            var now = LevelManager.Instance?.Level ?? 0;
            if (drawnLevel != 0 && now != drawnLevel)
            {
                int oldDrawn = 0, oldHidden = 0, newDrawn = 0;
                foreach (var mesh in EngineObject.FindObjectsOfType<MeshRenderer>())
                {
                    var level = LevelInfo.FindFor(mesh.SceneObject)?.Level;
                    if (level == drawnLevel && mesh.Visible) oldDrawn++;
                    else if (level == drawnLevel) oldHidden++;
                    else if (level == now && mesh.Visible) newDrawn++;
                }
                changes.Add((now, oldDrawn, oldHidden, newDrawn));
            }
            drawnLevel = now;
        };
        var steps = 0;
        while (session.FinishedLevels < levels && steps++ < 60 * 60 * 6) session.Host.Step(1f / 60f);

        Assert.Equal(levels, changes.Count);
        foreach (var (level, oldDrawn, oldHidden, newDrawn) in changes)
        {
            if (hidden)
            {
                Assert.True(oldDrawn == 0 && oldHidden > 0 && newDrawn > 0, $"into {level}: {oldDrawn} old meshes drawn, {oldHidden} hidden, {newDrawn} new drawn");
            }
            else
            {
                Assert.True(oldDrawn > 0 && oldHidden == 0 && newDrawn == 0, $"into {level}: {oldDrawn} old meshes drawn, {oldHidden} hidden, {newDrawn} new drawn");
            }
        }
        Assert.Equal(hidden, EngineObject.FindFirstObjectOfType<LeavingLevelHidden>()!.Hidden > 0);
    }
}
