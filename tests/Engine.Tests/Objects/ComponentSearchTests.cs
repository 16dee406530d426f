/*
 * Checks component lookup on one object, down and up the tree, and across scenes, including the
 * order of results and the treatment of inactive and destroyed objects. The fixed cases use the
 * small hierarchy from Tree, where each Marker's value tells which object was found. The
 * randomised case changes a tree step by step and compares the engine's searches with Walk, a
 * plain recursive reference. Destruction is completed by stepping the host, so tests step before
 * expecting a component to be gone.
 */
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
        // Switching mid off also makes leaf inactive in the hierarchy, although leaf's own flag
        // stays on. Only root and side remain visible to a default search.
        mid.SetActive(false);
        return (root, mid, leaf, side);
    }

    private static int[] Values(IEnumerable<Marker> markers) => markers.Select(m => m.Value).ToArray();

    [Fact]
    public void Search_in_children_is_depth_first_and_skips_inactive_unless_asked()
    {
        var (root, mid, _, _) = Tree();

        Assert.Equal(new[] { 1, 4 }, Values(root.GetComponentsInChildren<Marker>()));
        // Depth first means that leaf (3), below mid, comes before side (4), a direct child of
        // root.
        Assert.Equal(new[] { 1, 2, 3, 4 }, Values(root.GetComponentsInChildren<Marker>(includeInactive: true)));
        // The starting object gets no exception: mid is inactive, so its own marker is skipped
        // too.
        Assert.Null(mid.GetComponentInChildren<Marker>());
        Assert.Equal(2, mid.GetComponentInChildren<Marker>(includeInactive: true)!.Value);
        Assert.Null(root.GetComponentInChildren<OtherMarker>(includeInactive: true));
    }

    [Fact]
    public void Search_in_parents_is_nearest_first_and_skips_inactive_unless_asked()
    {
        var (root, mid, leaf, _) = Tree();
        // A value found nowhere else in the tree, so the result cannot be mistaken for another
        // object's marker.
        leaf.GetComponent<Marker>()!.Value = 30;
        Destroy(leaf.GetComponent<Marker>());
        Assert.Equal(30, leaf.GetComponentInParent<Marker>(includeInactive: true)!.Value); // still there this frame

        host.Step(0.01f);
        // With leaf's marker gone, the nearest one upwards is on mid (2). Without inactive objects
        // mid is passed over and root (1) answers.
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
        // A lookup by base type returns the first match in the order of adding, and may start from
        // a sibling component instead of the scene object.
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
        // Takes the object out of the scene's lifetime. Once b is unloaded and the host has
        // stepped, its marker with value 5 is gone and 9 is the only one left.
        EngineObject.DontDestroyOnLoad(kept);
        SceneManager.UnloadSceneAsync("b");
        host.Step(0.01f);
        Assert.Equal(9, EngineObject.FindFirstObjectOfType<Marker>()!.Value);
        Assert.Equal(new[] { 9 }, Values(EngineObject.FindObjectsOfType<Marker>()));
    }

    /// <summary>
    /// Implemented by one Behaviour and one bare Component, so a search by interface has to cover
    /// both, while a search for Behaviour must leave PlainTagged out.
    /// </summary>
    private interface ITagged;

    private sealed class Tagged : Behaviour, ITagged;

    private sealed class PlainTagged : Component, ITagged;

    /// <summary>
    /// Searches that skip subtrees by the kinds of component they ever held find exactly what a walk of every
    /// object finds, whatever is added, parented elsewhere, switched off or destroyed on the way: by the type
    /// itself, a base type and an interface, with and without inactive objects.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Searches_find_what_a_walk_of_every_object_finds_as_the_tree_changes(int seed)
    {
        // A fixed seed repeats the same changes on each run, so a failing case can be replayed.
        var random = new Random(seed);
        var world = new SceneObject("world");
        var objects = new List<SceneObject> { world };
        for (var step = 0; step < 400; step++)
        {
            // Destroyed objects are filtered out before picking. The world object is never
            // destroyed below, so this list always has an entry to pick.
            var live = objects.Where(o => o.Alive).ToList();
            var pick = live[random.Next(live.Count)];
            // Adding an object takes two of the seven outcomes, while destroying one takes a
            // seventh and then succeeds one time in three, so the tree tends to grow.
            switch (random.Next(7))
            {
                case 0:
                case 1:
                    objects.Add(new SceneObject($"o{step}", pick.Transform));
                    break;
                case 2:
                    switch (random.Next(4))
                    {
                        case 0: pick.AddComponent<Marker>(); break;
                        case 1: pick.AddComponent<OtherMarker>(); break;
                        case 2: pick.AddComponent<Tagged>(); break;
                        default: pick.AddComponent(new PlainTagged()); break;
                    }
                    break;
                case 3:
                    // Elsewhere in the tree, never under itself and never out of the world.
                    var to = live[random.Next(live.Count)];
                    if (pick != world && !to.Transform.IsChildOf(pick.Transform)) pick.Transform.SetParent(to.Transform);
                    break;
                case 4:
                    // The world stays switched on, since the default searches from it would
                    // otherwise find nothing.
                    if (pick != world) pick.SetActive(!pick.ActiveSelf);
                    break;
                case 5:
                    if (pick.Components.Count > 0) EngineObject.Destroy(pick.Components[random.Next(pick.Components.Count)]);
                    break;
                default:
                    if (pick != world && random.Next(3) == 0) EngineObject.Destroy(pick);
                    break;
            }
            // Stepping on every fifth change only leaves destroyed things pending in between, so
            // searches are compared both before and after removal is completed.
            if (step % 5 == 0) host.Step(0.01f);

            // Each live object serves as a starting point, not just the world, so a wrongly
            // skipped subtree shows up at whichever level it happens. Single searches must return
            // the first entry of the full walk.
            foreach (var o in objects.Where(o => o.Alive))
            {
                Same(Walk<Marker>(o, false), o.GetComponentsInChildren<Marker>());
                Same(Walk<Marker>(o, true), o.GetComponentsInChildren<Marker>(includeInactive: true));
                Same(Walk<Behaviour>(o, false), o.GetComponentsInChildren<Behaviour>());
                Same(Walk<ITagged>(o, true), o.GetComponentsInChildren<ITagged>(includeInactive: true));
                Assert.Same(Walk<OtherMarker>(o, false).FirstOrDefault(), o.GetComponentInChildren<OtherMarker>());
                Assert.Same(Walk<ITagged>(o, false).FirstOrDefault(), o.GetComponentInChildren<ITagged>());
            }
            // The global searches can be compared with a walk from the world because this test
            // creates all its objects beneath it.
            Same(Walk<ITagged>(world, false), EngineObject.FindObjectsOfType<ITagged>());
            Assert.Same(Walk<Marker>(world, true).FirstOrDefault(), EngineObject.FindFirstObjectOfType<Marker>(includeInactive: true));
        }
        // Guards against a hollow pass: had no tagged component survived, the final interface
        // comparisons would only have matched empty lists.
        Assert.Contains(objects, o => o.Alive && o.GetComponentsInChildren<ITagged>(includeInactive: true).Length > 0);
    }

    private static void Same<T>(List<T> expected, IReadOnlyList<T> actual) where T : class
    {
        // The counts are compared first so the loop cannot run past the shorter list. Elements
        // must then be the same instances in the same order.
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++) Assert.Same(expected[i], actual[i]);
    }

    /// <summary>Every object below o (o first, depth first), every live component of type T on each, in order.</summary>
    private static List<T> Walk<T>(SceneObject o, bool includeInactive) where T : class
    {
        var found = new List<T>();
        // Ancestors above the start are covered once by ActiveInHierarchy. Below it, each object's
        // own flag is enough, because Visit returns at an inactive object before reaching its
        // children.
        if (!includeInactive && !o.ActiveInHierarchy) return found;
        void Visit(SceneObject x)
        {
            if (!includeInactive && !x.ActiveSelf) return;
            // Components are taken in list order and before the children, which fixes the order
            // the engine's results must match. Those no longer alive are left out.
            foreach (var c in x.Components)
                if (c is T t && c.Alive) found.Add(t);
            foreach (var child in x.Transform.Children) Visit(child.SceneObject);
        }
        Visit(o);
        return found;
    }
}
