using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Swingcup.Engine;

/// <summary>Where a screen widget sits: a rectangle in the 540 × 960 virtual screen.</summary>
public abstract class Widget : Component
{
    /// <summary>Left, top, width, height in virtual pixels (origin top left).</summary>
    [ValueRange(-10_000, 10_000)]
    public Vector4 Rect { get; set; } = new(0, 0, 100, 40);

    public Color4 Color { get; set; } = Color4.White;

    public bool IsShown => SceneObject.ActiveInHierarchy;
}

/// <summary>A screen: a group of widgets shown and hidden together (by its object's active flag).</summary>
public sealed class Canvas : Component
{
    /// <summary>Drawn above canvases of lower order.</summary>
    [ValueRange(-1000, 1000)]
    public int Order { get; set; }

    /// <summary>A colour laid over the whole screen behind the canvas's widgets (alpha 0: none).</summary>
    public Color4 Dim { get; set; } = Color4.Clear;
}

/// <summary>A filled rounded rectangle.</summary>
public sealed class Panel : Widget
{
    [ValueRange(0, 1)]
    public float Roundness { get; set; } = 0.3f;
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A text on the screen.</summary>
public sealed class TextLabel : Widget
{
    public string Text { get; set; } = "";

    [ValueRange(1, 500)]
    public float FontSize { get; set; } = 32;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Draws a dark outline around the letters.</summary>
    public bool Outline { get; set; } = true;

    /// <summary>Gently pulses the text size (tutorial prompts).</summary>
    public bool Pulse { get; set; }
}

/// <summary>A text standing in the 3D scene, facing the camera.</summary>
public sealed class TextLabel3D : Component
{
    public string Text { get; set; } = "";

    /// <summary>Letter height in scene units.</summary>
    [ValueRange(0.001, 1000, ZeroAllowed = false)]
    public float Size { get; set; } = 1f;

    public Color4 Color { get; set; } = Color4.White;
}

/// <summary>A bar with a value kept inside [MinValue, MaxValue].</summary>
public sealed class Slider : Widget
{
    private float value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public float Value
    {
        get => value;
        set => this.value = float.IsNaN(value) ? MinValue : Math.Clamp(value, MinValue, MathF.Max(MinValue, MaxValue));
    }

    public Color4 FillColor { get; set; } = new(1f, 0.5f, 0.1f, 1f);

    public float Fraction => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0;
}

/// <summary>
/// A button bound to a public operation without arguments, by name, on a component of the
/// target object. The host clicks it with the mouse or with Enter.
/// </summary>
public sealed class Button : Widget
{
    public string Label { get; set; } = "";

    public SceneObject? Target { get; set; }

    public string Method { get; set; } = "";

    public Color4 TextColor { get; set; } = Color4.White;

    /// <summary>Calls the bound operation; false when nothing is bound under that name.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Reason)]
    public bool Click()
    {
        if (Target is null || Target.IsDestroyed) return false;
        foreach (var c in Target.Components)
        {
            var m = c.GetType().GetMethod(Method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (m is null) continue;
            try
            {
                m.Invoke(c, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Game.ReportHookFailure(c, $"button '{Label}'", e.InnerException);
            }
            return true;
        }
        return false;
    }

    /// <summary>Whether a public operation without arguments of that name exists on the target.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Reason)]
    public static bool CanBind(SceneObject target, string method) =>
        target.Components.Any(c => c.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is not null);
}

/// <summary>Confetti bursts while its object is shown.</summary>
public sealed class Confetti : Component
{
    [ValueRange(0, 2000)]
    public int Count { get; set; } = 120;
}

/// <summary>
/// A virtual camera: the one with the highest priority is live; the host follows its target
/// and blends to a new live camera.
/// </summary>
public sealed class VirtualCamera : Component
{
    public int Priority { get; set; } = 10;

    /// <summary>Vertical field of view in degrees.</summary>
    [ValueRange(1, 179)]
    public float FieldOfView { get; set; } = 60f;

    public SceneObject? Follow { get; set; }

    /// <summary>Where the camera sits relative to its target (or its object when nothing is followed).</summary>
    [ValueRange(-10_000, 10_000)]
    public Vector3 Offset { get; set; } = new(0, 0, 30);

    /// <summary>Seconds for the camera to close most of the gap to its target.</summary>
    [ValueRange(0, 100)]
    public float Damping { get; set; } = 0.35f;

    /// <summary>The live camera among all live ones: highest priority, the first in scene order on a tie.</summary>
    public static VirtualCamera? Live(Game game)
    {
        VirtualCamera? best = null;
        foreach (var c in game.FindAll<VirtualCamera>())
        {
            if (!c.SceneObject.ActiveInHierarchy) continue;
            if (best is null || c.Priority > best.Priority) best = c;
        }
        return best;
    }
}
