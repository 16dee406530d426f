using System.Numerics;
using Engine;

namespace Hypercasual.Core;

/// <summary>A small box around a settings value.</summary>
public sealed class SettingsProperty<T>
{
    public T Value { get; set; } = default!;

    public static implicit operator SettingsProperty<T>(T value) => new() { Value = value };
}

/// <summary>Base of the settings assets; <see cref="Init"/> puts the asset into its own box.</summary>
public abstract class GameSettingsBase<T>
{
    public SettingsProperty<T>? SettingsProperty;

    public void Init(T someStuff) => SettingsProperty = new SettingsProperty<T> { Value = someStuff };
}

/// <summary>The common base type of every settings asset of a game.</summary>
public class GameSettingsWrapper : GameSettingsBase<GameSettingsWrapper>
{
}

/// <summary>Example settings: the speed of an example cube, units per second per axis.</summary>
public class GameSettingsExample : GameSettingsWrapper
{
    public Vector3 Speed;
}

/// <summary>Gives the game's settings asset by type.</summary>
public sealed class GameSettingsProvider : SceneSingleton<GameSettingsProvider>
{
    public GameSettingsWrapper? settings;

    protected override void Awake()
    {
        base.Awake();
        settings?.Init(settings);
    }

    /// <summary>The provider's settings asset as a T, or none (no provider, no asset, or another type).</summary>
    public static T? GetSettings<T>() where T : class
    {
        var provider = Instance;
        if (provider is null) return null;
        return provider.settings?.SettingsProperty?.Value as T;
    }

    /// <summary>The assigned asset itself as a T, without going through its box.</summary>
    public T? GetSettingsExplicit<T>() where T : class => settings as T;
}
