using System.Runtime.CompilerServices;
using Hypercasual.Core;

namespace DisasterGame.Gameplay;

/// <summary>
/// The class initialisers that a session's first level would otherwise run on playing frames (the boss's reach,
/// the slow motion when it falls, the results screen's flow), run ahead when the first level comes in.
/// </summary>
internal static class FirstUse
{
    public static void Prepare()
    {
        RuntimeHelpers.RunClassConstructor(typeof(BossReach).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(RunEffects).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(TimeController).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(UIStateController).TypeHandle);
    }
}
