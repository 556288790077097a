using System.Numerics;
using ZekBall.Game.Common;
using ZekBall.Game.Player;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Content;

/// <summary>
/// The runner and ball templates. The runner is a pair of hands holding a ball, seen from behind by the
/// follow camera: a kinematic body with a trigger capsule (so it meets every obstacle volume and pushes
/// nothing), its contact relay, stun stars and wind streaks, and the hands' clips "Throw2", "Hold2", "Clap"
/// and "Five". A ball is a dynamic sphere with gravity off whose contact relay sits on a child trigger sphere.
/// </summary>
public static class PlayerTemplates
{
    public const float RunnerSpeed = 5f;
    public const float ThrowLength = 0.5f;
    public const float HoldLength = 1.2f;
    public const float ClapLength = 0.8f;
    public const float FiveLength = 1.1f;

    /// <summary>Where the runner stands when it is created: on the first plain block of the middle road.</summary>
    public static readonly Vector3 RunnerStart = new(0f, 0f, 1f);

    /// <summary>The held ball's mesh, in model units; the model is shown at local scale 0.006.</summary>
    public const float BallModelSize = 50f;

    public const float BallRadius = 0.15f;

    /// <summary>The relay's trigger sphere: a little larger, so a fast ball still meets a thin target.</summary>
    public const float BallTriggerRadius = 0.25f;

    private static readonly Paint BallBase = new(new Color(0.96f, 0.96f, 0.96f), "ball");

    public static Prefab Runner { get; } = new("Player", BuildRunner);

    /// <summary>Pooled: a ball that is destroyed waits, reset, for the next throw (see <see cref="ResetBall"/>).</summary>
    public static Prefab Ball { get; } = new("Ball", BuildBall) { Reset = ResetBall };

    /// <summary>Hands both templates to the player hub.</summary>
    public static void Configure(HandsFeature hands)
    {
        hands.playerTemplate = Runner;
        hands.ballTemplate = Ball;
    }

    private static void BuildRunner(GameObject root)
    {
        root.Transform.Position = RunnerStart;
        var refs = root.AddComponent<PlayerRefs>();
        refs.speed = RunnerSpeed;
        refs.posHelper = root.AddComponent<PositionHelper>();
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        refs.body = body;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        capsule.IsTrigger = true;
        refs.capsule = capsule;
        refs.trigger = root.AddComponent<CollisionCatcher>();

        var hands = Parts.Node(root.Transform, "Hands", new Vector3(0f, 1.1f, 0.35f));
        var leftHand = HandModel.Build(hands.Transform, "LeftHand", new Vector3(-0.28f, 0f, 0f), -1f);
        var rightHand = HandModel.Build(hands.Transform, "RightHand", new Vector3(0.28f, 0f, 0f), 1f);
        var right = rightHand.Root;
        // The held ball rests on the right palm, cradled by the curled fingers.
        var ballModel = Parts.Node(right, "BallModel", new Vector3(-0.04f, 0.155f, 0.16f));
        var ballLook = Parts.Show(ballModel, PrimitiveShape.Sphere, new Vector3(BallModelSize), BallBase);
        ballLook.SecondMaterial = new Material(new Color(0.15f, 0.45f, 1f, 1f));
        ballModel.Transform.LocalScale = new Vector3(PlayerRefs.BallModelScale);
        refs.ballModel = ballModel;

        refs.anim = HandClips(hands, leftHand, rightHand);

        var stun = Parts.Node(root.Transform, "StunEffect", new Vector3(0f, 1.7f, 0.3f), active: false);
        var stars = stun.AddComponent<ParticleEffect>();
        stars.Kind = ParticleKind.StunStars;
        stars.Loop = true;
        refs.stunEffect = stun;

        var wind = Parts.Node(root.Transform, "WindEffect", new Vector3(0f, 0f, 1f), active: false);
        var streaks = wind.AddComponent<ParticleEffect>();
        streaks.Kind = ParticleKind.Wind;
        streaks.Loop = true;
        refs.windEffect = wind;
    }

