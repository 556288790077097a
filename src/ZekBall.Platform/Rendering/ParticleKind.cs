namespace ZekBall.Platform.Rendering;

/// <summary>The effects the game uses; each has its own emission, motion and look.</summary>
public enum ParticleKind
{
    HitBurst,
    Confetti,
    Coins,
    Wind,
    StunStars,

    /// <summary>Fading puffs left behind a moving object (a thrown ball).</summary>
    Trail,
}
