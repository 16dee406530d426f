using System.Numerics;

namespace Engine;

/// <summary>
/// Immediate-mode controls for tools: call them every frame (from an update) and they are drawn that frame.
/// Rectangles are screen pixels with the origin at the bottom-left. <see cref="Button"/> returns true in the
/// frame the pointer is released over it after being pressed over it.
/// </summary>
public static class ImmediateGui
{
    public enum CommandKind { Button, Label }

    /// <summary>One recorded control.</summary>
    public readonly record struct Command(CommandKind Kind, Rect Rect, string Text, bool Hovered, bool Held, float FontSize, Color Color);

    private static readonly List<Command> commands = [];
    private static int commandFrame = -1;
    private static Vector2 pressPosition;
    private static bool pressTracked;
    private static int pressFrame = -1;

    static ImmediateGui() => EngineRuntime.RegisterReset(() =>
    {
        commands.Clear();
        commandFrame = -1;
        pressTracked = false;
        pressFrame = -1;
    });

    /// <summary>Text height in pixels for controls without an explicit size.</summary>
    public static float DefaultFontSize { get; set; } = 24f;

    /// <summary>The controls recorded in the current frame, for the renderer.</summary>
    public static IReadOnlyList<Command> Commands
    {
        get
        {
            if (commandFrame != Time.FrameCount) commands.Clear();
            return commands;
        }
    }

    public static bool Button(Rect rect, string label)
    {
        TrackPointer();
        var pos = Input.MousePosition;
        var hovered = rect.Contains(pos);
        var held = Input.GetMouseButton(0) && pressTracked && rect.Contains(pressPosition);
        Record(new Command(CommandKind.Button, rect, label ?? "", hovered, held, DefaultFontSize, Color.White));
        return Input.GetMouseButtonUp(0) && pressTracked && rect.Contains(pressPosition) && hovered;
    }

    public static void Label(Rect rect, string text) => Label(rect, text, DefaultFontSize, Color.White);

    public static void Label(Rect rect, string text, float fontSize, Color color) =>
        Record(new Command(CommandKind.Label, rect, text ?? "", false, false, fontSize, color));

    private static void TrackPointer()
    {
        if (pressFrame == Time.FrameCount) return;
        pressFrame = Time.FrameCount;
        if (Input.GetMouseButtonDown(0))
        {
            pressPosition = Input.MousePosition;
            pressTracked = true;
        }
        else if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0))
        {
            pressTracked = false;
        }
    }

    private static void Record(Command c)
    {
        if (commandFrame != Time.FrameCount)
        {
            commands.Clear();
            commandFrame = Time.FrameCount;
        }
        commands.Add(c);
    }
}
