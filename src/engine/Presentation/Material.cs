namespace Swingcup.Engine;

/// <summary>
/// Named colours of a surface. "_Color" is the main colour. Renderers hold their own copy, so
/// colouring one part never colours another.
/// </summary>
public sealed class Material
{
    public const string MainColor = "_Color";

    // A surface has one or two colours: kept as a short array of pairs, looked up by name in
    // order, rather than a table. Every renderer of a level and every part of the rig holds a
    // copy, and a copy is then one small array.
    private (string Name, Color4 Value)[] colors = [];

    public Material(string name = "material") => Name = name;

    public string Name { get; set; }

    public Color4 Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    /// <summary>How glossy the surface looks, 0 (matte) to 1.</summary>
    public float Gloss { get; set; } = 0.3f;

    public Color4 GetColor(string property)
    {
        int i = IndexOf(property);
        return i >= 0 ? colors[i].Value : Color4.White;
    }

    public void SetColor(string property, Color4 value)
    {
        int i = IndexOf(property);
        if (i < 0)
        {
            i = colors.Length;
            Array.Resize(ref colors, i + 1);
        }
        colors[i] = (property, value);
    }

    public bool HasColor(string property) => IndexOf(property) >= 0;

    public Material Copy()
    {
        var m = new Material(Name) { Gloss = Gloss };
        if (colors.Length > 0) m.colors = ((string, Color4)[])colors.Clone();
        return m;
    }

    private int IndexOf(string property)
    {
        for (int i = 0; i < colors.Length; i++)
        {
            if (string.Equals(colors[i].Name, property, StringComparison.Ordinal)) return i;
        }
        return -1;
    }
}
