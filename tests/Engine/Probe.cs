using Swingcup.Engine;

namespace Swingcup.Tests.Engine;

/// <summary>A behaviour with one field of every kind a scene file can set.</summary>
[RequireComponent(typeof(AudioSource))]
public sealed class Probe : Behaviour
{
    public int count;
    public float speed;
    public bool flag;
    public string title = "";
    public SceneObject? target;
    public VirtualCamera? cam;
    public List<Color4> palette = [];
    public AudioClip? clip;
    public Material? paint;

    [Requires(typeof(RigidBody))]
    public SceneObject? template;

    public Renderer? ownRenderer;

    protected override void OnLoad() => ownRenderer = SceneObject.GetComponent<Renderer>();
}
