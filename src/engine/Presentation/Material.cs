namespace Swingcup.Engine;

/// <summary>
/// Named colours of a surface. "_Color" is the main colour. Renderers hold their own copy, so
/// colouring one part never colours another.
/// </summary>
public sealed class Material
{
    public const string MainColor = "_Color";

    private readonly Dictionary<string, Color4> colors = new(StringComparer.Ordinal);

    public Material(string name = "material") => Name = name;

    public string Name { get; set; }

    public Color4 Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    /// <summary>How glossy the surface looks, 0 (matte) to 1.</summary>
    public float Gloss { get; set; } = 0.3f;

    public IReadOnlyDictionary<string, Color4> Colors => colors;

    public Color4 GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color4.White;

    public void SetColor(string property, Color4 value) => colors[property] = value;

    public bool HasColor(string property) => colors.ContainsKey(property);

    public Material Copy()
    {
        var m = new Material(Name) { Gloss = Gloss };
        foreach (var kv in colors) m.colors[kv.Key] = kv.Value;
        return m;
    }
}
