namespace Engine.Desktop.Tests;

/// <summary>When the driver's shader cache is turned off: only where its folder's disk has no room, and never against a choice made in the environment.</summary>
public sealed class ShaderCacheGuardTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("shader-cache-guard-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private const long Full = 0, Enough = 64L << 20;

    public static TheoryData<string, string?, long, string?> Cases => new()
    {
        // environment ("NAME=value;..." with ROOT for the test's folder), free bytes, the folder turned off (null: left on)
        { "XDG_CACHE_HOME=ROOT/cache;HOME=ROOT/home", null, Full, "ROOT/cache/mesa_shader_cache" },
        { "XDG_CACHE_HOME=ROOT/cache;HOME=ROOT/home", null, Enough, null },
        { "XDG_CACHE_HOME=ROOT/cache", null, ShaderCacheGuard.RoomNeeded - 1, "ROOT/cache/mesa_shader_cache" },
        { "XDG_CACHE_HOME=ROOT/cache", null, ShaderCacheGuard.RoomNeeded, null },
        { "HOME=ROOT/home", null, Full, "ROOT/home/.cache/mesa_shader_cache" },
        { "MESA_SHADER_CACHE_DIR=ROOT/chosen;XDG_CACHE_HOME=ROOT/cache", null, Full, "ROOT/chosen/mesa_shader_cache" },
        { "MESA_GLSL_CACHE_DIR=ROOT/older;XDG_CACHE_HOME=ROOT/cache", null, Full, "ROOT/older/mesa_shader_cache" },
        { "XDG_CACHE_HOME=relative/cache;HOME=ROOT/home", null, Full, "ROOT/home/.cache/mesa_shader_cache" },
        { "MESA_SHADER_CACHE_DISABLE=false;XDG_CACHE_HOME=ROOT/cache", null, Full, null },
        { "MESA_GLSL_CACHE_DISABLE=true;XDG_CACHE_HOME=ROOT/cache", null, Full, null },
        { "XDG_CACHE_HOME=ROOT/cache", "unknown", Full, null },
        { "", null, Full, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheCacheIsTurnedOffOnlyWhereItsDiskHasNoRoom(string environment, string? freeUnknown, long free, string? turnedOff)
    {
        var env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e.Split('=', 2))
            .ToDictionary(p => p[0], p => p[1].Replace("ROOT", root, StringComparison.Ordinal));
        var asked = new List<string>();

        var result = ShaderCacheGuard.NoRoom(name => env.GetValueOrDefault(name), folder =>
        {
            asked.Add(folder);
            return freeUnknown is null ? free : null;
        });

        Assert.Equal(turnedOff?.Replace("ROOT", root, StringComparison.Ordinal), result?.Folder);
        if (result is { } off) Assert.Equal(free, off.Free);
        // The folders do not exist yet: the disk asked about is that of their nearest existing parent.
        Assert.All(asked, folder => Assert.Equal(root, folder));
    }
}
