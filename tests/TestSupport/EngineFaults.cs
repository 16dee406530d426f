using System.Reflection;
using Engine;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>
/// Fails a test in which the engine caught a fault (a component, routine, builder or handler that threw) that the
/// test did not declare. The engine logs such faults and goes on, as a game must; without this a test would pass
/// over an exception in the code it drives. Put <c>[assembly: FailOnEngineFaults]</c> in a test project once.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method, AllowMultiple = false)]
public sealed class FailOnEngineFaultsAttribute : BeforeAfterTestAttribute
{
    private static readonly Lock gate = new();
    private static readonly List<string> faults = [];
    private static bool listening;

    public override void Before(MethodInfo methodUnderTest)
    {
        lock (gate)
        {
            faults.Clear();
            if (listening) return;
            EngineRuntime.ComponentFaulted += (fault, e) =>
            {
                lock (gate) faults.Add($"{fault}\n{e}");
            };
            listening = true;
        }
    }

    public override void After(MethodInfo methodUnderTest)
    {
        ArgumentNullException.ThrowIfNull(methodUnderTest);
        string[] caught;
        lock (gate)
        {
            caught = [.. faults];
            faults.Clear();
        }
        if (caught.Length == 0 || Expects(methodUnderTest)) return;
        throw new XunitException($"the engine caught {caught.Length} fault(s) the test did not expect (mark it [ExpectsEngineFaults] if it means to make them):\n{string.Join("\n", caught)}");
    }

    private static bool Expects(MethodInfo method) =>
        method.GetCustomAttribute<ExpectsEngineFaultsAttribute>() is not null ||
        method.DeclaringType?.GetCustomAttribute<ExpectsEngineFaultsAttribute>() is not null;
}

/// <summary>The test (or every test of the class) makes the engine catch faults on purpose and checks them itself.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method, AllowMultiple = false)]
public sealed class ExpectsEngineFaultsAttribute : Attribute
{
}
