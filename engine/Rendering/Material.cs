namespace Kelvo.Engine;

/// <summary>How a renderer looks: a colour, an optional main texture and further named properties.</summary>
/// <remarks>"_Color" is <see cref="color"/> and "_MainTex" is <see cref="mainTexture"/>; both always exist.</remarks>
public sealed class Material : EngineObject
{
    /// <summary>Name of the colour property.</summary>
    public const string ColorProperty = "_Color";

    /// <summary>Name of the main texture property.</summary>
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    /// <summary>Creates a white material.</summary>
    public Material()
    {
        name = "New Material";
        _colors[ColorProperty] = Color.white;
        _textures[MainTextureProperty] = null;
    }

    /// <summary>Copies every property of another material.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        _colors = new Dictionary<string, Color>(source._colors, StringComparer.Ordinal);
        _floats = new Dictionary<string, float>(source._floats, StringComparer.Ordinal);
        _ints = new Dictionary<string, int>(source._ints, StringComparer.Ordinal);
        _textures = new Dictionary<string, Texture?>(source._textures, StringComparer.Ordinal);
        mainTextureScale = source.mainTextureScale;
    }

    /// <summary>How the main texture is stretched across the surface; (1, 1) by default, a negative x mirrors it.</summary>
    public Vector2 mainTextureScale { get; set; } = Vector2.one;

    /// <summary>The main colour ("_Color"); white by default.</summary>
    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The main texture ("_MainTex"); none by default.</summary>
    public Texture? mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>True when the material has a property of that name (of any kind).</summary>
    public bool HasProperty(string name) =>
        name is not null && (_colors.ContainsKey(name) || _floats.ContainsKey(name) || _ints.ContainsKey(name) || _textures.ContainsKey(name));

    /// <summary>A colour property, or clear black when it does not exist.</summary>
    public Color GetColor(string name) => name is not null && _colors.TryGetValue(name, out var c) ? c : default;

    /// <summary>Sets (or adds) a colour property.</summary>
    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _colors[name] = value;
    }

    /// <summary>A float property, or 0 when it does not exist.</summary>
    public float GetFloat(string name) => name is not null && _floats.TryGetValue(name, out var f) ? f : 0f;

    /// <summary>Sets (or adds) a float property.</summary>
    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _floats[name] = value;
    }

    /// <summary>An integer property, or 0 when it does not exist.</summary>
    public int GetInt(string name) => name is not null && _ints.TryGetValue(name, out var i) ? i : 0;

    /// <summary>Sets (or adds) an integer property.</summary>
    public void SetInt(string name, int value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _ints[name] = value;
    }

    /// <summary>A texture property, or none.</summary>
    public Texture? GetTexture(string name) => name is not null && _textures.TryGetValue(name, out var t) ? t : null;

    /// <summary>Sets (or adds) a texture property.</summary>
    public void SetTexture(string name, Texture? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _textures[name] = value;
    }
}
