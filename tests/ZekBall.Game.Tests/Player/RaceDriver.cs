using System.Numerics;
using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Game.Session;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Player;

/// <summary>
/// A real level built through the "Game" scene, with the player's hub, runner and ball supply at hand and
/// taps scripted as pointer presses at the screen point of a world position, through the real camera.
/// </summary>
public sealed class RaceDriver : IDisposable
{
    private readonly TestHost _test;

    public RaceDriver(int level = 1, int seed = 1)
    {
        _test = new TestHost(seed);
        Level = _test.BuildRace(RaceMode.SingleRace, level, level, 0);
        Hands = Host.Scenes.FindObjectOfType<HandsFeature>()!;
        Balls = Host.Scenes.FindObjectOfType<BallCounter>()!;
        Throw = Host.Scenes.FindObjectOfType<ThrowBallLogic>()!;
        Contacts = Host.Scenes.FindObjectOfType<PlayerCollisionLogic>()!;
        Hands.BallThrowed += b => Thrown.Add(b);
        Level.BallHitTarget += t => Hits.Add((t, Host.Time.Time));
        Level.PlayerEndGame += won => Ends.Add(won);
        Hands.StartRun += () => StartRuns++;
        Hands.StopRun += () => StopRuns++;
        Hands.PlayerTapped += (direction, target, point) => Taps.Add((direction, target, point));
        Hands.EnemyTapped += target => EnemyTaps.Add(target);
        Contacts.PlayerCollidedNeedBalls += () => NeedBalls.Add(Host.Time.Time);
    }

    public GameHost Host => _test.Host;

    public LevelFeature Level { get; }

    public HandsFeature Hands { get; }

    public PlayerRefs Player => Hands.player!;

    public BallCounter Balls { get; }

    public ThrowBallLogic Throw { get; }

    public PlayerCollisionLogic Contacts { get; }

    public List<BallRefs> Thrown { get; } = new();

    public List<(TargetRefs Target, float Time)> Hits { get; } = new();

    public List<bool> Ends { get; } = new();

    public List<(Vector3 Direction, GameObject? Target, Vector3 Point)> Taps { get; } = new();

    public List<GameObject> EnemyTaps { get; } = new();

    public List<float> NeedBalls { get; } = new();

    public int StartRuns { get; set; }

    public int StopRuns { get; set; }

    public Camera Camera => Camera.FindMain(Host)!;

    /// <summary>Runs frames until the runner stands still at a stop (speed 0).</summary>
    public bool RunUntilStopped(float seconds) => Host.RunUntil(() => Player.speed == 0f, seconds);

    /// <summary>A plain object with a trigger box, tagged as given, to tap at.</summary>
    public GameObject Dummy(string tag, Vector3 position, float size = 1f, bool trigger = true)
    {
        var go = new GameObject("Dummy" + tag, Host.Scenes.ActiveScene) { Tag = tag };
        go.Transform.Position = position;
        var box = go.AddComponent<ZekBall.Platform.Physics.BoxCollider>();
        box.Size = new Vector3(size);
        box.IsTrigger = trigger;
        return go;
    }

    public float Z => Player.Transform.Position.Z;

    /// <summary>The start control's event, as the HUD raises it.</summary>
    public void Start()
    {
        Level.RaiseStartGame();
        Host.RunFrames(1);
    }

    /// <summary>Presses the pointer where <paramref name="world"/> shows on screen; the tap is read in the next frame.</summary>
    public void TapAt(Vector3 world)
    {
        Host.RunFrames(1);
        var screen = Camera.WorldToScreenPoint(world);
        Host.Input.Tap(new Vector2(screen.X, screen.Y));
        Host.RunFrames(1);
    }

    /// <summary>Taps and runs the press frame and the release frame, so the next tap is a press of its own.</summary>
    public void TapScreen(Vector2 screen)
    {
        Host.Input.Tap(screen);
        Host.RunFrames(2);
    }

    /// <summary>The middle-road block placed at <paramref name="index"/>.</summary>
    public RoadBlockRefs Block(int index) => MiddleBlocks()[index];

    public RoadBlockRefs FirstBlock(int id) => MiddleBlocks().First(b => b.id == id);

    public List<RoadBlockRefs> MiddleBlocks()
    {
        var blocks = new List<RoadBlockRefs>();
        foreach (var child in Level.playerRoad!.Transform.Children)
        {
            var block = child.GameObject.GetComponent<RoadBlockRefs>();
            if (block != null && !child.GameObject.IsDestroyed)
            {
                blocks.Add(block);
            }
        }

        return blocks;
    }

    public bool RunUntil(Func<bool> condition, float seconds) => Host.RunUntil(condition, seconds);

    public void Dispose() => _test.Dispose();
}
