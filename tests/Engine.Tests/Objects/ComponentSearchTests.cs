namespace Engine.Tests.Core;

public sealed class ComponentSearchTests
{
    private readonly TestHost host = new();

    /// <summary>root(Marker 1) / mid (inactive, Marker 2) / leaf (Marker 3); root / side (Marker 4).</summary>
    private (SceneObject Root, SceneObject Mid, SceneObject Leaf, SceneObject Side) Tree()
    {
        var root = new SceneObject("root");
        root.AddComponent<Marker>().Value = 1;
        var mid = new SceneObject("mid", root.Transform);
        mid.AddComponent<Marker>().Value = 2;
        var leaf = new SceneObject("leaf", mid.Transform);
        leaf.AddComponent<Marker>().Value = 3;
        var side = new SceneObject("side", root.Transform);
        side.AddComponent<Marker>().Value = 4;
        mid.SetActive(false);
        return (root, mid, leaf, side);
    }

    private static int[] Values(IEnumerable<Marker> markers) => markers.Select(m => m.Value).ToArray();

    [Fact]
    public void Search_in_children_is_depth_first_and_skips_inactive_unless_asked()
    {
        var (root, mid, _, _) = Tree();

        Assert.Equal(new[] { 1, 4 }, Values(root.GetComponentsInChildren<Marker>()));
        Assert.Equal(new[] { 1, 2, 3, 4 }, Values(root.GetComponentsInChildren<Marker>(includeInactive: true)));
        Assert.Null(mid.GetComponentInChildren<Marker>());
        Assert.Equal(2, mid.GetComponentInChildren<Marker>(includeInactive: true)!.Value);
        Assert.Null(root.GetComponentInChildren<OtherMarker>(includeInactive: true));
    }

    [Fact]
    public void Search_in_parents_is_nearest_first_and_skips_inactive_unless_asked()
    {
        var (root, mid, leaf, _) = Tree();
        leaf.GetComponent<Marker>()!.Value = 30;
        Destroy(leaf.GetComponent<Marker>());
        Assert.Equal(30, leaf.GetComponentInParent<Marker>(includeInactive: true)!.Value); // still there this frame

        host.Step(0.01f);
        Assert.Equal(2, leaf.GetComponentInParent<Marker>(includeInactive: true)!.Value);
        Assert.Equal(1, leaf.GetComponentInParent<Marker>()!.Value);
        Assert.Equal(1, root.GetComponentInParent<Marker>()!.Value);
        Assert.Null(root.GetComponentInParent<OtherMarker>(includeInactive: true));
        Assert.Null(mid.GetComponentInParent<OtherMarker>());
    }

    private static void Destroy(EngineObject? o) => EngineObject.Destroy(o);

    [Fact]
    public void Component_queries_on_one_object()
    {
        var obj = new SceneObject("o");
        var a = obj.AddComponent<Marker>();
        var b = obj.AddComponent<Marker>();
        Assert.Same(a, obj.GetComponent<Marker>());
        Assert.Same(a, b.GetComponent<Behaviour>());
        Assert.Equal(2, obj.GetComponents<Marker>().Length);
        Assert.Same(a, obj.GetOrAddComponent<Marker>());
        var other = obj.GetOrAddComponent<OtherMarker>();
        Assert.Same(other, obj.GetComponent<OtherMarker>());
        Assert.True(obj.TryGetComponent<OtherMarker>(out var found));
        Assert.Same(other, found);
        Assert.Same(obj, a.SceneObject);
        Assert.Same(obj.Transform, a.Transform);
    }

    [Fact]
    public void FindFirstObjectOfType_searches_every_loaded_scene_and_the_persistent_one()
    {
        SceneManager.Register("a", 0, _ => SceneObject.Create("in a"));
        SceneManager.Register("b", 1, _ => new SceneObject("in b").AddComponent<Marker>().Value = 5);
        SceneManager.LoadScene("a");
        SceneManager.LoadScene("b");

        Assert.Equal(5, EngineObject.FindFirstObjectOfType<Marker>()!.Value);

        var hidden = new SceneObject("hidden");
        hidden.AddComponent<OtherMarker>();
        hidden.SetActive(false);
        Assert.Null(EngineObject.FindFirstObjectOfType<OtherMarker>());
        Assert.NotNull(EngineObject.FindFirstObjectOfType<OtherMarker>(includeInactive: true));

        var kept = new SceneObject("kept");
        kept.AddComponent<Marker>().Value = 9;
        EngineObject.DontDestroyOnLoad(kept);
        SceneManager.UnloadSceneAsync("b");
        host.Step(0.01f);
        Assert.Equal(9, EngineObject.FindFirstObjectOfType<Marker>()!.Value);
        Assert.Equal(new[] { 9 }, Values(EngineObject.FindObjectsOfType<Marker>()));
    }
}
