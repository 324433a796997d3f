using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>Sets a fever bar's value from an animation event or a button.</summary>
public sealed class FeverBar : Behaviour
{
    [Required]
    public Slider slider = null!;

    public void setFeverBar(float fever) => slider.Value = fever;
}
