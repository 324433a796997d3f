namespace Swingcup.Engine;

/// <summary>The kinds of far-off scenery a level's sky can have along its horizon.</summary>
public enum Skyline
{
    /// <summary>Nothing but sky and clouds.</summary>
    None,

    /// <summary>Tower blocks and their windows.</summary>
    City,

    /// <summary>Rolling sand dunes.</summary>
    Dunes,

    /// <summary>Rows of pines.</summary>
    Pines,

    /// <summary>Jagged snowy peaks.</summary>
    Peaks,

    /// <summary>Factory halls and smoking chimneys.</summary>
    Factory,
}

/// <summary>
/// How a level's sky looks: a gradient from top to horizon, its clouds, and a skyline in two
/// layers (a far one and a nearer one) far behind the walls. The host draws it behind everything;
/// nothing in it can be touched. A level without one gets the host's own daytime sky.
/// </summary>
public sealed class Sky : Component
{
    public Color4 Top { get; set; } = new(0.27f, 0.59f, 0.92f);

    public Color4 Middle { get; set; } = new(0.55f, 0.78f, 0.96f);

    public Color4 Bottom { get; set; } = new(1f, 0.87f, 0.75f);

    /// <summary>Colour of the clouds (alpha 0: no clouds).</summary>
    public Color4 Clouds { get; set; } = new(0.96f, 0.98f, 1f);

    public Skyline Skyline { get; set; } = Skyline.None;

    /// <summary>Colour of the far layer of the skyline.</summary>
    public Color4 Far { get; set; } = new(0.7f, 0.8f, 0.9f);

    /// <summary>Colour of the nearer layer of the skyline.</summary>
    public Color4 Near { get; set; } = new(0.55f, 0.65f, 0.8f);

    /// <summary>Colour of the skyline's lights (windows, glowing chimneys, snow caps; alpha 0: none).</summary>
    public Color4 Lights { get; set; } = Color4.Clear;

    /// <summary>Stars in the upper sky, for a night.</summary>
    public bool Stars { get; set; }
}
