/*
 * Checks the scene singletons and the typed settings lookup of Hypercasual.Core against a stepped
 * engine host. ServiceA and ServiceB are minimal singletons, TuningExample a minimal settings
 * asset. A test creates a TestHost, adds components to scene objects, steps the host so that
 * creation, destruction and scene changes take effect, and then reads the static accessors.
 * Instance gives null when nothing is found, while Required throws.
 */
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Tests.Core;

public sealed class ServiceA : SceneSingleton<ServiceA>
{
    public string Tag2 = "";
}

public sealed class ServiceB : SceneSingleton<ServiceB>
{
    /// <summary>
    /// Holds what the lookup gave during Awake, so a test can compare it after the frame.
    /// </summary>
    public ServiceA? SeenInAwake;

    protected override void Awake()
    {
        base.Awake();
        // The lookup runs inside Awake on purpose: at this moment ServiceA may exist without
        // having had its own Awake.
        SeenInAwake = ServiceA.Instance;
    }
}

public sealed class TuningExample : GameSettingsWrapper
{
    public int Value = 7;
}

public class SingletonTests
{
    [Fact]
    public void ARequiredServiceIsReturnedWhenPresentAndFailsLoudlyNamingItWhenMissingOrDestroyed()
    {
        var host = new TestHost();
        var missing = Assert.Throws<InvalidOperationException>(() => ServiceA.Required);
        Assert.Contains("ServiceA", missing.Message);
        // The two failures carry different messages: one for a service that was not found, one for
        // a service that existed and was destroyed.
        Assert.Contains("not in the loaded scenes", missing.Message);

        var service = new SceneObject("a").AddComponent<ServiceA>();
        host.Step(0.02f);
        Assert.Same(service, ServiceA.Required);

        EngineObject.Destroy(service.SceneObject);
        host.Step(0.02f);
        Assert.Contains("was destroyed", Assert.Throws<InvalidOperationException>(() => ServiceA.Required).Message);
    }

    [Fact]
    public void TheFirstCreatedIsTheInstanceAndADuplicateStaysAliveUnregistered()
    {
        var host = new TestHost();
        var first = new SceneObject("a1").AddComponent<ServiceA>();
        var second = new SceneObject("a2").AddComponent<ServiceA>();
        host.Step(0.02f);
        Assert.Same(first, ServiceA.Instance);
        // The duplicate is not destroyed, so code holding a reference to it keeps working; it is
        // just not what Instance returns.
        Assert.True(second.Alive);
        Assert.Null(first.Transform.Parent);
        Assert.Equal("DontDestroyOnLoad", first.SceneObject.Scene.Name);
    }

    [Fact]
    public void ALookupFromAnotherCreationStepRegistersTheOwnerBeforeItsOwnStep()
    {
        var host = new TestHost();
        var scene = SceneManager.GetActiveScene();
        ServiceB? b = null;
        ServiceA? a = null;
        // Both objects are made inside one build callback, so B's Awake can ask for A before A's
        // Awake has run. The lookup then has to find A itself.
        SceneManager.BuildInto(scene, () =>
        {
            // B is created first, so its Awake runs before A's.
            b = new SceneObject("b").AddComponent<ServiceB>();
            a = new SceneObject("a").AddComponent<ServiceA>();
        });
        host.Step(0.02f);
        Assert.Same(a, b!.SeenInAwake);
        Assert.Same(a, ServiceA.Instance);
    }

    [Fact]
    public void DestroyingADuplicateSetsShuttingDownButTheInstanceStaysReachable()
    {
        var host = new TestHost();
        var first = new SceneObject("a1").AddComponent<ServiceA>();
        var second = new SceneObject("a2").AddComponent<ServiceA>();
        Assert.False(ServiceA.IsShuttingDown);
        // The duplicate was never the registered instance, yet destroying it raises the flag.
        // Instance must therefore not answer null merely because IsShuttingDown is true.
        EngineObject.Destroy(second.SceneObject);
        host.Step(0.02f);
        Assert.True(ServiceA.IsShuttingDown);
        Assert.Same(first, ServiceA.Instance);
    }

    [Fact]
    public void NoServiceGivesNoneAndTheNextAccessSearchesAgain()
    {
        var host = new TestHost();
        // This miss must not be remembered, or the service added below would stay unreachable.
        Assert.Null(ServiceA.Instance);
        var late = new SceneObject("late");
        var a = late.AddComponent<ServiceA>();
        host.Step(0.02f);
        Assert.Same(a, ServiceA.Instance);
    }

    [Fact]
    public void ARegisteredServiceSurvivesTheUnloadOfItsScene()
    {
        var host = new TestHost();
        ServiceA? a = null;
        // The service is built under a parent in the scene, so surviving means that it goes down
        // neither with that parent nor with the scene.
        SceneManager.Register("Authored", -1, _ => a = new SceneObject("svc", new SceneObject("parent").Transform).AddComponent<ServiceA>());
        SceneManager.LoadScene("Authored");
        SceneManager.UnloadSceneAsync("Authored");
        host.Step(0.02f);
        host.Step(0.02f);
        Assert.Null(SceneManager.GetSceneByName("Authored"));
        Assert.True(a!.Alive);
        Assert.Same(a, ServiceA.Instance);
    }

    [Fact]
    public void SettingsAreReachedByTheirTypeOnly()
    {
        var host = new TestHost();
        var tuning = new TuningExample();
        var provider = new SceneObject("p").AddComponent(new GameSettingsProvider { settings = tuning });
        host.Step(0.02f);
        Assert.Same(tuning, GameSettingsProvider.GetSettings<TuningExample>());
        // A lookup by the base type also finds the asset, because TuningExample derives from it;
        // an unrelated settings type gives null instead of a failed cast.
        Assert.Same(tuning, GameSettingsProvider.GetSettings<GameSettingsWrapper>());
        Assert.Null(GameSettingsProvider.GetSettings<GameSettingsExample>());
        Assert.Same(tuning, provider.GetSettingsExplicit<TuningExample>());
        Assert.Null(provider.GetSettingsExplicit<GameSettingsExample>());
    }

    [Fact]
    public void NoSettingsAssetGivesNone()
    {
        var host = new TestHost();
        new SceneObject("p").AddComponent<GameSettingsProvider>();
        host.Step(0.02f);
        Assert.Null(GameSettingsProvider.GetSettings<TuningExample>());
    }

    [Fact]
    public void AnImplicitSettingsBoxHoldsTheValue()
    {
        // The int is converted implicitly, so a settings field can be assigned a plain value.
        SettingsProperty<int> box = 5;
        Assert.Equal(5, box.Value);
    }
}
