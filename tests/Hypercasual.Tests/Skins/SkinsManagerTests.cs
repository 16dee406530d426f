/*
 * Checks how a SkinsManager chooses the active skin and publishes the blend that leads to it.
 * Create builds a manager whose skins S0, S1, S2 have sky greys of 0, 0.1, 0.2, so the red channel
 * read by SkyOf tells which skin or mix was published. It also records both events in one list,
 * which makes their order testable. Time passes through host.Step: the first step lets the manager
 * make its initial selection, and later ones advance a blend by known amounts. xUnit creates a new
 * instance per test, so the recordings start empty.
 */
using Engine;
using Hypercasual.Core;
using static Hypercasual.Tests.Skins.SkinFixtures;

namespace Hypercasual.Tests.Skins;

public class SkinsManagerTests
{
    private readonly TestHost host = new();
    private readonly SkinsTagManager tags = TagManager();
    private readonly List<string> events = [];
    /// <summary>
    /// Holds references, not copies: when the manager reuses its blended skin, the entries are one
    /// object showing the latest values.
    /// </summary>
    private readonly List<Skin> blends = [];

    public SkinsManagerTests() => Log.WriteToConsole = false;

    private Skin Plain(float grey, string name) => SkinOf(tags, new Color(grey, grey, grey, 1f), Color.Black, Color.White, name: name);

    private SkinsManager Create(float lerpTime, int skinCount)
    {
        var skins = Enumerable.Range(0, skinCount).Select(i => Plain(i / 10f, $"S{i}")).ToArray();
        var manager = Manager(tags, lerpTime, skins);
        // Subscribing before the first step is what lets the tests see the events of the initial
        // selection.
        manager.OnActiveSkinChange.Subscribe(s => events.Add("active " + s.Name));
        manager.OnLerpingSkinChange.Subscribe(s =>
        {
            blends.Add(s);
            events.Add("blend");
        });
        return manager;
    }

    private static float SkyOf(Skin skin) => skin.GetColor(Sky).R;

    /// <summary>
    /// Levels count from 1. With 2 levels per skin, level 5 gives (5 - 1) / 2 = 2, and level 7
    /// gives 3, which wraps to 0 among three skins. Settings below 1 act as 1.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0, 0, 1, 1, 2, 2, 0, 0 })]
    [InlineData(1, new[] { 0, 1, 2, 0, 1, 2, 0, 1 })]
    [InlineData(0, new[] { 0, 1, 2, 0, 1, 2, 0, 1 })]
    [InlineData(-3, new[] { 0, 1, 2, 0, 1, 2, 0, 1 })]
    public void Levels_map_to_skins_in_blocks_that_wrap(int levelsPerSkin, int[] expected)
    {
        var manager = Create(0f, 3);
        manager.LevelsPerSkin = levelsPerSkin;
        Assert.Equal(expected, Enumerable.Range(1, 8).Select(manager.GetSkinIndexForLevel));
        Assert.Same(manager.Skins[expected[4]], manager.GetSkinForLevel(5));
        Assert.Equal(Math.Max(1, levelsPerSkin), manager.LevelsPerSkin);
    }

    [Fact]
    public void The_first_change_without_a_previous_skin_raises_only_the_active_change()
    {
        var manager = Create(1f, 3);
        host.Step(0.1f);
        Assert.Equal(["active S0"], events);
        Assert.Same(manager.Skins[0], manager.ActiveSkin);
        Assert.Null(manager.LerpingSkin);
    }

    [Fact]
    public void A_zero_lerp_time_publishes_one_final_blend_before_the_active_change()
    {
        var manager = Create(0f, 3);
        host.Step(0.1f);
        events.Clear();
        manager.ChangeSkin(2);
        host.Step(0.1f);
        // The steps after the change give an unfinished blend the chance to publish again; the
        // list must still hold one blend and one active change.
        host.Step(0.1f);
        Assert.Equal(["blend", "active S2"], events);
        Assert.Equal(0.2f, SkyOf(blends[0]), 5);
        Assert.Same(blends[0], manager.LerpingSkin);
    }

