using System.Numerics;

namespace Engine;

/// <summary>
/// The root of a tree of UI objects. Layout values below it are in reference pixels: a canvas scales them to
/// the screen by <see cref="ScaleFactor"/>, a logarithmic blend between the width ratio and the height ratio of
/// the screen to <see cref="ReferenceResolution"/>, weighted by <see cref="MatchWidthOrHeight"/>
/// (0 = follow the width, 1 = follow the height). Root canvases are drawn and hit-tested in
/// <see cref="SortOrder"/> order (higher on top, equal orders by enabling order); a canvas below another canvas
/// is part of its parent's tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> active = [];
    private static bool orderDirty;
    private static long enableCounter;

    private Vector2 referenceResolution = new(1080f, 1920f);
    private float match = 0.5f;
    private int sortOrder;
    private long enableSequence;

    static Canvas() => EngineRuntime.RegisterReset(() =>
    {
        active.Clear();
        orderDirty = false;
        enableCounter = 0;
    });

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "the reference resolution must be positive");
            referenceResolution = value;
            RectLayout.Invalidate();
        }
    }

    public float MatchWidthOrHeight
    {
        get => match;
        set
        {
            match = Mathf.Clamp01(value);
            RectLayout.Invalidate();
        }
    }

    /// <summary>
    /// Never lays out taller than the screen: on a screen wider than the reference shape the scale follows the
    /// height alone, so a layout made for the reference shape keeps its proportions there (only smaller) instead of
    /// running what is pinned to its top and its bottom into what stands in its middle. Taller screens scale as
    /// <see cref="MatchWidthOrHeight"/> says.
    /// </summary>
    public bool FitHeight
    {
        get => fitHeight;
        set
        {
            fitHeight = value;
            RectLayout.Invalidate();
        }
    }

    private bool fitHeight;

    public int SortOrder
    {
        get => sortOrder;
        set
        {
            sortOrder = value;
            orderDirty = true;
        }
    }

    /// <summary>Screen pixels per reference pixel for the current screen size.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            var scale = ComputeScale(Input.ScreenWidth, Input.ScreenHeight, root.referenceResolution, root.match);
            return root.fitHeight ? MathF.Min(scale, Input.ScreenHeight / root.referenceResolution.Y) : scale;
        }
    }

    /// <summary>The outermost canvas this one belongs to (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var result = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled) result = c;
            }
            return result;
        }
    }

    public bool IsRootCanvas => RootCanvas == this;

    /// <summary>The whole screen, which a root canvas covers.</summary>
    public static Rect ScreenRect => new(0f, 0f, Input.ScreenWidth, Input.ScreenHeight);

    public static float ComputeScale(float screenWidth, float screenHeight, Vector2 reference, float matchWidthOrHeight)
    {
        var logW = MathF.Log2(screenWidth / reference.X);
        var logH = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * Mathf.Clamp01(matchWidthOrHeight));
    }

    /// <summary>
    /// The enabled canvases in drawing order (bottom first). Nested ones are listed too but are drawn and hit-tested
    /// with their parent's tree: users skip those that are not <see cref="IsRootCanvas"/>. Do not keep the list.
    /// </summary>
    public static IReadOnlyList<Canvas> ActiveCanvases
    {
        get
        {
            if (orderDirty) SortActive();
            return active;
        }
    }

    /// <summary>The nearest enabled canvas on the object or above it.</summary>
    public static Canvas? Find(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.Enabled) return c;
        }
        return null;
    }

    internal override void OnEnabledInternal()
    {
        enableSequence = ++enableCounter;
        active.Add(this);
        orderDirty = true;
        RectLayout.Invalidate();
        EventSystem.EnsureAttached();
    }

    internal override void OnDisabledInternal()
    {
        active.Remove(this);
        orderDirty = true;
        RectLayout.Invalidate();
    }

    private static void SortActive()
    {
        orderDirty = false;
        // Insertion sort: stable, allocation-free, and the list is tiny.
        for (var i = 1; i < active.Count; i++)
        {
            var c = active[i];
            var j = i - 1;
            while (j >= 0 && Compare(active[j], c) > 0)
            {
                active[j + 1] = active[j];
                j--;
            }
            active[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b) =>
        a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.enableSequence.CompareTo(b.enableSequence);
}
