/*
 * Checks the particle effects: that each kind emits, repeats with its seed, stays within its
 * reserved count and ends or clears when it should. An effect starts playing as soon as it is
 * added to an active object, so the tests change its settings afterwards and in some cases call
 * Play to begin again with them. Most tests move time through the host, while the trail test calls
 * Simulate itself to control each step. Effects also enter and leave the host's list of things to
 * render as their object is shown and hidden.
 */
using System.Numerics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Rendering;

public sealed class ParticleEffectTests
{
    /// <summary>
    /// Plays one effect in its own host and returns where its live particles are at the end. The
    /// positions are copied into an array because the host is disposed on return.
    /// </summary>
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
    [InlineData(ParticleKind.Trail)]
    public void Every_kind_emits_and_a_seed_repeats_it(ParticleKind kind)
    {
        var a = Run(3, kind, 0.2f);
        Assert.NotEmpty(a);
        // The arrays are compared element by element, so the count, order and positions must all
        // repeat.
        Assert.Equal(a, Run(3, kind, 0.2f));
    }

    // The store is sized from the settings before the first play; a play that outgrew it would allocate mid-race.
    [Theory]
    [InlineData(ParticleKind.HitBurst, false, 1f)]
    [InlineData(ParticleKind.Confetti, false, 1f)]
    [InlineData(ParticleKind.Confetti, true, 1.5f)]
    [InlineData(ParticleKind.Coins, true, 1f)]
    [InlineData(ParticleKind.Wind, true, 2f)]
    [InlineData(ParticleKind.StunStars, true, 1f)]
    [InlineData(ParticleKind.Trail, true, 1f)]
    public void One_play_never_holds_more_particles_than_its_settings_reserve(ParticleKind kind, bool loop, float amount)
    {
        using var fx = new HostFixture();
        var effect = new GameObject("Fx", fx.Host.Scenes.ActiveScene).AddComponent<ParticleEffect>();
        effect.Kind = kind;
        effect.Loop = loop;
        effect.Amount = amount;
        effect.Duration = 2f;
        // Called once the settings are in place, so that the measured play runs with them from its
        // start.
        effect.Play();
        var most = 0;
        // 360 steps of 1/60 make 6 seconds, three times the duration, so looping effects are also
        // measured well beyond their first round.
        for (var frame = 0; frame < 360; frame++)
        {
            fx.Host.Tick(1f / 60f);
            // The count rises and falls during a play, so the peak has to be taken frame by frame.
            most = Math.Max(most, effect.ParticleCount);
        }

        Assert.True(most > 0);
        Assert.InRange(most, 1, effect.PeakParticles());
    }

    [Fact]
    public void A_burst_plays_out_and_a_shown_effect_plays_again()
    {
        using var fx = new HostFixture();
        var effect = new GameObject("Hit", fx.Host.Scenes.ActiveScene).AddComponent<ParticleEffect>();
        Assert.True(effect.IsPlaying);

        // The extra second lets the last particles die after the duration is over.
        fx.Host.RunSeconds(effect.Duration + 1f);
        Assert.False(effect.IsPlaying);
        Assert.Equal(0, effect.ParticleCount);

        // Hiding and showing the object is enough to start the effect again, without a call to
        // Play.
        effect.GameObject.SetActive(false);
        effect.GameObject.SetActive(true);
        fx.Host.RunFrames(1);
        Assert.True(effect.ParticleCount > 0);
        Assert.Contains(effect, fx.Host.Rendering.Effects);

        // Hiding drops live particles at once instead of letting them fade, and takes the effect
        // off the render list.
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

        // The number of stars stays at 5 after 5 seconds of looping, so the loop does not pile new
        // stars onto the old.
        Assert.Equal(5, effect.ParticleCount);
        foreach (var p in effect.Particles)
        {
            // Height is left out: the stars circle in the XZ plane, 0.45 from the object, which
            // stands at the origin.
            var flat = new Vector2(p.Position.X, p.Position.Z);
            Assert.Equal(0.45f, flat.Length(), 3);
        }

        effect.Stop();
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void A_hit_burst_opens_with_a_flash_that_swells_and_fades_first()
    {
        using var fx = new HostFixture();
        var effect = new GameObject("Hit", fx.Host.Scenes.ActiveScene).AddComponent<ParticleEffect>();
        fx.Host.RunFrames(1);
        // The flash is found by size, as the largest particle alive at that moment.
        var flash = Largest(effect);
        fx.Host.RunSeconds(0.08f);
        var swollen = Largest(effect);
        Assert.True(swollen.Size > flash.Size * 1.5f, "flash " + flash.Size + " -> " + swollen.Size);
        Assert.True(swollen.Color.A < flash.Color.A);

        // Gone long before the sparks.
        fx.Host.RunSeconds(0.2f);
        Assert.True(effect.ParticleCount > 0);
        // With the flash gone, the largest particle left is a spark, which is smaller than the
        // flash was even at its start.
        Assert.True(Largest(effect).Size < flash.Size, "the flash outlived its moment");
    }

    [Fact]
    public void A_trail_lays_its_puffs_along_the_way_moved_and_they_shrink_without_allocating()
    {
        using var fx = new HostFixture();
        var go = new GameObject("Ball", fx.Host.Scenes.ActiveScene);
        var trail = go.AddComponent<ParticleEffect>();
        trail.Kind = ParticleKind.Trail;
        trail.Loop = true;
        // Two frames at the origin come first, so that the long step below has a known place to
        // start from.
        fx.Host.RunFrames(2);

        // One long step forward: the puffs of that step lie between the two places, not in a heap at the end.
        go.Transform.Position = new Vector3(0f, 0f, 10f);
        // Simulate moves this effect on by 0.1 seconds without running a host frame.
        trail.Simulate(0.1f);
        var spread = 0;
        foreach (var p in trail.Particles)
        {
            // One unit is cut off at both ends, so puffs heaped at the start or the end of the
            // step don't count.
            if (p.Position.Z > 1f && p.Position.Z < 9f)
            {
                spread++;
            }
        }

        Assert.True(spread >= 5, spread + " puffs between the two places");

        // Steady flight: the live count levels off, puffs shrink with age, and nothing is allocated per step.
        for (var i = 0; i < 60; i++)
        {
            go.Transform.Position += new Vector3(0f, 0f, 0.5f);
            trail.Simulate(1f / 60f);
        }

        // The counter covers this thread only, so tests running on other threads don't disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            go.Transform.Position += new Vector3(0f, 0f, 0.5f);
            trail.Simulate(1f / 60f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(trail.ParticleCount, 10, trail.MaxParticles);
        var particles = trail.Particles;
        // Fails if the first and last puffs are equal in both size and age, as they would be if
        // puffs did not change over time.
        Assert.True(particles[0].Size < particles[^1].Size || particles[0].Age < particles[^1].Age);
        foreach (var p in particles)
        {
            Assert.True(p.Size < 0.2f + 1e-4f && p.Size >= 0f);
        }

        trail.Stop();
        // A stopped trail lays no new puffs, and 0.3 seconds is enough for the last ones to run
        // out.
        trail.Simulate(0.3f);
        Assert.Equal(0, trail.ParticleCount);
    }

    /// <summary>
    /// Needs at least one live particle, since the search starts from the first. Of equally large
    /// ones the earliest is returned.
    /// </summary>
    private static Particle Largest(ParticleEffect effect)
    {
        var best = effect.Particles[0];
        foreach (var p in effect.Particles)
        {
            if (p.Size > best.Size)
            {
                best = p;
            }
        }

        return best;
    }
}
