namespace Qpnt.Engine;

public sealed partial class Material
{
    private Dictionary<string, object>? _properties;

    /// <summary>Named shader inputs (floats, colours, textures) that a renderer may pass to <see cref="ShaderName"/>.</summary>
    public IReadOnlyDictionary<string, object> Properties => _properties ??= new Dictionary<string, object>(StringComparer.Ordinal);

    public void SetFloat(string name, float value) => Set(name, value);

    public float GetFloat(string name) => Get<float>(name);

    public void SetColor(string name, Color value) => Set(name, value);

    public Color GetColor(string name) => Get<Color>(name);

    public void SetTexture(string name, Texture2D? value)
    {
        if (value is null) (_properties ??= new(StringComparer.Ordinal)).Remove(name);
        else Set(name, value);
    }

    public Texture2D? GetTexture(string name) => _properties?.GetValueOrDefault(name) as Texture2D;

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
