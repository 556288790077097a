using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Race;

/// <summary>The chest at the end of the bonus rings: its opening animation and effects.</summary>
public sealed class ChestRefs : Component
{
    public GameObject? confettiShower;

    public List<GameObject> confettiDirectionals = new();

    public GameObject? coinsEffect;
}
