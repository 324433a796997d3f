using System.Numerics;

namespace Swingcup.Engine;

/// <summary>The shapes the host knows how to draw. Sizes are in the object's local units.</summary>
public enum Shape
{
    Sphere,
    Box,
    Cylinder,
    Head,
    Cup,
    Rubber,
    Handle,
    SawBlade,
    GuillotineBlade,
    Tile,
    Pickup,
    Prop,
    Plunger,
    Ground,
    Wall,
    Mesh,

    /// <summary>An open steel frame (stilts, supports): plainly not a wall, nothing grips it.</summary>
    Girder,

    /// <summary>Spinning scenery: a cog.</summary>
    Gear,

    /// <summary>Spinning scenery: a snow crystal.</summary>
    Snowflake,

    /// <summary>Spinning scenery: a rayed sun.</summary>
    Sun,

    /// <summary>Spinning scenery: a spoked wheel.</summary>
    Wheel,
}

/// <summary>
/// Draws its object with a shape and its own material instance. The host reads it every frame.
/// </summary>
public sealed class Renderer : Component
{
    private Material material = new();

    public Shape Shape { get; set; } = Shape.Sphere;

    /// <summary>Size of the shape before the object's scale: diameter for round shapes, edge lengths for boxes.</summary>
    [ValueRange(0, 10_000)]
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Offset of the shape from the object's origin, in local units.</summary>
    [ValueRange(-10_000, 10_000)]
    public Vector3 Offset { get; set; }

    /// <summary>Extra local rotation of the shape, in Euler degrees.</summary>
    [ValueRange(-36_000, 36_000)]
    public Vector3 ShapeRotation { get; set; }

    public bool Visible { get; set; } = true;

    /// <summary>The renderer's own material instance; assigning gives it a copy of another material.</summary>
    public Material Material
    {
        get => material;
        set => material = value.Copy();
    }

    /// <summary>Draws a soft shadow blob under the object.</summary>
    public bool CastShadow { get; set; } = true;
}
