using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Game.Rivals;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Testing;

/// <summary>
/// Notices the moments of a race worth a picture, each once, a little after it happens so that what it starts
/// shows: "start" (the race set off), "hit" (the first ball on a target), "door" (the runner waiting at a closed
/// obstacle, its hint showing), "knockdown" (a rival knocked over), "finish" (the player over the line),
/// "chest" (the chest open, its confetti flying) and "award" (balls gained). It follows the race scene through loads; <see cref="Over"/>
/// once the chest was shown or the race was lost.
/// </summary>
public sealed class RaceMoments
{
    public const string Start = "start";
    public const string Hit = "hit";
    public const string Door = "door";
    public const string KnockDown = "knockdown";
    public const string Finish = "finish";
    public const string Chest = "chest";
    public const string Award = "award";

    /// <summary>Every moment, in the order a won race meets them; "award" (balls gained, their "+N" rising) comes when it comes.</summary>
    public static readonly IReadOnlyList<string> All = [Start, Hit, Door, KnockDown, Finish, Chest, Award];

    private readonly GameHost _host;
    private readonly HashSet<string> _noticed = new(StringComparer.Ordinal);
    private readonly List<(string Name, float Due)> _pending = new();
    private readonly Action _started;
    private readonly Action<TargetRefs> _hit;
    private readonly Action _knockedDown;
    private readonly Action _finished;
    private readonly Action _chest;
    private readonly Action _lost;
    private readonly Action _balls;
    private BallCounter? _counter;
    private int _ballCount = -1;
    private Scene? _scene;
    private HandsFeature? _hands;
    private TargetHintLogic? _hint;
    private float _overAt = float.MaxValue;

    public RaceMoments(GameHost host)
    {
        _host = host;
        _started = () => Notice(Start, 0.4f);
        _hit = _ => Notice(Hit, 0.05f);
        _knockedDown = () => Notice(KnockDown, 0.3f);
        _finished = () => Notice(Finish, 0.3f);
        _chest = () =>
        {
            Notice(Chest, 1f);
            _overAt = _host.Time.Time + 1.2f;
        };
        _lost = () => _overAt = MathF.Min(_overAt, _host.Time.Time + 1f);
        _balls = () =>
        {
            var count = _counter?.CurrentBallCount ?? 0;
            if (_ballCount >= 0 && count > _ballCount)
            {
                Notice(Award, 0.25f);
            }

            _ballCount = count;
        };
    }

    /// <summary>The race is over for pictures: the chest was shown, or the race was lost.</summary>
    public bool Over => _host.Time.Time >= _overAt;

    /// <summary>Call once a frame; the moment due now, or null. Moments due together come one a frame.</summary>
    public string? Poll()
    {
        Bind();
        if (_hint != null && _hint.Shown != null && _hands?.player is { speed: 0f })
        {
            Notice(Door, 0.3f);
        }

        var now = _host.Time.Time;
        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Due <= now)
            {
                var name = _pending[i].Name;
                _pending.RemoveAt(i);
                return name;
            }
        }

        return null;
    }

    private void Notice(string name, float delay)
    {
        if (_noticed.Add(name))
        {
            _pending.Add((name, _host.Time.Time + delay));
        }
    }

    // A new race scene brings new hubs: their events are followed from its first frame.
    private void Bind()
    {
        var scene = _host.Scenes.ActiveScene;
        if (ReferenceEquals(scene, _scene))
        {
            return;
        }

        _scene = scene;
        var level = _host.Scenes.FindObjectOfType<LevelFeature>(includeInactive: true);
        _hands = _host.Scenes.FindObjectOfType<HandsFeature>(includeInactive: true);
        _hint = _host.Scenes.FindObjectOfType<TargetHintLogic>(includeInactive: true);
        var enemies = _host.Scenes.FindObjectOfType<EnemiesFeature>(includeInactive: true);
        _counter = _host.Scenes.FindObjectOfType<BallCounter>(includeInactive: true);
        _ballCount = -1;
        if (_counter != null)
        {
            _counter.CountChanged += _balls;
        }

        if (level != null)
        {
            level.GameStarted += _started;
            level.BallHitTarget += _hit;
            level.PlayerFinished += _finished;
            level.PlayerReachedChest += _chest;
            level.PlayerLosed += _lost;
        }

        if (enemies != null)
        {
            enemies.KnockDownEnemy += _knockedDown;
        }

        if (_hands != null)
        {
            _hands.BallHitEnemy += _knockedDown;
        }
    }
}
