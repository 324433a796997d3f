using System.Collections;
using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Game;

public sealed partial class HandSpawn
{
    /// <summary>Welds an arm part in place of its character joint; for scene events.</summary>
    public void SaveFixedJointInfoHand(SceneObject? ballPart)
    {
        Log("called fixed joint");
        if (ballPart is null) return;
        RemoveIfPresent<CharacterJoint>(ballPart);
        var weld = GetOrAdd<FixedJoint>(ballPart);
        weld.EnablePreprocessing = false;
        weld.EnableCollision = true;
    }

    /// <summary>Gives an arm part a character joint set up from the part template, in place of its weld; for scene events.</summary>
    public void SaveCharacterJointInfo(SceneObject? part)
    {
        if (part is null) return;
        RemoveIfPresent<FixedJoint>(part);
        var joint = GetOrAdd<CharacterJoint>(part);
        ApplyTemplateJointSetup(joint);
        joint.AutoConfigureConnectedAnchor = false;
        joint.ConnectedAnchor = Vector3.Zero;
        Log("called character joint");
    }

    /// <summary>Asks the held-hand update, a tenth of a second on, to let the holding arm's first part swing.</summary>
    private IEnumerator changeJoint()
    {
        yield return Wait.Seconds(0.1f);
        changeToCharacterJoint = true;
        Log("change fixed to character joint");
    }
}
