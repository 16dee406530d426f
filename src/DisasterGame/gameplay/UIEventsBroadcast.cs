using System.Numerics;
using Engine;

namespace DisasterGame.Gameplay;

/// <summary>The five pointer notifications a steering receiver takes.</summary>
public interface IEventReceiver : IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
}

/// <summary>
/// An input surface that passes its pointer notifications on to every registered receiver, last registered first
/// (so a receiver may unregister itself during the call).
/// </summary>
public sealed class UIEventsBroadcast : Behaviour, IEventReceiver
{
    private static readonly List<IEventReceiver> receivers = [];

    static UIEventsBroadcast() => EngineRuntime.RegisterReset(() =>
    {
        receivers.Clear();
        ReferenceScreenCorrelation = Vector2.Zero;
    });

    public Vector2 refScreenResolution = new(1080f, 1920f);

    /// <summary>Reference size ÷ screen size, taken when the broadcaster is activated.</summary>
    public static Vector2 ReferenceScreenCorrelation { get; private set; }

    public static IReadOnlyList<IEventReceiver> Receivers => receivers;

    public static void RegisterReceiver(IEventReceiver r)
    {
        if (!receivers.Contains(r)) receivers.Add(r);
    }

    public static void UnregisterReceiver(IEventReceiver r) => receivers.Remove(r);

    protected override void OnEnable()
    {
        var w = Math.Max(1, Input.ScreenWidth);
        var h = Math.Max(1, Input.ScreenHeight);
        ReferenceScreenCorrelation = new Vector2(refScreenResolution.X / w, refScreenResolution.Y / h);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        for (var i = receivers.Count - 1; i >= 0; i--) if (i < receivers.Count) receivers[i].OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        for (var i = receivers.Count - 1; i >= 0; i--) if (i < receivers.Count) receivers[i].OnDrag(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        for (var i = receivers.Count - 1; i >= 0; i--) if (i < receivers.Count) receivers[i].OnEndDrag(eventData);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        for (var i = receivers.Count - 1; i >= 0; i--) if (i < receivers.Count) receivers[i].OnPointerDown(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        for (var i = receivers.Count - 1; i >= 0; i--) if (i < receivers.Count) receivers[i].OnPointerUp(eventData);
    }
}
