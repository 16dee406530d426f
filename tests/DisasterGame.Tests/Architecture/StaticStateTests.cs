using System.Collections;
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using DisasterGame.Gameplay;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Architecture;

/// <summary>
/// Class-level mutable state must register a reset with the engine, or one test host leaks into the next. This
/// walks every type of the headless layers: the engine, the framework and the game. (The desktop backend's state
/// belongs to the one native window, which it opens and closes itself, not to a host.)
/// </summary>
public sealed class StaticStateTests
{
    private static readonly Assembly[] Assemblies =
    [
        typeof(GameHost).Assembly,
        typeof(LevelManager).Assembly,
        typeof(PlayerBehaviour).Assembly,
    ];

    // Class-level state that a new host must not reset, and why.
    private static readonly Dictionary<string, string> Exempt = new()
    {
        ["Engine.EngineRuntime"] = "the list of resets itself",
        ["Engine.GameHost"] = "the current host: each new host makes itself current",
        ["Engine.Behaviour"] = "which callbacks each behaviour type overrides: a fact about the code, the same for every host",
        ["Engine.ComponentTypes"] = "a bit for each component type, numbered as types are first seen: a fact about the code, the same for every host",
        ["Engine.Material"] = "interned property names; their ids are kept in static readonly fields that must stay valid",
        ["Engine.EngineObject"] = "a counter that only grows, so no object of an earlier host shares an id",
        ["Engine.Template"] = "a counter that only grows, so no template of an earlier host shares an id",
        ["Engine.RectLayout"] = "a stamp that only grows, so no layout cached under an earlier host looks fresh",
        ["Hypercasual.Core.LevelListener"] = "which level events each listener type handles: a fact about the code, the same for every host",
        ["Engine.TextMetrics"] = "the text measurer the window backend installs for the life of the process",
    };

    private const BindingFlags StaticFields = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [Fact]
    public void EveryTypeWithMutableStaticStateRegistersAReset()
    {
        var checkedTypes = Assemblies.SelectMany(a => a.GetTypes()).Where(t => !IsCompilerGenerated(t)).Select(Closed).ToList();
        foreach (var t in checkedTypes.Where(t => !t.IsGenericTypeDefinition)) RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        var holders = StaticValueHolders(checkedTypes);
        var owners = RegisteredResets().Select(r => Owner(r, holders)).ToHashSet();

        var missing = checkedTypes
            .Select(t => (Type: t, Fields: MutableStaticFields(t).ToList()))
            .Where(e => e.Fields.Count > 0 && !owners.Contains(Definition(e.Type)) && !Exempt.ContainsKey(Definition(e.Type).FullName!))
            .Select(e => $"{e.Type.FullName}: {string.Join(", ", e.Fields.Select(f => f.Name))}")
            .ToList();

        Assert.True(missing.Count == 0, "class-level state without a reset:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void TheCheckSeesStaticFieldsAndCollectionsButNotConstantsOrReadOnlyValues()
    {
        Assert.Equal(["counter", "names", "<Current>k__BackingField"], MutableStaticFields(typeof(Sample)).Select(f => f.Name));
    }

    private static class Sample
    {
        public const int Limit = 3;
        private static readonly int Seed = 4;
        private static readonly ImmutableArray<int> Fixed = [1];
        private static readonly IReadOnlyList<int> Table = [1, 2];
#pragma warning disable CS0169, CS0649 // read by reflection only
        private static int counter;
        private static readonly List<string> names = [];
#pragma warning restore CS0169, CS0649
        public static string? Current { get; set; }

        public static int Sum() => Limit + Seed + Fixed.Length + Table.Count + names.Count;
    }

    private static IEnumerable<FieldInfo> MutableStaticFields(Type t) =>
        t.GetFields(StaticFields).Where(f => !f.IsLiteral && (!f.IsInitOnly || IsMutableCollection(f.FieldType)));

    private static bool IsMutableCollection(Type type)
    {
        if (type.IsArray || type.IsInterface) return false;
        if (type.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen") return false;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(System.Collections.ObjectModel.ReadOnlyCollection<>)) return false;
        return typeof(ICollection).IsAssignableFrom(type)
            || type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
    }

    private static List<Action> RegisteredResets()
    {
        var field = typeof(EngineRuntime).GetField("resets", BindingFlags.Static | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("the engine's reset list has moved; update this test");
        var list = (List<Action>)field.GetValue(null)!;
        lock (list) return [.. list];
    }

    private static bool IsCompilerGenerated(Type t) => t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.StartsWith('<');

    // A reset written as a lambda lives in a compiler-made class nested in the type that wrote it; one written as a
    // method of a static collection (list.Clear) belongs to the type whose field holds the collection.
    private static Type Owner(Action reset, Dictionary<object, Type> holders)
    {
        if (reset.Target is { } target && holders.TryGetValue(target, out var holder)) return holder;
        var t = reset.Method.DeclaringType!;
        while (IsCompilerGenerated(t) && t.DeclaringType is not null) t = t.DeclaringType;
        return Definition(t);
    }

    private static Dictionary<object, Type> StaticValueHolders(IEnumerable<Type> types)
    {
        var holders = new Dictionary<object, Type>(ReferenceEqualityComparer.Instance);
        foreach (var t in types.Where(t => !t.IsGenericTypeDefinition))
            foreach (var f in t.GetFields(StaticFields).Where(f => !f.IsLiteral && !f.FieldType.IsValueType))
                if (f.GetValue(null) is { } value) holders.TryAdd(value, Definition(t));
        return holders;
    }

    private static Type Definition(Type t) => t.IsGenericType ? t.GetGenericTypeDefinition() : t;

    // An open generic type's statics exist per closed type: close it over the first type that fits, so its static
    // constructor runs and registers what a real use would.
    private static Type Closed(Type t)
    {
        if (!t.IsGenericTypeDefinition || !t.GetFields(StaticFields).Any(f => !f.IsLiteral)) return t;
        var arity = t.GetGenericArguments().Length;
        foreach (var candidate in Assemblies.SelectMany(a => a.GetTypes()).Where(c => !c.IsGenericTypeDefinition && !IsCompilerGenerated(c)))
        {
            try
            {
                return t.MakeGenericType([.. Enumerable.Repeat(candidate, arity)]);
            }
            catch (ArgumentException)
            {
                // the candidate does not meet the constraints
            }
        }
        throw new InvalidOperationException($"no type to close {t} over");
    }
}
