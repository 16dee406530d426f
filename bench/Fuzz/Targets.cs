using System.Text;
using System.Text.Json;
using DisasterGame;
using DisasterGame.Levels;
using DisasterGame.Scenes;
using Engine;
using Hypercasual.Core;

namespace Fuzz;

/// <summary>
/// One loader under test: the good inputs it starts from, how to feed it an input, and which exception is its own
/// way of saying "this input is bad". Any other exception is a finding.
/// </summary>
public sealed record FuzzTarget(string Name, IReadOnlyList<byte[]> Seeds, Action<byte[]> Feed, Func<Exception, bool> IsOwnError);

/// <summary>An input that made a loader fail in a way it should not.</summary>
public sealed record Finding(string Target, long Index, byte[] Input, Exception Error)
{
    /// <summary>Findings with the same exception type thrown from the same place are one fault.</summary>
    public string Signature => $"{Error.GetType().FullName} at {Error.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}";

    public override string ToString() =>
        $"{Target} input #{Index}: {Error.GetType().Name}: {Error.Message}\n{Error.StackTrace}\ninput: {Printable(Input)}";

    private static string Printable(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        return text.Length > 400 ? text[..400] + $"... ({input.Length} bytes)" : text;
    }
}

public static class Targets
{
    public static readonly string[] Names = ["level", "preferences", "skin"];

    public static FuzzTarget Get(string name) => name switch
    {
        "level" => Level(),
        "preferences" => PreferencesFile(),
        "skin" => SkinText(),
        _ => throw new ArgumentException($"no fuzz target named '{name}' (one of {string.Join(", ", Names)})", nameof(name)),
    };

    /// <summary>The level loader, from the shipped level files.</summary>
    public static FuzzTarget Level()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        var seeds = Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        if (seeds.Count == 0) throw new InvalidOperationException($"no level files in {dir}");
        var rules = GameLauncher.Rules;
        return new FuzzTarget("level", seeds,
            input => LevelFile.Parse("fuzz.json", Encoding.UTF8.GetString(input), rules),
            e => e is LevelFileException);
    }

    /// <summary>The preferences file reader, from a file the store writes with the game's keys and skins.</summary>
    public static FuzzTarget PreferencesFile()
    {
        var seeds = new List<byte[]> { StoredFile(includeSkins: true), StoredFile(includeSkins: false) };
        return new FuzzTarget("preferences", seeds, input => Preferences.ParseFile(input), e => e is FormatException);
    }

    /// <summary>The stored skin text, from the game's theme skins and one skin with every kind of slot.</summary>
    public static FuzzTarget SkinText()
    {
        var seeds = GameSkins().Select(s => Encoding.UTF8.GetBytes(SkinJson.ToJson(s))).ToList();
        return new FuzzTarget("skin", seeds, input => SkinJson.FromJson(Encoding.UTF8.GetString(input)), e => e is JsonException);
    }

    private static List<Skin> GameSkins()
    {
        var skins = ThemeController.CreateSkins(ThemeController.CreateTagManager());
        var full = new Skin(null) { Name = "Every slot" };
        full.Colors.Add(new SkinColor(new SkinTag("Tint", SkinTagType.Color), new Color(0.2f, 0.4f, 0.6f, 0.8f)));
        var gradient = new Gradient();
        full.Gradients.Add(new SkinGradient(new SkinTag("Trail", SkinTagType.Gradient), gradient));
        full.Gradients.Add(new SkinGradient(new SkinTag("None", SkinTagType.Gradient), null));
        full.Sprites.Add(new SkinSprite(new SkinTag("Badge", SkinTagType.Sprite), Sprite.Ring));
        full.Sprites.Add(new SkinSprite(new SkinTag("Icon", SkinTagType.Sprite), Sprite.Icon("tornado")));
        full.Sprites.Add(new SkinSprite(new SkinTag("Picture", SkinTagType.Sprite), Sprite.FromFile("content/icons/tsunami.png")));
        skins.Add(full);
        return skins;
    }

    /// <summary>The bytes of a preferences file as the store writes it, with every kind of value it holds.</summary>
    private static byte[] StoredFile(bool includeSkins)
    {
        var dir = Directory.CreateTempSubdirectory("fuzz-seed-").FullName;
        try
        {
            var path = Path.Combine(dir, "preferences.json");
            Preferences.UseFile(path);
            Preferences.SetInt("Level", 12);
            Preferences.SetInt("BestScore", 4350);
            Preferences.SetInt("DistarerTypeProgress", 1);
            Preferences.SetFloat("ProgressToNextDisaster", 0.68f);
            Preferences.SetFloat("NotANumber", float.NaN);
            Preferences.SetString("lastPlayedRandomLevel", "Level level04");
            Preferences.SetInt("Muted", 1);
            Preferences.SetString("lone" + '\uD800' + "surrogate", "text" + '\uDC00');
            if (includeSkins)
            {
                var skins = GameSkins();
                for (var i = 0; i < skins.Count; i++) Preferences.SetString($"Skin {i}", SkinJson.ToJson(skins[i]));
                Preferences.SetInt("SkinCount", skins.Count);
            }
            Preferences.Save();
            var bytes = File.ReadAllBytes(path);
            Preferences.UseMemory();
            return bytes;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>Feeds a target mutated inputs and collects what it should not have done.</summary>
public static class FuzzRun
{
    /// <summary>
    /// Runs <paramref name="count"/> mutated inputs made with <paramref name="seed"/>; returns the findings, one per
    /// distinct fault. <paramref name="report"/> is called every <paramref name="reportEvery"/> inputs.
    /// </summary>
    public static List<Finding> Run(FuzzTarget target, long count, ulong seed, Action<long, int>? report = null, long reportEvery = 100_000)
    {
        var mutator = new Mutator(seed);
        var corpus = new List<byte[]>(target.Seeds);
        var findings = new List<Finding>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in target.Seeds) Feed(target, s, -1, findings, seen);
        for (long i = 0; i < count; i++)
        {
            var input = mutator.Mutate(corpus[mutator.Next(corpus.Count)], corpus);
            // Inputs the loader takes whole go deeper than broken ones: keep a few to mutate further.
            if (Feed(target, input, i, findings, seen) && corpus.Count < 256 && mutator.Next(4) == 0) corpus.Add(input);
            if (report is not null && (i + 1) % reportEvery == 0) report(i + 1, findings.Count);
        }
        return findings;
    }

    /// <summary>Feeds one input; true when the loader took it whole.</summary>
    private static bool Feed(FuzzTarget target, byte[] input, long index, List<Finding> findings, HashSet<string> seen)
    {
        try
        {
            target.Feed(input);
            return true;
        }
        catch (Exception e) when (target.IsOwnError(e))
        {
            return false;
        }
        catch (Exception e)
        {
            var finding = new Finding(target.Name, index, input, e);
            if (seen.Add(finding.Signature)) findings.Add(finding);
            return false;
        }
    }
}