    [Fact]
    public void A_blend_advances_with_scaled_frame_time_and_ends_at_the_target()
    {
        var manager = Create(1f, 3);
        host.Step(0.1f);
        manager.ChangeSkin(2);
        // No step has run since ChangeSkin, so both events were raised inside the call. The active
        // change is announced when the blend begins, not when it ends.
        Assert.Equal(["active S0", "blend", "active S2"], events);
        Assert.Equal(0f, SkyOf(blends[0]), 5);

        Time.TimeScale = 0f;
        // A paused frame still publishes a blend, but its value does not move.
        host.Step(0.25f);
        Assert.Equal(0f, SkyOf(blends[^1]), 5);
        Time.TimeScale = 1f;
        for (var i = 0; i < 6; i++) host.Step(0.25f);

        // The first 0 comes from ChangeSkin and the second from the paused step. Four steps of
        // 0.25 then cover the second from 0 to 0.2, and the last two steps publish nothing.
        Assert.Equal([0f, 0f, 0.05f, 0.1f, 0.15f, 0.2f], blends.Select(b => MathF.Round(SkyOf(b), 4)));
        Assert.All(blends.Zip(blends.Skip(1)), p => Assert.NotSame(p.First, p.Second));
    }

    [Fact]
    public void A_manager_that_reuses_its_blended_skin_publishes_the_same_values_each_frame()
    {
        var manager = Create(1f, 3);
        manager.ReuseBlendedSkin = true;
        // The values are read while the event runs, because the reused skin is overwritten by the
        // next frame.
        var skies = new List<float>();
        manager.OnLerpingSkinChange.Subscribe(s => skies.Add(SkyOf(s)));
        host.Step(0.1f);
        manager.ChangeSkin(2);
        for (var i = 0; i < 6; i++) host.Step(0.25f);

        Assert.Equal([0f, 0.05f, 0.1f, 0.15f, 0.2f], skies.Select(v => MathF.Round(v, 4)));
        Assert.All(blends, b => Assert.Same(manager.LerpingSkin, b));

        // The blended skin made active is left alone by the blends after it.
        var kept = manager.LerpingSkin!;
        manager.ChangeSkin(kept, 1f);
        host.Step(0.25f);
        manager.ChangeSkin(0);
        host.Step(0.25f);
        Assert.Equal(0.2f, SkyOf(kept), 5);
        Assert.NotSame(kept, manager.LerpingSkin);
        // This blend runs from kept at 0.2 to S0 at 0, so a quarter of the way is 0.15. Writing it
        // into kept would have altered its own starting value.
        Assert.Equal(0.15f, SkyOf(manager.LerpingSkin!), 4);
    }

    [Fact]
    public void An_interrupted_blend_restarts_from_the_previous_target()
    {
        var manager = Create(0.5f, 3);
        host.Step(0.1f);
        manager.ChangeSkin(1);
        host.Step(0.25f);
        Assert.Equal(0.05f, SkyOf(blends[^1]), 4);

        manager.ChangeSkin(2);
        // The new blend starts from S1 at 0.1, the target of the interrupted one, and not from the
        // 0.05 last shown, so the visible color jumps.
        Assert.Equal(0.1f, SkyOf(blends[^1]), 5);
        host.Step(0.25f);
        Assert.Equal(0.15f, SkyOf(blends[^1]), 4);
        host.Step(0.25f);
        Assert.Equal(0.2f, SkyOf(blends[^1]), 5);
        var count = blends.Count;
        host.Step(0.25f);
        Assert.Equal(count, blends.Count);
    }

    [Fact]
    public void Level_changes_choose_the_skin_and_a_change_to_the_same_skin_still_blends_and_raises_both_events()
    {
        var levels = new SceneObject("Levels").AddComponent<LevelManager>();
        var manager = Create(0.5f, 3);
        manager.LevelsPerSkin = 2;
        // Set before the first step, so the initial selection already follows the level: (3 - 1) /
        // 2 = 1.
        levels.LevelTracker.Level = 3;
        host.Step(0.1f);
        Assert.Same(manager.Skins[1], manager.ActiveSkin);

        events.Clear();
        // Level 4 also maps to index 1, and the change is not skipped for that.
        levels.LevelTracker.Level = 4;
        Assert.Equal(["blend", "active S1"], events);
        Assert.Equal(0.1f, SkyOf(blends[^1]), 5);

        levels.LevelTracker.Level = 7;
        Assert.Same(manager.Skins[0], manager.ActiveSkin);
        Assert.Equal(0, manager.SelectedSkinIndex);
    }

