namespace Emberlap.Platform.Rendering;

/// <summary>How a surface is shaded.</summary>
public enum ShadingMode
{
    /// <summary>Colour lit by the scene's ambient light and one sun.</summary>
    Lit,
    /// <summary>Colour as it is, no lighting.</summary>
    Unlit,
    /// <summary>Unlit and blended by alpha (vertex colours carry the alpha), drawn after opaque surfaces.</summary>
    Transparent,
}

/// <summary>A surface description: a base colour, a shading mode and named parameters for effects.</summary>
public sealed class Material(string name, Color color, ShadingMode mode = ShadingMode.Lit)
{
    private readonly Dictionary<string, object> _parameters = new();

    public string Name { get; } = name;
    public Color Color { get; set; } = color;
    public ShadingMode Mode { get; set; } = mode;

    /// <summary>True when vertex colours tint the base colour.</summary>
    public bool UseVertexColors { get; set; }

    public void SetFloat(string name, float value) => _parameters[name] = value;
    public void SetColor(string name, Color value) => _parameters[name] = value;
    public void SetTexture(string name, object? value) { if (value == null) _parameters.Remove(name); else _parameters[name] = value; }
    public void SetVector(string name, System.Numerics.Vector4 value) => _parameters[name] = value;

    public float GetFloat(string name) => _parameters.TryGetValue(name, out var v) && v is float f ? f : 0f;
    public bool TryGet(string name, out object? value) => _parameters.TryGetValue(name, out value);
    public IReadOnlyDictionary<string, object> Parameters => _parameters;
}
