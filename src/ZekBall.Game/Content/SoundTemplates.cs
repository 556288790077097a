using ZekBall.Game.Audio;
using ZekBall.Platform.Audio;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Content;

/// <summary>
/// The race's sound templates: each copy carries a player that starts its clip when the copy appears. Clips are
/// named for the sound they stand for; the desktop makes a sound out of each name, a headless run records them.
/// </summary>
public static class SoundTemplates
{
    public const string RunClip = "runSteps";

    public static void Configure(SoundsLogic sounds)
    {
        var host = sounds.Host;
        sounds.ballToEnemySounds.Add(OneShot(host, "knockDownHit1", 0.25f));
        sounds.ballToEnemySounds.Add(OneShot(host, "knockDownHit2", 0.3f));
        sounds.ballToEnemyLoudSounds.Add(OneShot(host, "loudHit1", 0.3f));
        sounds.ballToEnemyLoudSounds.Add(OneShot(host, "loudHit2", 0.35f));
        sounds.confetti = OneShot(host, "confettiWhoosh", 0.6f);
        sounds.endLevelCoins = OneShot(host, "endLevelCoins", 0.35f);
        sounds.glass = OneShot(host, "glassTarget", 0.6f);
        sounds.target = OneShot(host, "targetHit", 0.2f);
        sounds.targetIdeal = OneShot(host, "targetIdealCoin", 0.35f);
        sounds.victory = OneShot(host, "victoryWin", 1.2f);
        sounds.finish = OneShot(host, "finishWin", 1.2f);
        sounds.speedIncrease = OneShot(host, "speedWhoosh", 0.5f);

        // Copies of each one-shot wait in the pool from the start, so a race's sounds build nothing: a sound lives
        // 2-3 s and two ran out when hits came close together (the target hit, the rivals' hits too, most of all).
        foreach (var list in new[] { sounds.ballToEnemySounds, sounds.ballToEnemyLoudSounds })
        {
            foreach (var sound in list)
            {
                // Two to choose from, heard for the runner's knocks and every rival's hit alike.
                host.Prewarm(sound, 8, sounds.Transform);
            }
        }

        foreach (var sound in new[] { sounds.confetti, sounds.endLevelCoins, sounds.glass, sounds.target, sounds.targetIdeal, sounds.victory, sounds.finish, sounds.speedIncrease })
        {
            // Glass breaks come in runs too: the player's and both rivals' throws break the same row of glass.
            host.Prewarm(sound, sound == sounds.target || sound == sounds.glass ? 8 : 4, sounds.Transform);
        }

        var run = sounds.GameObject.AddComponent<AudioPlayer>();
        run.Clip = Clip(host, RunClip, 0.36f);
        run.Loop = true;
        run.Volume = 0.5f;
        sounds.runSound = run;
    }

    private static Prefab OneShot(GameHost host, string clipName, float length)
    {
        var clip = Clip(host, clipName, length);

        // Pooled: a copy whose sound ended plays the next one (nothing else about it changes while it plays).
        return new Prefab(clipName, root =>
        {
            var player = root.AddComponent<AudioPlayer>();
            player.Clip = clip;
            player.PlayOnEnable = true;
        })
        {
            Reset = root =>
            {
                if (root.GetComponent<AudioPlayer>() is { } player)
                {
                    player.Clip = clip;
                    player.PlayOnEnable = true;
                }
            },
        };
    }

    private static AudioClip Clip(GameHost host, string name, float length) =>
        host.Audio.HasClip(name) ? host.Audio.GetClip(name)! : host.Audio.RegisterClip(name, length);
}
