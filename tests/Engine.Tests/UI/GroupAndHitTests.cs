/*
 * Checks what panel groups pass down to the graphics below them, and which graphic a raycast at a
 * screen point returns. The tests build small trees of overlapping boxes with UiKit, change one
 * property and ask again through EventSystem.Raycast or PanelGroup.Evaluate, without stepping a
 * frame. Raycast is static and finds the canvases itself, so a canvas only has to exist to take
 * part. Canvas sort order decides first, then the position in the tree, with later siblings and
 * children on top.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public sealed class GroupAndHitTests
{
    private readonly TestHost host = new();

    [Fact]
    public void Group_alpha_multiplies_down_and_interactable_ands_down()
    {
        var canvas = UiKit.Canvas();
        var outer = UiKit.Add<PanelGroup>(canvas.Transform, "outer", r => r.Stretch());
        var inner = UiKit.Add<PanelGroup>(outer.Transform, "inner", r => r.Stretch());
        var image = UiKit.FullScreen(inner.Transform, "image");
        image.Color = new Color(1, 1, 1, 0.8f);
        outer.Alpha = 0.5f;
        inner.Alpha = 0.5f;

        // The image's own alpha times both groups: 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal(0.2f, image.EffectiveAlpha, 4);
        Assert.True(PanelGroup.Evaluate(image.SceneObject).Interactable);

        outer.Interactable = false;
        Assert.False(PanelGroup.Evaluate(image.SceneObject).Interactable);

        // Ignoring the parents cuts outer off for alpha and for Interactable alike: 0.8 * 0.5 =
        // 0.4, and outer's false no longer reaches the image.
        inner.IgnoreParentGroups = true;
        Assert.Equal(0.4f, image.EffectiveAlpha, 4);
        Assert.True(PanelGroup.Evaluate(image.SceneObject).Interactable);

        // A disabled group counts for nothing, so the image now answers to outer. The alpha is 0.4
        // again, this time from outer's 0.5, and outer's Interactable = false is back in force.
        inner.Enabled = false;
        inner.IgnoreParentGroups = false;
        Assert.Equal(0.4f, image.EffectiveAlpha, 4);
        Assert.False(PanelGroup.Evaluate(image.SceneObject).Interactable);
    }

    [Fact]
    public void Group_alpha_is_clamped()
    {
        var g = new SceneObject("g").AddComponent<PanelGroup>();
        g.Alpha = 3f;
        Assert.Equal(1f, g.Alpha);
        g.Alpha = -1f;
        Assert.Equal(0f, g.Alpha);
    }

    /// <summary>
    /// Each value names the one change made to the scene before the raycast. LaterSiblingOnTop has
    /// no branch in the switch because the unchanged scene is already that case.
    /// </summary>
    public enum HitCase
    {
        LaterSiblingOnTop,
        ChildAboveParent,
        RaycastTargetOff,
        GroupNotBlocking,
        GroupNotInteractable,
        InactiveObject,
        DisabledGraphic,
        HigherCanvasWins,
        TransparentStillHit,
    }

    [Theory]
    [InlineData(HitCase.LaterSiblingOnTop, "top")]
    [InlineData(HitCase.ChildAboveParent, "child")]
    [InlineData(HitCase.RaycastTargetOff, "bottom")]
    [InlineData(HitCase.GroupNotBlocking, "bottom")]
    [InlineData(HitCase.GroupNotInteractable, "bottom")]
    [InlineData(HitCase.InactiveObject, "bottom")]
    [InlineData(HitCase.DisabledGraphic, "bottom")]
    [InlineData(HitCase.HigherCanvasWins, "overlay")]
    [InlineData(HitCase.TransparentStillHit, "top")]
    public void Raycast_finds_the_top_most_graphic_that_takes_input(HitCase hitCase, string expected)
    {
        // The overlay is made before the main canvas, so its win has to come from sort order 5
        // against 0 and not from being created last.
        var overlayCanvas = hitCase == HitCase.HigherCanvasWins ? UiKit.Canvas("overlay canvas", sortOrder: 5) : null;
        if (overlayCanvas is not null) UiKit.Box(overlayCanvas.Transform, "overlay", 0, 0, 300, 300);

        var canvas = UiKit.Canvas();
        var bottom = UiKit.Box(canvas.Transform, "bottom", 0, 0, 300, 300);
        var top = UiKit.Box(canvas.Transform, "top", 50, 50, 100, 100);
        switch (hitCase)
        {
            case HitCase.ChildAboveParent:
                UiKit.Add<Image>(top.Transform, "child", r => r.Stretch());
                break;
            case HitCase.RaycastTargetOff:
                top.RaycastTarget = false;
                break;
            case HitCase.GroupNotBlocking:
                top.SceneObject.AddComponent<PanelGroup>().BlocksRaycasts = false;
                break;
            // A group that is not interactable lets the ray through to the box below, just as one
            // that does not block raycasts does.
            case HitCase.GroupNotInteractable:
                top.SceneObject.AddComponent<PanelGroup>().Interactable = false;
                break;
            case HitCase.InactiveObject:
                top.SceneObject.SetActive(false);
                break;
            case HitCase.DisabledGraphic:
                top.Enabled = false;
                break;
            // Only geometry and flags count for a hit; a colour with zero alpha still takes the
            // pointer.
            case HitCase.TransparentStillHit:
                top.Color = Color.Clear;
                break;
        }

        // The point lies in both boxes: bottom spans 0 to 300 and top 50 to 150 on each axis.
        var hit = EventSystem.Raycast(new Vector2(100, 100));
        Assert.NotNull(hit);
        Assert.Equal(expected, hit.Name);
        // (250, 250) is inside bottom but outside top, which shows that bottom can be hit in these
        // scenes. The overlay case is left out because its box covers that point as well.
        if (overlayCanvas is null) Assert.Equal("bottom", EventSystem.Raycast(new Vector2(250, 250))?.Name);
    }

    [Fact]
    public void Sort_order_decides_even_when_the_lower_canvas_was_created_later()
    {
        var high = UiKit.Canvas("high", sortOrder: 10);
        UiKit.Box(high.Transform, "high item", 0, 0, 100, 100);
        var low = UiKit.Canvas("low", sortOrder: 1);
        UiKit.Box(low.Transform, "low item", 0, 0, 100, 100);

        Assert.Equal("high item", EventSystem.Raycast(new Vector2(50, 50))!.Name);
        // The order is read again at the next raycast, so a change at run time takes effect
        // without rebuilding anything.
        low.SortOrder = 20;
        Assert.Equal("low item", EventSystem.Raycast(new Vector2(50, 50))!.Name);
        Assert.Null(EventSystem.Raycast(new Vector2(500, 500)));
    }

    [Fact]
    public void A_canvas_moved_under_another_canvas_is_part_of_its_tree()
    {
        var root = UiKit.Canvas("root");
        var nested = UiKit.Canvas("nested", sortOrder: 10);
        UiKit.Box(nested.Transform, "nested item", 0, 0, 100, 100);
        Assert.Equal("nested item", EventSystem.Raycast(new Vector2(50, 50))!.Name);

        // As a root, nested won by its sort order of 10. Under another canvas that number no
        // longer lifts it, and its place among root's children decides, so the box added after it
        // comes out on top.
        nested.Transform.SetParent(root.Transform, false);
        UiKit.Box(root.Transform, "later sibling", 0, 0, 100, 100);

        Assert.Equal("later sibling", EventSystem.Raycast(new Vector2(50, 50))!.Name);
        Assert.Same(root, nested.RootCanvas);
    }

    [Fact]
    public void A_sprite_can_be_set_by_name()
    {
        var canvas = UiKit.Canvas();
        var image = UiKit.Box(canvas.Transform, "icon", 0, 0, 10, 10);
        // The name "circle" resolves to the shared Sprite.Circle instance, while "trophy" gives a
        // sprite of the Icon shape and reads back as set.
        image.SpriteName = "circle";
        Assert.Same(Sprite.Circle, image.Sprite);
        image.SpriteName = "trophy";
        Assert.Equal(SpriteShape.Icon, image.Sprite!.Shape);
        Assert.Equal("trophy", image.SpriteName);
        image.SpriteName = null;
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void A_circular_image_is_hit_only_inside_its_circle()
    {
        var canvas = UiKit.Canvas();
        var ring = UiKit.Add<CircularImage>(canvas.Transform, "ring", r => r.Place(AnchorPreset.BottomLeft, Vector2.Zero, new Vector2(200, 200)));
        ring.SceneObject.Transform.SetAsLastSibling();

        Assert.Same(ring, EventSystem.Raycast(new Vector2(100, 100)));
        // (10, 10) is inside the 200 by 200 rectangle but about 127 from the centre at (100, 100),
        // beyond the radius of 100.
        Assert.Null(EventSystem.Raycast(new Vector2(10, 10)));
    }
}
