using System.Numerics;
using ZekBall.Game.Common;
using ZekBall.Game.Rivals;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Content;

/// <summary>
/// The rival template: a running figure (body, head, arms) whose animator takes the flags "Run", "Throw", "Fall",
/// "FallForward" and "Dance", a ball held in the right hand at scale 1, stun stars, a hidden crown, and a body
/// moved by code with gravity off. Its trigger capsule, tagged "Enemy" on the root, meets every obstacle volume
/// and is what the player's taps and balls hit; the contact relay sits on the root with it.
/// </summary>
public static class RivalTemplates
{
    public const float RivalSpeed = 5f;
    public const float CapsuleRadius = 0.35f;
    public const float CapsuleHeight = 1.8f;
    public const float HeldBallDiameter = 0.3f;

    private static readonly Paint Shirt = new(new Color(0.95f, 0.3f, 0.25f));
    private static readonly Paint Skin = new(new Color(0.98f, 0.78f, 0.64f));
    private static readonly Paint Trousers = new(new Color(0.2f, 0.22f, 0.3f));
    private static readonly Paint HeldBall = new(new Color(0.96f, 0.96f, 0.96f), "ball");

    public static Prefab Rival { get; } = new("Enemy", BuildRival);

    /// <summary>Hands the template to the rivals hub.</summary>
    public static void Configure(EnemiesFeature enemies) => enemies.enemyTemplate = Rival;

    private static void BuildRival(GameObject root)
    {
        root.Tag = RaceTags.Enemy;
        var refs = root.AddComponent<EnemyRefs>();
        refs.speed = RivalSpeed;
        refs.posHelper = root.AddComponent<PositionHelper>();

        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.FreezeRotation = true;
        body.Mass = 60f;
        refs.body = body;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = CapsuleRadius;
        capsule.Height = CapsuleHeight;
        capsule.Center = new Vector3(0f, CapsuleHeight / 2f, 0f);
        capsule.IsTrigger = true;
        refs.trigger = root.AddComponent<CollisionCatcher>();
        refs.anim = root.AddComponent<Animator>();

        var figure = Parts.Node(root.Transform, "Figure", Vector3.Zero);
        refs.mesh = Parts.Show(figure, PrimitiveShape.Capsule, new Vector3(0.55f, 0.8f, 0.4f), Shirt, new Vector3(0f, 1.05f, 0f));
        Parts.Sphere(figure.Transform, "Head", new Vector3(0f, 1.65f, 0f), 0.36f, Skin);
        Parts.Box(figure.Transform, "LegL", new Vector3(-0.13f, 0.35f, 0f), new Vector3(0.18f, 0.7f, 0.2f), Trousers);
        Parts.Box(figure.Transform, "LegR", new Vector3(0.13f, 0.35f, 0f), new Vector3(0.18f, 0.7f, 0.2f), Trousers);
        Parts.Box(figure.Transform, "ArmL", new Vector3(-0.36f, 1.1f, 0f), new Vector3(0.14f, 0.6f, 0.14f), Shirt);
        var arm = Parts.Box(figure.Transform, "ArmR", new Vector3(0.36f, 1.1f, 0f), new Vector3(0.14f, 0.6f, 0.14f), Shirt);

        var ball = Parts.Sphere(arm.Transform, "BallModel", new Vector3(0f, -0.3f, 0.12f), HeldBallDiameter, HeldBall);
        refs.ballModel = ball;

        var stun = Parts.Node(root.Transform, "StunEffect", new Vector3(0f, 2.1f, 0f), active: false);
        var stars = stun.AddComponent<ParticleEffect>();
        stars.Kind = ParticleKind.StunStars;
        stars.Loop = true;
        refs.stunEffect = stun;

        var crown = Parts.Node(root.Transform, "Crown", new Vector3(0f, 1.95f, 0f), active: false);
        Parts.Cylinder(crown.Transform, "Band", Vector3.Zero, new Vector3(0.34f, 0.14f, 0.34f), Paint.Gold);
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.PI * 2f / 5f;
            Parts.Box(crown.Transform, "Point" + i, new Vector3(0.15f * MathF.Sin(a), 0.12f, 0.15f * MathF.Cos(a)),
                new Vector3(0.06f, 0.12f, 0.06f), Paint.Gold);
        }

        crown.Transform.LocalScale = Vector3.Zero;
        refs.crown = crown;
    }
}
