using DisasterGame.Levels;
using Engine;

namespace DisasterGame.Generation;

/// <summary>Generates levels without playing or building them and holds each to the rules a level file must keep.</summary>
public static class GeneratedLevelCheck
{
    /// <summary>The faults found in the generated levels of level numbers from to to, one line each; empty when all pass.</summary>
    public static List<string> Run(int from, int to, LevelRules rules)
    {
        var faults = new List<string>();
        var manager = GeneratedLevels.Create(rules);
        for (var n = from; n <= to; n++)
        {
            var instance = manager.Generate(n);
            var level = instance?.GetComponent<GeneratedLevel>();
            if (level is null)
            {
                faults.Add($"generated level {n}: no level template was chosen");
                continue;
            }
            level.BuildOnStart = false;
            try
            {
                LevelFile.Check(level.Assemble(), rules);
            }
            catch (LevelFileException e)
            {
                faults.Add(e.Message);
            }
            EngineObject.DestroyImmediate(instance);
            manager.Clear(n);
        }
        EngineObject.DestroyImmediate(manager.SceneObject);
        return faults;
    }
}
