using System.Buffers;
using System.Numerics;
using Engine;

namespace DisasterGame.Gameplay;

/// <summary>The five pointer notifications a steering receiver takes.</summary>
public interface IEventReceiver : IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
}

/// <summary>A receiver that can be steered directly by a sideways movement given as a fraction of the screen width.</summary>
public interface ISteerReceiver
{
    void SteerBy(float screenFraction);
}

/// <summary>
/// An input surface that passes its pointer notifications on to every registered receiver, last registered first.
/// Each call goes to the receivers registered when it began, each exactly once, even when a receiver unregisters
/// itself or another one during the call. It also holds the one conversion between pointer pixels and steering:
/// a horizontal movement is a fraction of the current screen width (<see cref="ScreenFraction"/>), whatever
/// produced it (a drag, the keys or the pilot).
/// </summary>
public sealed class UIEventsBroadcast : Behaviour, IEventReceiver
{
    private enum Kind { BeginDrag, Drag, EndDrag, Down, Up, Steer }

    private static readonly List<IEventReceiver> receivers = [];
    private static Vector2 referenceResolution;

    static UIEventsBroadcast() => EngineRuntime.RegisterReset(() =>
    {
        receivers.Clear();
        referenceResolution = Vector2.Zero;
    });

    public Vector2 refScreenResolution = new(1080f, 1920f);

    /// <summary>
    /// Reference size ÷ the current screen size, (0, 0) until a broadcaster has been activated. It is read at each
    /// use, so a window that was resized steers by its new size.
    /// </summary>
    public static Vector2 ReferenceScreenCorrelation => referenceResolution == Vector2.Zero
        ? Vector2.Zero
        : new Vector2(referenceResolution.X / Math.Max(1, Input.ScreenWidth), referenceResolution.Y / Math.Max(1, Input.ScreenHeight));

    public static IReadOnlyList<IEventReceiver> Receivers => receivers;

    /// <summary>A horizontal movement of dx pixels as a fraction of the current screen width.</summary>
    public static float ScreenFraction(float dxPixels) => dxPixels / Math.Max(1, Input.ScreenWidth);

    /// <summary>The inverse of <see cref="ScreenFraction"/>: a fraction of the current screen width in pixels.</summary>
    public static float ScreenPixels(float screenFraction) => screenFraction * Math.Max(1, Input.ScreenWidth);

    public static void RegisterReceiver(IEventReceiver r)
    {
        if (!receivers.Contains(r)) receivers.Add(r);
    }

    public static void UnregisterReceiver(IEventReceiver r) => receivers.Remove(r);

    /// <summary>Steers every registered receiver that takes steering by a fraction of the screen width.</summary>
    public static void Steer(float screenFraction) => Broadcast(Kind.Steer, null, screenFraction);

    protected override void OnEnable() => referenceResolution = refScreenResolution;

    public void OnBeginDrag(PointerEventData eventData) => Broadcast(Kind.BeginDrag, eventData, 0f);

    public void OnDrag(PointerEventData eventData) => Broadcast(Kind.Drag, eventData, 0f);

    public void OnEndDrag(PointerEventData eventData) => Broadcast(Kind.EndDrag, eventData, 0f);

    public void OnPointerDown(PointerEventData eventData) => Broadcast(Kind.Down, eventData, 0f);

    public void OnPointerUp(PointerEventData eventData) => Broadcast(Kind.Up, eventData, 0f);

    // The receivers are copied first (into a pooled array, so nothing is allocated per event): a receiver that
    // unregisters itself or another during the call changes the list, not this delivery.
    private static void Broadcast(Kind kind, PointerEventData? data, float screenFraction)
    {
        var count = receivers.Count;
        if (count == 0) return;
        var snapshot = ArrayPool<IEventReceiver>.Shared.Rent(count);
        try
        {
            receivers.CopyTo(snapshot);
            for (var i = count - 1; i >= 0; i--)
            {
                var r = snapshot[i];
                switch (kind)
                {
                    case Kind.BeginDrag: r.OnBeginDrag(data!); break;
                    case Kind.Drag: r.OnDrag(data!); break;
                    case Kind.EndDrag: r.OnEndDrag(data!); break;
                    case Kind.Down: r.OnPointerDown(data!); break;
                    case Kind.Up: r.OnPointerUp(data!); break;
                    case Kind.Steer: (r as ISteerReceiver)?.SteerBy(screenFraction); break;
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<IEventReceiver>.Shared.Return(snapshot);
        }
    }
}
