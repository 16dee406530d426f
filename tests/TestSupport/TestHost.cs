using System.Numerics;
using Engine;

namespace TestSupport;

/// <summary>
/// A headless host on a manual clock for tests: a new engine context (every registered reset has run), a screen
/// of the reference size unless told otherwise, frames of <see cref="Frame"/> seconds, and the gestures a player
/// makes, fed through the engine's input queue exactly as the window backend feeds them.
/// </summary>
public sealed class TestHost
{
    /// <summary>The frame length of every test that does not say otherwise: a 60 Hz display.</summary>
    public const float Frame = 1f / 60f;

    public TestHost(int width = 1080, int height = 1920, float dpi = 96f)
    {
        Host = new GameHost();
        Screen(width, height, dpi);
    }

    public GameHost Host { get; }

    public static implicit operator GameHost(TestHost test) => test.Host;

    /// <summary>Sets the screen size in pixels and its density; it takes effect at once.</summary>
    public static void Screen(int width, int height, float dpi = 96f) => InputFeed.SetScreen(width, height, dpi);

    /// <summary>One frame of dt seconds, as <see cref="GameHost.Step"/>.</summary>
    public void Step(float dt) => Host.Step(dt);

    /// <summary>Frames of dt seconds until the given seconds have passed, as <see cref="GameHost.Run"/>.</summary>
    public void Run(float seconds, float dt = Frame, int maxFrames = int.MaxValue) => Host.Run(seconds, dt, maxFrames);

    /// <summary>Steps the given number of frames of <see cref="Frame"/> seconds.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Host.Step(Frame);
    }

    /// <summary>Steps until the condition holds or the seconds run out; returns whether it holds.</summary>
    public bool StepUntil(Func<bool> condition, float seconds)
    {
        for (var t = 0f; t < seconds; t += Frame)
        {
            if (condition()) return true;
            Host.Step(Frame);
        }
        return condition();
    }

    public void Tap(Vector2 at) => Gestures.Tap(Host, at);

    public void Drag(Vector2 from, Vector2 by, int moves = 4) => Gestures.Drag(Host, from, by, moves);

    public void Hold(Vector2 at, float seconds) => Gestures.Hold(Host, at, seconds);

    public void HoldKey(Key key, int frames) => Gestures.HoldKey(Host, key, frames);
}

/// <summary>What a player does, fed through the engine's input queue as the window backend feeds it, on any host.</summary>
public static class Gestures
{
    /// <summary>A press and a release at the same point, a frame each.</summary>
    public static void Tap(GameHost host, Vector2 at, float frame = TestHost.Frame)
    {
        InputFeed.PointerDown(at);
        host.Step(frame);
        InputFeed.PointerUp(at);
        host.Step(frame);
    }

    /// <summary>A press at <paramref name="from"/>, moves in equal parts to from + by (a frame each), and a release there.</summary>
    public static void Drag(GameHost host, Vector2 from, Vector2 by, int moves = 4, float frame = TestHost.Frame)
    {
        InputFeed.PointerDown(from);
        host.Step(frame);
        for (var i = 1; i <= moves; i++)
        {
            InputFeed.PointerMove(from + by * (i / (float)moves));
            host.Step(frame);
        }
        InputFeed.PointerUp(from + by);
        host.Step(frame);
    }

    /// <summary>A press held still for the given seconds of frames, then released.</summary>
    public static void Hold(GameHost host, Vector2 at, float seconds, float frame = TestHost.Frame)
    {
        InputFeed.PointerDown(at);
        host.Step(frame);
        host.Run(seconds, frame);
        InputFeed.PointerUp(at);
        host.Step(frame);
    }

    /// <summary>A key held down for the given number of frames, then let go (the release takes one more frame).</summary>
    public static void HoldKey(GameHost host, Key key, int frames, float frame = TestHost.Frame)
    {
        InputFeed.SetKey(key, true);
        for (var i = 0; i < frames; i++) host.Step(frame);
        InputFeed.SetKey(key, false);
        host.Step(frame);
    }
}
