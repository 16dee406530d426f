namespace Hypercasual.Assistance;

/// <summary>Declared for tools that wanted to run a type's static constructor by hand; not supported.</summary>
public static class StaticUtility
{
    internal const string NOT_SUPPORTED_MESSAGE =
        "There is some kind of problem. Not a problem to call base class static constructor though. Weird.";

    public static void InvokeStaticConstructor(Type type, params object[] parameters) =>
        throw new NotImplementedException(NOT_SUPPORTED_MESSAGE);
}

public static class GenericExtensions
{
    /// <inheritdoc cref="StaticUtility.InvokeStaticConstructor"/>
    public static void InvokeStaticConstructor<T>(this T self, params object[] parameters) =>
        throw new NotImplementedException(StaticUtility.NOT_SUPPORTED_MESSAGE);
}
