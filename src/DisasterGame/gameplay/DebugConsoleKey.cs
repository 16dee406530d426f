using Engine;

namespace DisasterGame.Gameplay;

/// <summary>In a debug build (--debug) the back-quote key shows and hides the log console.</summary>
public sealed class DebugConsoleKey : Behaviour
{
    protected override void Update()
    {
        if (Application.IsDebugBuild && Input.GetKeyDown(Key.BackQuote)) Services.DebugConsole.Toggle();
    }
}
