/*
 * Drives FailOnEngineFaultsAttribute by hand: Before, one host step in which a Thrower may throw,
 * then After, whose exception is recorded as the result. The two empty methods are not run; they
 * are handed to the guard as reflection handles, one with ExpectsEngineFaults and one without.
 */
using System.Reflection;
using TestSupport;
using Xunit.Sdk;

namespace Engine.Tests.Core;

/// <summary>The test guard that turns a fault the engine caught and logged into a failed test.</summary>
public sealed class FaultGuardTests
{
    /// <summary>
    /// The binding flags are needed because GetMethod finds only public methods by default and
    /// would return null here.
    /// </summary>
    private static readonly MethodInfo Plain = typeof(FaultGuardTests).GetMethod(nameof(PlainTest), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo Declared = typeof(FaultGuardTests).GetMethod(nameof(DeclaredTest), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static void PlainTest()
    {
    }

    [ExpectsEngineFaults]
    private static void DeclaredTest()
    {
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_caught_fault_fails_the_test_unless_it_declares_it(bool declared, bool fault)
    {
        var guard = new FailOnEngineFaultsAttribute();
        var method = declared ? Declared : Plain;
        guard.Before(method);
        var host = new GameHost();
        // "none" matches no callback name, so the Thrower then runs without throwing.
        new SceneObject("broken").AddComponent<Thrower>().In = fault ? "Update" : "none";
        host.Step(1f / 60f);

        var failure = Record.Exception(() => guard.After(method));

        if (fault && !declared)
        {
            var e = Assert.IsType<XunitException>(failure);
            Assert.Contains("Update of Thrower on 'broken' threw InvalidOperationException: broken Update", e.Message, StringComparison.Ordinal);
        }
        else
        {
            Assert.Null(failure);
        }
    }
}
