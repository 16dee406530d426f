using System.Diagnostics;

namespace Engine.Bench;

/// <summary>
/// How long a save holds up the thread that asks for it: writing on that thread (flushed to disk) against handing
/// the content to the writer thread, alternately, with the game's number of keys. The background writes are
/// waited for between two saves so each save meets an idle writer, as a frame does. Then the same with the file a
/// symbolic link into another folder (saved through the link).
/// </summary>
public static class PreferencesSave
{
    public static void Run(int saves)
    {
        Run(saves, linked: false);
        Run(saves, linked: true);
    }

    private static void Run(int saves, bool linked)
    {
        Console.WriteLine($"== preferences save{(linked ? " through a symbolic link" : "")}: time on the saving thread, {saves} saves each, alternately ==");
        var dir = Directory.CreateTempSubdirectory("prefs-bench-").FullName;
        try
        {
            _ = new GameHost();
            var path = Path.Combine(dir, "preferences.json");
            if (linked)
            {
                var real = Path.Combine(Directory.CreateDirectory(Path.Combine(dir, "elsewhere")).FullName, "real.json");
                File.WriteAllText(real, "{\"values\": {}}");
                File.CreateSymbolicLink(path, real);
            }
            Preferences.UseFile(path);
            for (var k = 0; k < 24; k++) Preferences.SetInt("key" + k, k);
            Preferences.SetString("skin", "Autumn");
            var direct = new List<double>();
            var background = new List<double>();
            for (var i = -1; i < saves; i++) // the first pair warms up (JIT, the writer thread's start) and is not counted
            {
                foreach (var inBackground in new[] { false, true })
                {
                    Preferences.WriteInBackground = inBackground;
                    Preferences.SetInt("key0", i * 2 + (inBackground ? 1 : 0));
                    var t0 = Stopwatch.GetTimestamp();
                    Preferences.Save();
                    var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    if (i >= 0) (inBackground ? background : direct).Add(ms);
                    Preferences.Flush();
                }
            }
            Console.WriteLine($"on the saving thread: {Summary(direct)}");
            Console.WriteLine($"handed to the writer: {Summary(background)} (aim: at most 1 ms)");
            Console.WriteLine($"median ratio direct/handed: {Median(direct) / Median(background):0}x");
        }
        finally
        {
            Preferences.UseMemory();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string Summary(List<double> ms) => $"median {Median(ms):0.000} ms, max {ms.Max():0.000} ms";

    private static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
