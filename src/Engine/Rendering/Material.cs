namespace Engine;

/// <summary>
/// Named colour and float properties read by a shader. "_BaseColor" is the main (albedo) colour and
/// "_EmissionColor" the light the surface gives off by itself. Property names resolve to ids
/// (<see cref="PropertyToId"/>) so per-frame code can skip the string lookup.
/// </summary>
public sealed class Material
{
    public const string BaseColorProperty = "_BaseColor";
    public const string EmissionColorProperty = "_EmissionColor";

    // Ids are an interning of names, not game state: they stay valid for the life of the process, so ids cached
    // in static fields keep working across hosts.
    private static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly List<string> names = [];
    private static readonly Lock idGate = new();

    private readonly Dictionary<int, Color> colors = [];
    private readonly Dictionary<int, float> floats = [];

    public static readonly int BaseColorId = PropertyToId(BaseColorProperty);
    public static readonly int EmissionColorId = PropertyToId(EmissionColorProperty);

    /// <summary>A white lit material with no emission.</summary>
    public Material(string name = "Material", string shaderName = LitShader)
    {
        Name = name;
        ShaderName = shaderName;
        colors[BaseColorId] = Color.White;
        colors[EmissionColorId] = Color.Black;
    }

    /// <summary>A copy of another material's shader and properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        ShaderName = source.ShaderName;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
    }

    public const string LitShader = "Lit";
    public const string UnlitShader = "Unlit";

    public string Name { get; set; }

    /// <summary>Which shader draws it: <see cref="LitShader"/>, <see cref="UnlitShader"/> or a name the backend knows.</summary>
    public string ShaderName { get; set; }

    /// <summary>Incremented on every property change, so caches can tell a material changed.</summary>
    public int Version { get; private set; }

    /// <summary>The main colour ("_BaseColor").</summary>
    public Color Color
    {
        get => GetColor(BaseColorId);
        set => SetColor(BaseColorId, value);
    }

    public static int PropertyToId(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (idGate)
        {
            if (ids.TryGetValue(name, out var id)) return id;
            id = names.Count;
            names.Add(name);
            ids[name] = id;
            return id;
        }
    }

    public static string PropertyName(int id)
    {
        lock (idGate) return id >= 0 && id < names.Count ? names[id] : "";
    }

    public void SetColor(string name, Color color) => SetColor(PropertyToId(name), color);

    public void SetColor(int id, Color color)
    {
        colors[id] = color;
        Version++;
    }

    /// <summary>The colour property's value, or transparent black when the material has no such property.</summary>
    public Color GetColor(string name) => GetColor(PropertyToId(name));

    public Color GetColor(int id) => colors.TryGetValue(id, out var c) ? c : Color.Clear;

    public bool TryGetColor(int id, out Color color) => colors.TryGetValue(id, out color);

    public bool TryGetColor(string name, out Color color) => colors.TryGetValue(PropertyToId(name), out color);

    public void SetFloat(string name, float value) => SetFloat(PropertyToId(name), value);

    public void SetFloat(int id, float value)
    {
        floats[id] = value;
        Version++;
    }

    public float GetFloat(string name) => GetFloat(PropertyToId(name));

    public float GetFloat(int id) => floats.TryGetValue(id, out var v) ? v : 0f;

    public bool TryGetFloat(int id, out float value) => floats.TryGetValue(id, out value);

    /// <summary>Whether the material has a colour or float property of this name.</summary>
    public bool HasProperty(string name) => HasProperty(PropertyToId(name));

    public bool HasProperty(int id) => colors.ContainsKey(id) || floats.ContainsKey(id);

    /// <summary>Names of the colour properties (for tools and tests; allocates).</summary>
    public IReadOnlyList<string> ColorPropertyNames => [.. colors.Keys.Select(PropertyName)];

    public Material Clone() => new(this);

    public override string ToString() => $"Material {Name} ({ShaderName})";
}

/// <summary>
/// Per-renderer colour overrides laid over the renderer's material without changing it (so many renderers can
/// share one material and still differ). Copy semantics: a renderer keeps its own buffer; reading and writing
/// copies values, so one buffer can be reused for many renderers.
/// </summary>
public sealed class MaterialOverrides
{
    private int[] ids = new int[4];
    private Color[] values = new Color[4];

    public int Count { get; private set; }

    public bool IsEmpty => Count == 0;

    public void SetColor(string name, Color color) => SetColor(Material.PropertyToId(name), color);

    public void SetColor(int id, Color color)
    {
        for (var i = 0; i < Count; i++)
        {
            if (ids[i] != id) continue;
            values[i] = color;
            return;
        }
        if (Count == ids.Length)
        {
            Array.Resize(ref ids, Count * 2);
            Array.Resize(ref values, Count * 2);
        }
        ids[Count] = id;
        values[Count++] = color;
    }

    /// <summary>The overridden colour, or transparent black when this property is not overridden.</summary>
    public Color GetColor(string name) => GetColor(Material.PropertyToId(name));

    public Color GetColor(int id) => TryGetColor(id, out var c) ? c : Color.Clear;

    public bool TryGetColor(string name, out Color color) => TryGetColor(Material.PropertyToId(name), out color);

    public bool TryGetColor(int id, out Color color)
    {
        for (var i = 0; i < Count; i++)
        {
            if (ids[i] != id) continue;
            color = values[i];
            return true;
        }
        color = default;
        return false;
    }

    public bool HasProperty(string name) => TryGetColor(name, out _);

    public bool Remove(string name)
    {
        var id = Material.PropertyToId(name);
        for (var i = 0; i < Count; i++)
        {
            if (ids[i] != id) continue;
            Count--;
            ids[i] = ids[Count];
            values[i] = values[Count];
            return true;
        }
        return false;
    }

    public void Clear() => Count = 0;

    /// <summary>Makes this buffer hold exactly the other's overrides (none when other is null).</summary>
    public void CopyFrom(MaterialOverrides? other)
    {
        Count = 0;
        if (other is null) return;
        for (var i = 0; i < other.Count; i++) SetColor(other.ids[i], other.values[i]);
    }
}
