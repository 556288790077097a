using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Race;

/// <summary>The chest at the end of the bonus rings: its opening animation and effects.</summary>
public sealed class ChestRefs : Component
{
    /// <summary>The chest's clip player; its clip "Open" lifts the lid.</summary>
    public ClipPlayer? anim;

    public GameObject? confettiShower;

    public List<GameObject> confettiDirectionals = new();

    public GameObject? coinsEffect;
}
