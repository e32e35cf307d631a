using System.Numerics;

namespace Brimlo.Engine.Rendering;

/// <summary>How a material blends with what is behind it.</summary>
public enum BlendMode
{
    /// <summary>Writes depth, no blending; drawn front to back.</summary>
    Opaque,
    /// <summary>Opaque with pixels of alpha below <see cref="Material.AlphaCutoff"/> discarded.</summary>
    Cutout,
    /// <summary>Alpha blending, no depth write; drawn back to front.</summary>
    Transparent,
    /// <summary>Added to the colour behind (glows, sparks), no depth write; drawn back to front.</summary>
    Additive,
}

/// <summary>
/// Surface settings of a renderer: lit (sun + ambient) or unlit, a main colour, a main texture
/// with offset and scale, vertex colours, blending and fog. Named properties ("_Color",
/// "_MainTex" ...) reach the same values, plus free colour, float and texture slots that the
/// sky and custom tools read. Copy with the copy constructor (an "instance" of a shared material).
/// </summary>
public sealed class Material : Asset
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> textureST = new(StringComparer.Ordinal);

    public Material() : this("Material") { }

    public Material(string name) { Name = name; }

    /// <summary>A material for a named shader style: names containing "Unlit", "Particle", "Sprite" or "UI"
    /// are unlit; "Transparent"/"Alpha" blend, "Additive" adds, "Cutout" cuts out.</summary>
    public static Material ForShader(string shaderName, string? name = null)
    {
        var m = new Material(name ?? shaderName) { ShaderName = shaderName };
        string s = shaderName;
        bool Has(string w) => s.Contains(w, StringComparison.OrdinalIgnoreCase);
        m.Lit = !(Has("Unlit") || Has("Particle") || Has("Sprite") || Has("UI"));
        m.Blend = Has("Additive") ? BlendMode.Additive : Has("Transparent") || Has("Alpha") || Has("Particle") ? BlendMode.Transparent : Has("Cutout") ? BlendMode.Cutout : BlendMode.Opaque;
        m.VertexColors = Has("Vertex") || Has("Particle");
        return m;
    }

    /// <summary>A copy of another material (its own instance: changing it leaves the source alone).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        ShaderName = source.ShaderName;
        Lit = source.Lit; Blend = source.Blend; VertexColors = source.VertexColors; DoubleSided = source.DoubleSided;
        ReceiveFog = source.ReceiveFog; AlphaCutoff = source.AlphaCutoff; renderQueue = source.renderQueue;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.textureST) textureST[kv.Key] = kv.Value;
    }

    /// <summary>The shader style name it was made for (informational).</summary>
    public string ShaderName { get; set; } = DefaultShaderName;

    /// <summary>The shader of a material made without one.</summary>
    public const string DefaultShaderName = "Standard";

    /// <summary>Lit by the sun and the three-colour ambient; otherwise colour x texture x vertex colour as is.</summary>
    public bool Lit { get; set; } = true;
    public BlendMode Blend { get; set; } = BlendMode.Opaque;
    /// <summary>Multiply by the mesh's vertex colours (white when the mesh has none).</summary>
    public bool VertexColors { get; set; }
    /// <summary>Draw both faces (no back-face culling).</summary>
    public bool DoubleSided { get; set; }
    public bool ReceiveFog { get; set; } = true;
    public float AlphaCutoff { get; set; } = 0.5f;

    public bool IsTransparent => Blend is BlendMode.Transparent or BlendMode.Additive;

    private int renderQueue = -1;
    /// <summary>Draw order bucket: 2000 opaque, 2450 cutout, 3000 transparent by default; lower first.</summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : Blend switch { BlendMode.Opaque => 2000, BlendMode.Cutout => 2450, _ => 3000 };
        set => renderQueue = value;
    }

    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }

    [System.Text.Json.Serialization.JsonIgnore]
    public Texture? MainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }

    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTextureProperty); set => SetTextureOffset(MainTextureProperty, value); }
    public Vector2 MainTextureScale { get => GetTextureScale(MainTextureProperty); set => SetTextureScale(MainTextureProperty, value); }

    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name) || textures.ContainsKey(name);

    /// <summary>Colour of a property; the main colour defaults to white, others to clear black.</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : name == ColorProperty ? Color.White : Color.Clear;
    public void SetColor(string name, Color value) => colors[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float value) => floats[name] = value;
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) && IsAlive(t) ? t : null;
    public void SetTexture(string name, Texture? value) => textures[name] = value;

    public Vector2 GetTextureOffset(string name) => textureST.TryGetValue(name, out var st) ? new Vector2(st.Z, st.W) : Vector2.Zero;
    public Vector2 GetTextureScale(string name) => textureST.TryGetValue(name, out var st) ? new Vector2(st.X, st.Y) : Vector2.One;
    public void SetTextureOffset(string name, Vector2 offset) { var s = GetTextureScale(name); textureST[name] = new Vector4(s, offset.X, offset.Y); }
    public void SetTextureScale(string name, Vector2 scale) { var o = GetTextureOffset(name); textureST[name] = new Vector4(scale, o.X, o.Y); }

    /// <summary>Copies every setting and property from another material.</summary>
    public void CopyPropertiesFrom(Material other)
    {
        var copy = new Material(other);
        ShaderName = copy.ShaderName; Lit = copy.Lit; Blend = copy.Blend; VertexColors = copy.VertexColors; DoubleSided = copy.DoubleSided;
        ReceiveFog = copy.ReceiveFog; AlphaCutoff = copy.AlphaCutoff; renderQueue = copy.renderQueue;
        colors.Clear(); floats.Clear(); textures.Clear(); textureST.Clear();
        foreach (var kv in copy.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in copy.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in copy.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in copy.textureST) textureST[kv.Key] = kv.Value;
    }

    private static Material? defaultLit, defaultUnlit, defaultParticle;

    /// <summary>Shared white lit material used when a renderer has none.</summary>
    public static Material DefaultLit => defaultLit ??= new Material("Default-Lit");
    public static Material DefaultUnlit => defaultUnlit ??= new Material("Default-Unlit") { Lit = false };
    public static Material DefaultParticle => defaultParticle ??= new Material("Default-Particle") { Lit = false, Blend = BlendMode.Transparent, VertexColors = true, DoubleSided = true };
}
