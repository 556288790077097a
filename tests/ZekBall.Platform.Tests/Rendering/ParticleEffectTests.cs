using System.Numerics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Rendering;

public sealed class ParticleEffectTests
{
    private static Vector3[] Run(int seed, ParticleKind kind, float seconds)
    {
        using var fx = new HostFixture(seed);
        var effect = new GameObject("Fx", fx.Host.Scenes.ActiveScene).AddComponent<ParticleEffect>();
        effect.Kind = kind;
        fx.Host.RunSeconds(seconds);
        var result = new Vector3[effect.ParticleCount];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = effect.Particles[i].Position;
        }

        return result;
    }

    [Theory]
    [InlineData(ParticleKind.HitBurst)]
    [InlineData(ParticleKind.Confetti)]
    [InlineData(ParticleKind.Coins)]
    [InlineData(ParticleKind.Wind)]
    [InlineData(ParticleKind.StunStars)]
    public void Every_kind_emits_and_a_seed_repeats_it(ParticleKind kind)
    {
        var a = Run(3, kind, 0.2f);
        Assert.NotEmpty(a);
        Assert.Equal(a, Run(3, kind, 0.2f));
    }

    [Fact]
    public void A_burst_plays_out_and_a_shown_effect_plays_again()
    {
        using var fx = new HostFixture();
        var effect = new GameObject("Hit", fx.Host.Scenes.ActiveScene).AddComponent<ParticleEffect>();
        Assert.True(effect.IsPlaying);

        fx.Host.RunSeconds(effect.Duration + 1f);
        Assert.False(effect.IsPlaying);
        Assert.Equal(0, effect.ParticleCount);

        effect.GameObject.SetActive(false);
        effect.GameObject.SetActive(true);
        fx.Host.RunFrames(1);
        Assert.True(effect.ParticleCount > 0);
        Assert.Contains(effect, fx.Host.Rendering.Effects);

        effect.GameObject.SetActive(false);
        Assert.Equal(0, effect.ParticleCount);
        Assert.DoesNotContain(effect, fx.Host.Rendering.Effects);
    }

    [Fact]
    public void Stun_stars_circle_until_stopped()
    {
        using var fx = new HostFixture();
        var effect = new GameObject("Stars", fx.Host.Scenes.ActiveScene).AddComponent<ParticleEffect>();
        effect.Kind = ParticleKind.StunStars;
        effect.Loop = true;
        effect.Play();
        fx.Host.RunSeconds(5f);

        Assert.Equal(5, effect.ParticleCount);
        foreach (var p in effect.Particles)
        {
            var flat = new Vector2(p.Position.X, p.Position.Z);
            Assert.Equal(0.45f, flat.Length(), 3);
        }

        effect.Stop();
        Assert.False(effect.IsPlaying);
    }
}
