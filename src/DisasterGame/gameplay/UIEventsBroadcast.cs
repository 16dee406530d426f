using System.Numerics;
using Engine;

namespace DisasterGame.Gameplay;

/// <summary>The five pointer notifications a steering receiver takes.</summary>
public interface IEventReciever : IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
}

/// <summary>
/// An input surface that passes its pointer notifications on to every registered receiver, last registered first
/// (so a receiver may unregister itself during the call).
/// </summary>
public sealed class UIEventsBroadcast : Behaviour, IEventReciever
{
    private static readonly List<IEventReciever> recievers = [];

    static UIEventsBroadcast() => EngineRuntime.RegisterReset(() =>
    {
        recievers.Clear();
        ReferenceScreenCorelation = Vector2.Zero;
    });

    public Vector2 refScreenResolution = new(1080f, 1920f);

    /// <summary>Reference size ÷ screen size, taken when the broadcaster is activated.</summary>
    public static Vector2 ReferenceScreenCorelation { get; private set; }

    public static IReadOnlyList<IEventReciever> Recievers => recievers;

    public static void RegisterReciever(IEventReciever r)
    {
        if (!recievers.Contains(r)) recievers.Add(r);
    }

    public static void UnRegisterReciever(IEventReciever r) => recievers.Remove(r);

    protected override void OnEnable()
    {
        var w = Math.Max(1, Input.ScreenWidth);
        var h = Math.Max(1, Input.ScreenHeight);
        ReferenceScreenCorelation = new Vector2(refScreenResolution.X / w, refScreenResolution.Y / h);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        for (var i = recievers.Count - 1; i >= 0; i--) if (i < recievers.Count) recievers[i].OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        for (var i = recievers.Count - 1; i >= 0; i--) if (i < recievers.Count) recievers[i].OnDrag(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        for (var i = recievers.Count - 1; i >= 0; i--) if (i < recievers.Count) recievers[i].OnEndDrag(eventData);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        for (var i = recievers.Count - 1; i >= 0; i--) if (i < recievers.Count) recievers[i].OnPointerDown(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        for (var i = recievers.Count - 1; i >= 0; i--) if (i < recievers.Count) recievers[i].OnPointerUp(eventData);
    }
}
