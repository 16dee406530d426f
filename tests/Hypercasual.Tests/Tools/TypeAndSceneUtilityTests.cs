/*
 * Checks several small helpers: finding a field along a property path by reflection, testing layer
 * masks, listing and searching the objects of a scene, and invoking static constructors. The
 * nested private classes give the path tests a type graph to walk. The mask and scene tests create
 * a TestHost before their first scene object and don't need the reference afterwards.
 */
using Engine;
using Hypercasual.Assistance;

namespace Hypercasual.Tests.Tools;

public class TypeAndSceneUtilityTests
{
#pragma warning disable CS0649, CS0169, IDE0044 // fields only looked up by reflection
    /// <summary>
    /// Only the names and types of these fields matter, because the lookup is given typeof(Root)
    /// and no instance.
    /// </summary>
    private sealed class Leaf
    {
        public int value;
    }

    private sealed class Holder
    {
        private Leaf[] leaves = [];
        public Leaf single = new();
        public int[][] grid = [];
    }

    /// <summary>
    /// Reflection on a derived type doesn't return private fields of its base, so finding hidden
    /// means climbing to the base type.
    /// </summary>
    private class BaseRoot
    {
        private Holder hidden = new();
    }

    private sealed class Root : BaseRoot
    {
        public Holder holder = new();
        /// <summary>
        /// The array is empty, yet paths through data[2] must resolve: the index is never used to
        /// read an element.
        /// </summary>
        public Holder[] holders = [];
    }
#pragma warning restore CS0649, CS0169, IDE0044

    /// <summary>
    /// For plain names the result is the field before the last one, so "holder.single.value" gives
    /// single, and a single name has no parent and gives null.
    /// </summary>
    [Theory]
    [InlineData("holder", null)]
    [InlineData("holder.single", "holder")]
    [InlineData("holder.single.value", "single")]
    [InlineData("hidden.single", "hidden")]                         // a private field of the base class
    [InlineData("holders.Array.data[2]", "holders")]               // the array field itself, at once
    [InlineData("holders.Array.data[2].single", "single")]       // steps into the element and looks the last name up
    [InlineData("holders.Array.data[2].single.value", "single")]   // into the element type, skipping two segments
    [InlineData("holder.leaves.Array.data[0]", "leaves")]
    [InlineData("holder.missing.value", null)]                     // unknown name: none, not an exception
    public void Parent_field_along_a_property_path(string path, string? expected) =>
        Assert.Equal(expected, typeof(Root).GetParentObjectFieldInfoViaPath(path)?.Name);

    /// <summary>
    /// A mask of 8 has only bit 3 set. Layer 35 wraps to 35 - 32 = 3 and so matches too, while -1
    /// has all bits set.
    /// </summary>
    [Theory]
    [InlineData(1 << 31, 31, false)] // the sign bit never counts
    [InlineData(8, 3, true)]
    [InlineData(8, 35, true)]        // layers wrap at 32
    [InlineData(8, 2, false)]
    [InlineData(-1, 0, true)]
    public void Layer_mask_contains_a_layer(int mask, int layer, bool expected)
    {
        _ = new TestHost();
        var obj = new SceneObject("o") { Layer = layer };
        var component = obj.AddComponent<RectLayout>();
        Assert.Equal(expected, ((LayerMask)mask).Contains(layer));
        Assert.Equal(expected, ((LayerMask)mask).Contains(obj));
        Assert.Equal(expected, ((LayerMask)mask).Contains(component));
        // This overload takes a mask built from the layer. The & 31 spells out the wrap that C#
        // applies to int shifts anyway.
        Assert.Equal(expected, ((LayerMask)mask).Contains((LayerMask)(1 << (layer & 31))));
    }

    /// <summary>
    /// B is a root and so appears in the first part although it is inactive, but the second part
    /// skips it along with B1. A2 is off itself and A2x through its parent, which leaves A and A1
    /// from the first tree, then C.
    /// </summary>
    [Fact]
    public void Scene_enumeration_lists_roots_then_every_active_object_per_root()
    {
        _ = new TestHost();
        var a = new SceneObject("A");
        var a1 = new SceneObject("A1", a.Transform);
        var a2 = new SceneObject("A2", a.Transform);
        _ = new SceneObject("A2x", a2.Transform);
        a2.SetActive(false);
        var b = new SceneObject("B");
        _ = new SceneObject("B1", b.Transform);
        b.SetActive(false);
        var c = new SceneObject("C");
        // This disabled image comes before the one on C in scene order, so finding C's shows that
        // disabled components are passed over.
        a1.AddComponent<Image>().Enabled = false;
        var found = c.AddComponent<Image>();

        var names = a.Scene.GetAllSceneObjects().Select(o => o.Name);
        Assert.Equal(["A", "B", "C", "A", "A1", "C"], names);
        Assert.Same(found, a.Scene.FindObjectOfType<Image>());
        Assert.Null(a.Scene.FindObjectOfType<Canvas>());
    }

    [Fact]
    public void Invoking_a_static_constructor_is_not_supported_with_its_message()
    {
        const string message = "There is some kind of problem. Not a problem to call base class static constructor though. Weird.";
        // Assert.Throws wants exactly this exception type, so a reflection wrapper such as
        // TargetInvocationException would fail the test.
        Assert.Equal(message, Assert.Throws<NotImplementedException>(() => StaticUtility.InvokeStaticConstructor(typeof(Root))).Message);
        Assert.Equal(message, Assert.Throws<NotImplementedException>(() => "x".InvokeStaticConstructor(1, 2)).Message);
    }
}
