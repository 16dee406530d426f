using Desktop.Bench;
using Engine;
using Engine.Desktop;

// Usage:
//   Desktop.Bench                 timing runs (our renderer vs bare raylib loops), needs a display
//   Desktop.Bench show [window options]   opens the showcase scene (e.g. --frames 30 --screenshot out.png)
if (args.Length > 0 && args[0] == "show")
{
    if (!DesktopOptions.TryParse(args[1..], out var options, out var rest, out var error) || rest.Count > 0)
    {
        Console.Error.WriteLine(error ?? $"unknown option: {rest[0]}");
        Console.Error.WriteLine(DesktopOptions.Usage);
        return 1;
    }
    options.Title = "Renderer showcase";
    var host = new GameHost();
    DemoScene.BuildShowcase();
    return DesktopApp.Run(host, options);
}
return RenderBench.Run(args);
