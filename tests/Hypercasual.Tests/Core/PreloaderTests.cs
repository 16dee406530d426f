using Engine;
using Hypercasual.Core;

namespace Hypercasual.Tests.Core;

public class PreloaderTests
{
    private const float Frame = 0.05f;

    private static (GameHost host, Func<FrameworkServices?> services, Func<UIText?> dots) Boot(float minTime, float dotsInterval = 0.2f)
    {
        var host = new TestHost();
        FrameworkServices? services = null;
        UIText? dots = null;
        HypercasualScenes.RegisterPreloader(minTime, dotsInterval, root => dots = new SceneObject("Dots", root.Transform).AddComponent<UIText>());
        HypercasualScenes.RegisterMainScene(new MainSceneSettings { Levels = FlowFixture.Levels(2) }, (_, s) => services = s);
        SceneManager.LoadSceneAsync(HypercasualScenes.PRELOADER_BUILD_INDEX);
        return (host, () => services, () => dots);
    }

    [Fact]
    public void StartUpInitialisesTheLevelOnceAsSoonAsTheMainSceneIsInAndUnloadsAfterTheMinimumTime()
    {
        var (host, services, _) = Boot(0.5f);
        LevelEventRecorder? recorder = null;
        double initTime = -1;
        var preloaderGoneAt = -1.0;
        SceneManager.SceneLoaded += scene =>
        {
            if (scene.BuildIndex != HypercasualScenes.MAIN_BUILD_INDEX) return;
            recorder = new LevelEventRecorder(services()!.LevelManager);
            services()!.LevelManager.OnLevelInit += () => initTime = Time.UnscaledTime;
        };
        SceneManager.SceneUnloaded += scene =>
        {
            if (scene.BuildIndex == HypercasualScenes.PRELOADER_BUILD_INDEX) preloaderGoneAt = Time.UnscaledTime;
        };
        host.Run(1f, Frame);

        Assert.NotNull(recorder);
        Assert.Equal(["state:NotPlaying", "init"], recorder!.Events);
        Assert.InRange(initTime, 0.0, 0.2);
        Assert.InRange(preloaderGoneAt, 0.5, 0.5 + 2 * Frame + 1e-6);
        Assert.True(LevelManager.PauseInitialisationDueToPreloading);
        Assert.Equal("L0", services()!.LevelSystem.LoadedLevelName);
        Assert.Equal(HypercasualScenes.MAIN_BUILD_INDEX, SceneManager.GetActiveScene().BuildIndex);
        Assert.Null(SceneManager.GetSceneByBuildIndex(HypercasualScenes.PRELOADER_BUILD_INDEX));
        Assert.True(services()!.LevelManager.Alive);
    }

    [Theory]
    [InlineData(0.05, 0.5)]
    [InlineData(0.35, 0.5)] // the window's first frame lasts from the process start: only the rest is waited
    [InlineData(0.8, 0.8)]  // a slow start-up: the splash goes as soon as the level is in
    public void TheMinimumTimeCountsFromTheStartOfTheProcess(float firstFrame, double goneBy)
    {
        var (host, _, _) = Boot(0.5f);
        var preloaderGoneAt = -1.0;
        SceneManager.SceneUnloaded += scene =>
        {
            if (scene.BuildIndex == HypercasualScenes.PRELOADER_BUILD_INDEX) preloaderGoneAt = Time.UnscaledTime;
        };
        host.Step(firstFrame);
        host.Run(1f, Frame);

        // Real time since the process started, first frame included; the main scene takes a frame or two to come
        // in and be initialised whatever the wait.
        Assert.InRange(preloaderGoneAt, goneBy, goneBy + 2 * Frame + 1e-6);
        Assert.Null(SceneManager.GetSceneByBuildIndex(HypercasualScenes.PRELOADER_BUILD_INDEX));
    }

    [Fact]
    public void TheDotsCycleOneStepPerIntervalDroppingTheExcess()
    {
        var (host, _, dots) = Boot(5f, dotsInterval: 0.2f);
        var shown = new List<string>();
        var changedAtFrame = new List<int>();
        host.FrameEnded += () =>
        {
            var text = dots()?.Text;
            if (text is null || (shown.Count > 0 && shown[^1] == text)) return;
            shown.Add(text);
            changedAtFrame.Add(Time.FrameCount);
        };
        host.Run(1.6f, Frame);
        Assert.Equal(["", ".", "..", "...", "", ".", ".."], shown);
        // 0.05 s frames: the timer first exceeds 0.2 on its fifth frame (0.25), and the excess is dropped, so
        // every step takes exactly five frames.
        for (var i = 2; i < changedAtFrame.Count; i++) Assert.Equal(5, changedAtFrame[i] - changedAtFrame[i - 1]);
    }
}
