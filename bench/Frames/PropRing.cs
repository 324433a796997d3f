using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Bench.Frames;

/// <summary>Places copies of a prop template in a ring around its object when the scene loads.</summary>
public sealed class PropRing : Behaviour
{
    public SceneObject prop = null!;

    public int count = 20;

    public float radius = 6f;

    protected override void OnLoad()
    {
        var centre = Transform.Position;
        for (int i = 0; i < count; i++)
        {
            float a = MathF.Tau * i / count;
            var at = centre + new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 2f);
            Game.Instantiate(prop, at, Quaternion.Identity);
        }
    }
}