    [Fact]
    public void Without_skins_nothing_happens_and_level_changes_are_not_followed()
    {
        var levels = new SceneObject("Levels").AddComponent<LevelManager>();
        var manager = Create(0f, 0);
        host.Step(0.1f);
        manager.ChangeSkin(3);
        manager.ChangeSkin(SkinsManager.SkinChangeProcessType.Incremental);
        manager.ChangeSkin(SkinsManager.SkinChangeProcessType.Random);
        // The manager had no skins when it started, so a skin added later does not make it react
        // to the level change below.
        manager.Skins.Add(Plain(0.5f, "Late"));
        levels.LevelTracker.Level = 2;
        Assert.Empty(events);
        Assert.Null(manager.ActiveSkin);
    }

    [Theory]
    [InlineData(0, SkinsManager.SkinChangeProcessType.Decremental, 3)]
    [InlineData(3, SkinsManager.SkinChangeProcessType.Incremental, 0)]
    [InlineData(1, SkinsManager.SkinChangeProcessType.Incremental, 2)]
    [InlineData(2, SkinsManager.SkinChangeProcessType.Decremental, 1)]
    public void Stepping_through_the_skins_wraps(int from, SkinsManager.SkinChangeProcessType step, int expected)
    {
        var manager = Create(0f, 4);
        // No step is taken in this test: changing skins works before the manager's first frame.
        manager.ChangeSkin(from);
        manager.ChangeSkin(step);
        Assert.Equal(expected, manager.SelectedSkinIndex);
        Assert.Same(manager.Skins[expected], manager.ActiveSkin);
    }

    [Fact]
    public void A_random_step_picks_a_skin_of_the_list()
    {
        var manager = Create(0f, 4);
        // The picks are random, so the loop checks only that each is in the list and agrees with
        // SelectedSkinIndex, not how they are spread.
        for (var i = 0; i < 20; i++)
        {
            manager.ChangeSkin(SkinsManager.SkinChangeProcessType.Random);
            Assert.Contains(manager.ActiveSkin!, manager.Skins);
            Assert.Same(manager.Skins[manager.SelectedSkinIndex], manager.ActiveSkin);
        }
    }

    [Fact]
    public void Writing_the_list_selects_its_first_skin_and_negative_indices_wrap()
    {
        var manager = Create(0f, 2);
        var replacement = new List<Skin> { Plain(0.7f, "N0"), Plain(0.8f, "N1"), Plain(0.9f, "N2") };
        manager.Skins = replacement;
        Assert.Same(replacement[0], manager.ActiveSkin);
        // Among three skins -1 means index 2; the C# remainder alone would stay at -1.
        manager.ChangeSkin(-1);
        Assert.Same(replacement[2], manager.ActiveSkin);
    }

    [Fact]
    public void An_authored_starting_skin_is_blended_from_on_the_first_frame()
    {
        var manager = Create(0f, 2);
        // The starting skin counts as the previous one, so the first selection raises a blend that
        // a manager without it would leave out.
        manager.SetStartingSkin(Plain(1f, "Start"));
        manager.Skins[0].SetColor(Sky, Color.Black);
        var atStart = new List<float>();
        manager.OnLerpingSkinChange.Subscribe(s => atStart.Add(SkyOf(s)));
        host.Step(0.1f);
        Assert.Equal(["blend", "active S0"], events);
        // With no lerp time the single blend is already at the target, 0, and not at the starting
        // skin's 1.
        Assert.Equal([0f], atStart);
    }

    [Fact]
    public void New_skins_and_blends_fill_from_the_managers_tag_manager()
    {
        var manager = Create(0f, 1);
        // No step is needed first: the new skin finds the manager's tags as soon as the manager
        // exists.
        var fresh = new Skin();
        Assert.Equal([Sky, Ground, Road], fresh.Colors.Select(c => c.SkinTag));
        Assert.Same(tags, manager.SkinsTagManager);
    }
}
