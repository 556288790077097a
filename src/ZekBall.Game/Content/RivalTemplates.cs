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

    private static readonly Paint Hair = new(new Color(0.3f, 0.2f, 0.14f));
    private static readonly Paint Shoe = new(new Color(0.95f, 0.95f, 0.95f));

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
        var f = figure.Transform;

        // The torso carries the rival's colour; the sleeves share its material, so a colour set on it shows on both.
        refs.mesh = Parts.Show(figure, PrimitiveShape.Capsule, new Vector3(0.5f, 0.78f, 0.36f), Shirt, new Vector3(0f, 1.08f, 0f));
        var shirt = refs.mesh.Material;
        Parts.Cylinder(f, "Belt", new Vector3(0f, 0.76f, 0f), new Vector3(0.44f, 0.08f, 0.32f), Trousers);
        Parts.Cylinder(f, "Neck", new Vector3(0f, 1.46f, 0f), new Vector3(0.14f, 0.12f, 0.14f), Skin);
        Parts.Sphere(f, "Head", new Vector3(0f, 1.66f, 0f), 0.38f, Skin);
        Parts.Show(Parts.Node(f, "Hair", new Vector3(0f, 1.73f, -0.03f)), PrimitiveShape.Sphere, new Vector3(0.4f, 0.3f, 0.4f), Hair);

        var run = root.AddComponent<RunCycle>();
        run.animator = refs.anim;
        run.leftLeg = Leg(f, "LegL", -0.12f);
        run.rightLeg = Leg(f, "LegR", 0.12f);
        run.leftArm = Arm(f, "ArmL", -0.32f, shirt);
        var arm = Arm(f, "ArmR", 0.32f, shirt);
        run.rightArm = arm;

        var ball = Parts.Sphere(arm, "BallModel", new Vector3(0f, -0.6f, 0.12f), HeldBallDiameter, HeldBall);
        refs.ballModel = ball;

        var stun = Parts.Node(root.Transform, "StunEffect", new Vector3(0f, 2.1f, 0f), active: false);
        var stars = stun.AddComponent<ParticleEffect>();
        stars.Kind = ParticleKind.StunStars;
        stars.Loop = true;
        refs.stunEffect = stun;

        var hit = Parts.Node(root.Transform, "HitEffect", new Vector3(0f, 1.2f, 0f)).AddComponent<ParticleEffect>();
        hit.Kind = ParticleKind.HitBurst;
        hit.PlayOnEnable = false;
        hit.Duration = 0.25f;
        hit.Amount = 0.75f;
        hit.Color = new Color(1f, 0.85f, 0.4f);
        refs.hitEffect = hit;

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

    // A leg hangs from its hip pivot, so the run cycle swings it from there.
    private static Transform Leg(Transform figure, string name, float x)
    {
        var hip = Parts.Node(figure, name, new Vector3(x, 0.76f, 0f)).Transform;
        Parts.Show(Parts.Node(hip, "Thigh", new Vector3(0f, -0.36f, 0f)), PrimitiveShape.Capsule, new Vector3(0.17f, 0.72f, 0.17f), Trousers);
        Parts.Show(Parts.Node(hip, "Shoe", new Vector3(0f, -0.71f, 0.06f)), PrimitiveShape.Sphere, new Vector3(0.18f, 0.11f, 0.28f), Shoe);
        return hip;
    }

    private static Transform Arm(Transform figure, string name, float x, Material sleeve)
    {
        var shoulder = Parts.Node(figure, name, new Vector3(x, 1.35f, 0f)).Transform;
        var upper = Parts.Node(shoulder, "Sleeve", new Vector3(0f, -0.27f, 0f));
        var look = upper.AddComponent<MeshRenderer>();
        look.Shape = PrimitiveShape.Capsule;
        look.Size = new Vector3(0.14f, 0.55f, 0.14f);
        look.Material = sleeve;
        Parts.Sphere(shoulder, "Hand", new Vector3(0f, -0.56f, 0f), 0.14f, Skin);
        return shoulder;
    }
}