    // The hands' clips pose the two hands and their fingers procedurally; the held ball rides on the right hand.
    private static ClipPlayer HandClips(GameObject hands, HandModel leftHand, HandModel rightHand)
    {
        var left = leftHand.Root;
        var right = rightHand.Root;
        var leftRest = left.LocalPosition;
        var rightRest = right.LocalPosition;
        var clips = hands.AddComponent<ClipPlayer>();
        clips.AddClip("Hold2", HoldLength, (_, n) =>
        {
            var bob = 0.03f * MathF.Sin(n * MathF.PI * 2f);
            left.LocalPosition = leftRest + new Vector3(0f, bob, 0f);
            left.LocalRotation = Euler.FromEuler(0f, 0f, 12f);
            right.LocalPosition = rightRest + new Vector3(0f, -bob, 0f);
            right.LocalRotation = Euler.FromEuler(0f, 0f, -12f);

            // The right hand's fingers close round the ball; the free hand's fingers relax, a little curled.
            rightHand.Pose(-0.55f, -0.4f, 0.2f);
            leftHand.Pose(0.25f + (0.05f * MathF.Sin(n * MathF.PI * 2f)), 0.2f, 0.1f);
        }, loop: true);
        clips.AddClip("Throw2", ThrowLength, (_, n) =>
        {
            // Back and up, then a snap forward that opens the fingers as the ball leaves them.
            var wind = n < 0.4f ? n / 0.4f : 1f - ((n - 0.4f) / 0.6f);
            var reach = n < 0.4f ? 0f : MathF.Sin((n - 0.4f) / 0.6f * MathF.PI);
            right.LocalPosition = rightRest + new Vector3(0f, 0.25f * wind, (-0.2f * wind) + (0.35f * reach));
            right.LocalRotation = Euler.FromEuler(-60f * wind, 0f, -12f);
            rightHand.Pose(n < 0.4f ? -0.55f : -0.55f + (0.55f * reach) + (0.3f * ((n - 0.4f) / 0.6f)), -0.4f + (0.4f * reach), 0.2f + (0.6f * reach));
        });
        clips.AddClip("Clap", ClapLength, (_, n) =>
        {
            // Palms turn to face each other and meet three times, fingers straight.
            var close = 0.5f - (0.5f * MathF.Cos(n * MathF.PI * 6f));
            left.LocalPosition = leftRest + new Vector3(0.2f * close, 0.15f, 0.1f);
            right.LocalPosition = rightRest + new Vector3(-0.2f * close, 0.15f, 0.1f);
            left.LocalRotation = Euler.FromEuler(-20f, 0f, 80f);
            right.LocalRotation = Euler.FromEuler(-20f, 0f, -80f);
            leftHand.Pose(0.05f, 0.1f, 0f);
            rightHand.Pose(0.05f, 0.1f, 0f);
        });
        clips.AddClip("Five", FiveLength, (_, n) =>
        {
            // Both hands go up, palms forward, fingers spread wide.
            var up = MathF.Sin(n * MathF.PI);
            left.LocalPosition = leftRest + new Vector3(-0.1f * up, 0.45f * up, 0.1f * up);
            right.LocalPosition = rightRest + new Vector3(0.1f * up, 0.45f * up, 0.1f * up);
            left.LocalRotation = Euler.FromEuler(-80f * up, 0f, 0f);
            right.LocalRotation = Euler.FromEuler(-80f * up, 0f, 0f);
            leftHand.Pose(0f, 0f, up);
            rightHand.Pose(0f, 0f, up);
        });
        clips.DefaultClip = "Hold2";
        clips.PlayOnEnable = true;
        return clips;
    }

    private static void BuildBall(GameObject root)
    {
        var refs = root.AddComponent<BallRefs>();
        refs.body = root.AddComponent<Rigidbody>();
        refs.sphere = root.AddComponent<SphereCollider>();
        refs.rend = Parts.Show(root, PrimitiveShape.Sphere, new Vector3(BallRadius * 2f), BallBase);
        refs.rend.SecondMaterial = new Material(Color.White);

        // A pale trail makes the throw read: where it went and how it curved.
        refs.trail = root.AddComponent<ParticleEffect>();

        var relay = Parts.Node(root.Transform, "Trigger", Vector3.Zero);
        relay.AddComponent<SphereCollider>();
        refs.trigger = relay.AddComponent<CollisionCatcher>();
        SetUpBall(root, refs);
    }

    // A thrown ball comes back from its pool as BuildBall made it: what throws, hits and fades changed goes back.
    private static void ResetBall(GameObject root)
    {
        var refs = root.GetComponent<BallRefs>();
        if (refs != null)
        {
            SetUpBall(root, refs);
        }
    }

    private static void SetUpBall(GameObject root, BallRefs refs)
    {
        root.Tag = GameObject.Untagged;
        root.Transform.LocalScale = Vector3.One;
        refs.followEnemy = default;
        refs.contactHandler = null;
        var body = refs.body!;
        body.IsKinematic = false;
        body.UseGravity = false;
        body.Mass = 1f;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        var sphere = refs.sphere!;
        sphere.Radius = BallRadius;
        sphere.IsTrigger = false;
        sphere.Enabled = true;
        var look = refs.rend!;
        look.Visible = true;
        look.Material.Color = BallBase.Color;
        look.Material.Texture = BallBase.Texture;
        look.SecondMaterial!.Color = Color.White;
        var trail = refs.trail!;
        trail.Kind = ParticleKind.Trail;
        trail.Loop = true;
        trail.Color = new Color(0.75f, 0.88f, 1f);
        trail.MaxParticles = 16;
        trail.Enabled = true;

        var catcher = refs.trigger!;
        catcher.ClearHandlers();
        var relay = catcher.GameObject;
        relay.Tag = GameObject.Untagged;
        relay.SetActive(true);
        relay.Transform.LocalPosition = Vector3.Zero;
        relay.Transform.LocalRotation = Quaternion.Identity;
        relay.Transform.LocalScale = Vector3.One;
        var zone = relay.GetComponent<SphereCollider>()!;
        zone.Radius = BallTriggerRadius;
        zone.IsTrigger = true;
        zone.Enabled = true;
    }
}
