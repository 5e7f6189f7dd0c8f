namespace Qpnt.Engine;

public sealed partial class Material
{
    private Dictionary<string, object>? _properties;

    /// <summary>Named shader inputs (floats, colours, textures) that a renderer may pass to <see cref="ShaderName"/>.</summary>
    public IReadOnlyDictionary<string, object> Properties => _properties ??= new Dictionary<string, object>(StringComparer.Ordinal);

    /// <summary>Sets a float property, replacing any property of that name.</summary>
    /// <param name="name">The property name, compared case-sensitively.</param>
    /// <param name="value">The value.</param>
    public void SetFloat(string name, float value) => Set(name, value);

    /// <summary>The float property of that name; 0 when it is missing or not a float.</summary>
    public float GetFloat(string name) => Get<float>(name);

    /// <summary>Sets a colour property, replacing any property of that name.</summary>
    /// <param name="name">The property name, compared case-sensitively.</param>
    /// <param name="value">The colour.</param>
    public void SetColor(string name, Color value) => Set(name, value);

    /// <summary>The colour property of that name; transparent black (all 0) when it is missing or not a colour.</summary>
    public Color GetColor(string name) => Get<Color>(name);

    /// <summary>Sets a texture property, replacing any property of that name; null removes the property.</summary>
    /// <param name="name">The property name, compared case-sensitively.</param>
    /// <param name="value">The texture, or null to remove the property.</param>
    public void SetTexture(string name, Texture2D? value)
    {
        if (value is null) (_properties ??= new(StringComparer.Ordinal)).Remove(name);
        else Set(name, value);
    }

    /// <summary>The texture property of that name; null when it is missing or not a texture.</summary>
    public Texture2D? GetTexture(string name) => _properties?.GetValueOrDefault(name) as Texture2D;

    /// <summary>True when a property of that name (any kind) is set.</summary>
    public bool HasProperty(string name) => _properties?.ContainsKey(name) == true;

    private void Set(string name, object value)
    {
        ArgumentNullException.ThrowIfNull(name);
        (_properties ??= new(StringComparer.Ordinal))[name] = value;
    }

    private T Get<T>(string name) where T : struct =>
        _properties?.GetValueOrDefault(name) is T t ? t : default;

    private void CopyPropertiesTo(Material target)
    {
        if (_properties is null) return;
        foreach (var (k, v) in _properties) target.Set(k, v);
    }
}
