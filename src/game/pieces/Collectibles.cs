using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// A pickup floating in the level. It takes a random colour from its palette when the level
/// starts; the first arm part to touch it asks the rig to grow that arm by one part, in this
/// colour, at the touched place, counts toward the camera zoom and vanishes.
/// </summary>
[RequireComponent(typeof(Renderer), typeof(SphereCollider))]
public sealed class Collectibles : Behaviour
{
    /// <summary>The palette the pickup's colour is drawn from.</summary>
    public Color4[] color = [];

    /// <summary>The colour drawn at start; a grown part takes it on.</summary>
    public Color4 selectedColor;

    protected override void OnStart()
    {
        var material = SceneObject.GetComponent<Renderer>()!.Material;
        if (color.Length == 0)
        {
            // A pickup placed without a palette still works; it keeps the colour it is drawn with.
            Log($"Collectibles on '{SceneObject.Path}': the palette 'color' is empty; the pickup keeps its material colour");
            selectedColor = material.GetColor(Material.MainColor);
        }
        else
        {
            selectedColor = color[Game.Random.Range(0, color.Length)];
        }
        material.SetColor(Material.MainColor, selectedColor);
        SceneObject.GetComponent<SphereCollider>()!.Enabled = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        HandSwingChange.PlayerState request;
        switch (other.Tag)
        {
            case "Arms1":
                HandSpawn.receivedPartNumber1 = PartNumberOf(other);
                HandSpawn.colorFromCollectible1 = selectedColor;
                request = HandSwingChange.PlayerState.Hand1Increase;
                break;
            case "Arms2":
                HandSpawn.receivedPartNumber2 = PartNumberOf(other);
                HandSpawn.colorFromCollectible2 = selectedColor;
                request = HandSwingChange.PlayerState.Hand2Increase;
                break;
            default:
                return;
        }
        Game.Events.Raise(new PickupTaken(request == HandSwingChange.PlayerState.Hand1Increase ? 1 : 2, selectedColor, Transform.Position, SceneObject));
        cameraManagement.collected++;
        SceneObject.GetComponent<SphereCollider>()!.Enabled = false;
        // The request wins over whatever the swing was doing; a flight included.
        HandSwingChange.instance!.state = request;
        SceneObject.SetActive(false);
    }

    private static int PartNumberOf(Collider part) => part.SceneObject.GetComponent<Link>()!.partNumber;
}
