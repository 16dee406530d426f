/*
 * Builds the canvases, boxes and taps that the UI tests share, and records pointer events as text.
 * The builders create a scene object, give it a layout and then the wanted component, and return
 * that component so a test can go on changing it. PointerRecorder is added like any other
 * component and read through its Events list.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>Small builders for UI trees in tests.</summary>
internal static class UiKit
{
    public static Canvas Canvas(string name = "canvas", int sortOrder = 0)
    {
        var c = new SceneObject(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>
    /// The layout comes first and is already set when T is added. Without a callback the RectLayout
    /// keeps its defaults.
    /// </summary>
    public static T Add<T>(Transform parent, string name, Action<RectLayout>? layout = null) where T : Component, new()
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectLayout>();
        layout?.Invoke(rect);
        return obj.AddComponent<T>();
    }

    /// <summary>An image placed by bottom-left corner and size in reference pixels (anchored bottom-left).</summary>
    public static Image Box(Transform parent, string name, float x, float y, float w, float h) =>
        Add<Image>(parent, name, r => r.Place(AnchorPreset.BottomLeft, new Vector2(x, y), new Vector2(w, h)));

    public static Image FullScreen(Transform parent, string name) => Add<Image>(parent, name, r => r.Stretch());

    /// <summary>
    /// Steps the given host itself, so callers can check down, up and click right after it.
    /// </summary>
    public static void Tap(GameHost host, Vector2 at) => Gestures.Tap(host, at);
}

/// <summary>Records every pointer event it gets, with positions and deltas.</summary>
internal sealed class PointerRecorder : Behaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Events = [];

    /// <summary>
    /// Gives lines such as "surface:begin p120,100 d16,-3". Tests split at the first space to get
    /// name and kind, so a recorder checked that way needs a name without spaces.
    /// </summary>
    private void Add(string kind, PointerEventData e) =>
        Events.Add($"{Name}:{kind} p{e.Position.X},{e.Position.Y} d{e.Delta.X},{e.Delta.Y}");

    public void OnPointerDown(PointerEventData e) => Add("down", e);
    public void OnPointerUp(PointerEventData e) => Add("up", e);
    public void OnPointerClick(PointerEventData e) => Add("click", e);
    public void OnBeginDrag(PointerEventData e) => Add("begin", e);
    public void OnDrag(PointerEventData e) => Add("drag", e);
    public void OnEndDrag(PointerEventData e) => Add("end", e);
}
