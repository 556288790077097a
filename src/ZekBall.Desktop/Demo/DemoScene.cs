/*
 * Fills a scene from code with roads, three runners, props, confetti, a camera and the HUD.
 * Register hands Build to the host's scenes under Name, and Build runs the helpers in turn. The
 * player is made before the camera and HUD because both need a reference to it. Runners, coins,
 * glass and hurdles are placed by the same RoadSpacing as the roads, which keeps them on the
 * lanes. Positions come from constants and loop counters, so the layout repeats from one build to
 * the next.
 */
using System.Numerics;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Desktop.Demo;

/// <summary>
/// A stand-in scene made only of the platform's data: three roads of blocks with a scrolling speed road, a
/// runner with a ball between its hands, rivals, targets, coins, glass, labels, and a HUD with a start button.
/// The benchmark draws the same scene.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    /// <summary>
    /// The lane offsets below, (r - 1) and (i % 3) - 1, assume three roads centred on x = 0;
    /// changing only this number would put the roads off centre.
    /// </summary>
    public const int Roads = 3;
    /// <summary>
    /// 30 blocks of length 2 make 60, the default RoadLength of DemoRunner; keep the two in step.
    /// </summary>
    public const int BlocksPerRoad = 30;
    public const float BlockLength = 2f;
    public const float RoadSpacing = 3.5f;

    /// <summary>The start button's rect in the canvas (tests look for its colour there).</summary>
    public static readonly CanvasRect StartButton = new(240f, 1520f, 600f, 160f);

    public static readonly Color ButtonColor = new(1f, 0.55f, 0.1f);

    public static readonly Color TargetColor = new(0.9f, 0.12f, 0.12f);

    public static void Register(GameHost host)
    {
        // Makes a repeated call harmless: a scene already registered under this name is left in
        // place.
        if (!host.Scenes.IsRegistered(Name))
        {
            host.Scenes.Register(Name, Build);
        }
    }

    public static void Build(Scene scene)
    {
        var sun = new GameObject("Sun", scene);
        // The direction points mostly down, leaning towards -x and +z.
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.35f, -1f, 0.55f), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>();

        BuildRoads(scene);
        var runner = BuildRunner(scene, "Player", 0f, new Color(1f, 0.8f, 0.65f));
        // The rivals run at 2.8 and 3.2 against the player's default 3, so they slowly drift apart
        // from it by 0.2 units a second. The "!" relies on BuildRunner adding a DemoRunner.
        BuildRunner(scene, "Rival Left", -RoadSpacing, new Color(0.25f, 0.45f, 0.95f)).GetComponent<DemoRunner>()!.Speed = 2.8f;
        BuildRunner(scene, "Rival Right", RoadSpacing, new Color(0.3f, 0.8f, 0.35f)).GetComponent<DemoRunner>()!.Speed = 3.2f;
        BuildProps(scene);

        var party = new GameObject("Confetti", scene);
        party.Transform.Position = new Vector3(0f, 1.5f, 16f);
        var confetti = party.AddComponent<ParticleEffect>();
        confetti.Kind = ParticleKind.Confetti;
        confetti.Loop = true;
        confetti.Amount = 0.5f;

        var cam = new GameObject("Main Camera", scene);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var follow = cam.AddComponent<FollowCamera>();
        follow.Target = runner.Transform;
        // Runners move along +z, so -7 puts the camera behind the player and 5.5 above it, while
        // the look offset aims ahead of it.
        follow.Offset = new Vector3(0f, 5.5f, -7f);
        follow.LookOffset = new Vector3(0f, 0.5f, 6f);
        // Comes after the target and both offsets are set, since the snap depends on them.
        follow.SnapToTarget();

        DemoHud.Build(scene, runner.GetComponent<DemoRunner>()!);
    }

    private static void BuildRoads(Scene scene)
    {
        var road = new Material(new Color(0.6f, 0.62f, 0.68f), "road") { Name = "road" };
        var side = new Material(new Color(0.85f, 0.72f, 0.55f), "road") { Name = "side road" };
        var speed = new Material(new Color(0.2f, 0.75f, 1f), "arrows") { Name = "speed road", TextureScale = new Vector2(1f, 2f) };
        var roads = new GameObject("Roads", scene);
        // The scroller holds the same material instance as the arrow blocks, so one component on
        // the parent serves them together.
        roads.AddComponent<ScrollingTexture>().Material = speed;
        roads.GetComponent<ScrollingTexture>()!.Speed = 1.5f;
        for (var r = 0; r < Roads; r++)
        {
            // Gives x = -3.5, 0 and 3.5 for r = 0, 1 and 2.
            var x = (r - 1) * RoadSpacing;
            for (var b = 0; b < BlocksPerRoad; b++)
            {
                var block = new GameObject("Block " + r + "-" + b, roads.Transform);
                block.Tag = "Road";
                // With a height of 0.5, a centre at -0.25 puts the top face at y = 0, the height
                // at which runners are placed.
                block.Transform.Position = new Vector3(x, -0.25f, b * BlockLength);
                var mesh = block.AddComponent<MeshRenderer>();
                // The 2 percent cut leaves a gap of 0.04 between neighbouring blocks, which keeps
                // them visibly separate.
                mesh.Size = new Vector3(3f, 0.5f, BlockLength * 0.98f);
                // Only the middle road gets arrow blocks, at b = 3, 9, 15, 21 and 27.
                mesh.Material = r == 1 && b % 6 == 3 ? speed : r == 1 ? road : side;
            }
        }
    }

    private static GameObject BuildRunner(Scene scene, string name, float x, Color skin)
    {
        var root = new GameObject(name, scene);
        // The first lap starts at z = 2, while DemoRunner restarts later laps at 0.
        root.Transform.Position = new Vector3(x, 0f, 2f);
        root.AddComponent<Animator>();
        root.AddComponent<DemoRunner>();
        var hands = new Material(skin);
        // The step of 2 visits -1 and 1 only, so the sign mirrors both the hand's x offset and its
        // tilt of 0.35 radians, about 20 degrees.
        for (var side = -1; side <= 1; side += 2)
        {
            var hand = new GameObject(side < 0 ? "Left Hand" : "Right Hand", root.Transform);
            hand.Transform.LocalPosition = new Vector3(side * 0.45f, 0.9f, 0f);
            hand.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.35f);
            var m = hand.AddComponent<MeshRenderer>();
            m.Shape = PrimitiveShape.Capsule;
            m.Size = new Vector3(0.35f, 1.1f, 0.35f);
            m.Material = hands;
        }

        var ball = new GameObject("Ball", root.Transform);
        ball.Transform.LocalPosition = new Vector3(0f, 1.35f, 0.1f);
        var bm = ball.AddComponent<MeshRenderer>();
        bm.Shape = PrimitiveShape.Sphere;
        bm.Size = new Vector3(0.6f);
        bm.SetMaterials(new Material(Color.White, "ball"), new Material(new Color(0.95f, 0.2f, 0.2f)));
        return root;
    }

    // 150 more primitives: targets on posts, coins, glass, hurdles and rings.
    private static void BuildProps(Scene scene)
    {
        var props = new GameObject("Props", scene);
        var target = new Material(TargetColor);
        var white = new Material(Color.White);
        var post = new Material(new Color(0.35f, 0.35f, 0.4f));
        var coin = new Material(new Color(1f, 0.8f, 0.1f));
        var glass = new Material(new Color(0.6f, 0.9f, 1f, 0.35f));
        var hurdle = new Material(new Color(0.95f, 0.95f, 0.95f), "stripes");
        for (var i = 0; i < 10; i++)
        {
            var z = 6f + (i * 5.5f);
            // 1.75 is half of RoadSpacing, so targets stand between the roads, alternating left
            // and right of the middle one.
            var sideX = i % 2 == 0 ? -1.75f : 1.75f;
            var t = Prop(props, "Target " + i, PrimitiveShape.Cylinder, new Vector3(sideX, 1.6f, z), new Vector3(1.1f, 0.15f, 1.1f), target);
            t.Tag = "Target";
            // A quarter turn about x stands the thin disc on edge, so its flat face looks along
            // the road.
            t.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            // Placed locally at zero so it shares the target's centre and turn. The post below
            // hangs from the props root instead, which keeps it upright.
            Prop(t, "Bull", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.55f, 1.2f, 0.55f), white, local: true);
            Prop(props, "Post " + i, PrimitiveShape.Box, new Vector3(sideX, 0.5f, z), new Vector3(0.12f, 1.6f, 0.12f), post);
            var label = t.AddComponent<WorldLabel>();
            label.Text = i % 2 == 0 ? "Цель " + (i + 1) : "Target " + (i + 1);
            label.Offset = new Vector3(0f, 0.9f, 0f);
            label.FontSize = 0.35f;
        }

        for (var i = 0; i < 60; i++)
        {
            // Cycles through -1, 0 and 1, so consecutive coins change road and those on one road
            // are 3 × 0.95 = 2.85 apart.
            var road = (i % 3) - 1;
            var c = Prop(props, "Coin " + i, PrimitiveShape.Cylinder, new Vector3(road * RoadSpacing, 0.6f, 4f + (i * 0.95f)), new Vector3(0.45f, 0.06f, 0.45f), coin);
            c.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            c.AddComponent<Spin>();
        }

        for (var i = 0; i < 20; i++)
        {
            var road = (i % 3) - 1;
            Prop(props, "Glass " + i, PrimitiveShape.Box, new Vector3(road * RoadSpacing, 1f, 12f + (i * 2.3f)), new Vector3(2.6f, 2f, 0.1f), glass);
        }

        for (var i = 0; i < 20; i++)
        {
            var road = (i % 3) - 1;
            Prop(props, "Hurdle " + i, PrimitiveShape.Box, new Vector3(road * RoadSpacing, 0.35f, 9f + (i * 2.5f)), new Vector3(2.4f, 0.2f, 0.2f), hurdle);
        }

        for (var i = 0; i < 20; i++)
        {
            // (i % 2) * 2 - 1 alternates -1 and 1. At x = ±5.5 a sphere of size 0.9 reaches in to
            // 5.05, just outside the outer roads, whose edge is at 3.5 + 1.5 = 5. Each has its own
            // material because the red part steps through 0.6 to 0.9.
            Prop(props, "Ring " + i, PrimitiveShape.Sphere, new Vector3(((i % 2) * 2 - 1) * 5.5f, 0.6f + (i % 3 * 0.5f), i * 3f), new Vector3(0.9f), new Material(new Color(0.6f + (i % 4 * 0.1f), 0.3f, 0.9f)));
        }
    }

    /// <summary>
    /// Parents the new object first and then applies the position, read as world space unless local
    /// is set. The choice matters for a parent that is moved or turned, as a target is for its
    /// bull.
    /// </summary>
    private static GameObject Prop(GameObject parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size, Material material, bool local = false)
    {
        var go = new GameObject(name, parent.Transform);
        if (local)
        {
            go.Transform.LocalPosition = position;
        }
        else
        {
            go.Transform.Position = position;
        }

        var m = go.AddComponent<MeshRenderer>();
        m.Shape = shape;
        m.Size = size;
        m.Material = material;
        return go;
    }
}
