using System.Numerics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Content;

/// <summary>
/// One of the runner's hands, palm up and fingers pointing down the road: a rounded palm, four two-jointed
/// fingers and a thumb made of capsules, a sleeve with a cuff. The joints are kept so the clips can curl the
/// fingers (<see cref="Pose"/>).
/// </summary>
internal sealed class HandModel
{
    // Knuckle positions across the palm's front edge, little finger on the outside.
    private static readonly float[] FingerX = { 0.066f, 0.022f, -0.022f, -0.066f };
    private static readonly float[] FingerLength = { 0.075f, 0.095f, 0.1f, 0.09f };

    private static readonly Paint Skin = new(new Color(0.98f, 0.78f, 0.64f));
    private static readonly Paint SkinShade = new(new Color(0.9f, 0.66f, 0.54f));
    private static readonly Paint Sleeve = new(new Color(0.2f, 0.45f, 0.95f));
    private static readonly Paint Cuff = new(new Color(0.95f, 0.95f, 0.98f));

    private readonly Transform[] _knuckles = new Transform[5];
    private readonly Transform[] _middles = new Transform[5];

    /// <summary>How much larger than life the hand is drawn, so it reads from the follow camera.</summary>
    public const float ModelScale = 1.5f;

    private readonly Transform _model;

    private HandModel(Transform model, Transform root, float side)
    {
        _model = model;
        Root = root;
        Side = side;
    }

    public Transform Root { get; }

    /// <summary>−1 for the left hand, 1 for the right.</summary>
    public float Side { get; }

    /// <summary>
    /// Builds a hand under <paramref name="parent"/>; <paramref name="side"/> is −1 for the left hand and 1 for
    /// the right, so each thumb lies on the inner side, towards the ball.
    /// </summary>
    public static HandModel Build(Transform parent, string name, Vector3 position, float side)
    {
        var node = Parts.Node(parent, name, position);

        // The clips move the root; the shapes sit under a scaled model node, so what the hand carries keeps its size.
        var model = Parts.Node(node.Transform, "Model", Vector3.Zero);
        model.Transform.LocalScale = new Vector3(ModelScale);
        var hand = new HandModel(model.Transform, node.Transform, side);
        var t = model.Transform;

        // Sleeve and cuff run back from the wrist towards the camera.
        Capsule(t, "Sleeve", new Vector3(0f, -0.03f, -0.36f), new Vector3(0.2f, 0.46f, 0.2f), Sleeve, flat: true);
        Capsule(t, "Cuff", new Vector3(0f, -0.025f, -0.13f), new Vector3(0.215f, 0.06f, 0.215f), Cuff, flat: true);

        // The palm: a flattened rounded shape with a heel that is a shade darker.
        Parts.Show(Parts.Node(t, "Palm", new Vector3(0f, 0f, 0.02f)), PrimitiveShape.Sphere, new Vector3(0.19f, 0.07f, 0.2f), Skin);
        Parts.Show(Parts.Node(t, "Heel", new Vector3(0f, -0.008f, -0.04f)), PrimitiveShape.Sphere, new Vector3(0.17f, 0.065f, 0.12f), SkinShade);

        for (var i = 0; i < 4; i++)
        {
            var x = FingerX[i] * side;
            var len = FingerLength[i];
            hand.Finger(i, new Vector3(x, 0.005f, 0.1f), Quaternion.Identity, len * 0.55f, len * 0.5f, 0.036f);
        }

        // The thumb leaves the palm's inner side, angled forward and a little up.
        var thumbTurn = Euler.FromEuler(-10f, -side * 50f, 0f);
        hand.Finger(4, new Vector3(-side * 0.085f, 0.01f, 0.0f), thumbTurn, 0.06f, 0.05f, 0.042f);
        return hand;
    }

    /// <summary>
    /// Poses the fingers: <paramref name="curl"/> 0 straight, 1 closed into a fist, negative curls them upward
    /// round a held ball; <paramref name="thumb"/> bends the thumb the same way; <paramref name="spread"/> fans
    /// the fingers apart (0 together, 1 wide open).
    /// </summary>
    public void Pose(float curl, float thumb, float spread)
    {
        for (var i = 0; i < 4; i++)
        {
            _knuckles[i].LocalRotation = Euler.FromEuler(curl * 70f, (1.5f - i) * 9f * spread * Side, 0f);
            _middles[i].LocalRotation = Euler.FromEuler(curl * 60f, 0f, 0f);
        }

        _knuckles[4].LocalRotation = Euler.FromEuler(thumb * 30f, 0f, 0f);
        _middles[4].LocalRotation = Euler.FromEuler(thumb * 50f, 0f, 0f);
    }

    private void Finger(int index, Vector3 knuckle, Quaternion turn, float first, float second, float thickness)
    {
        var baseNode = Parts.Node(_model, "Finger" + index, knuckle);
        baseNode.Transform.LocalRotation = turn;
        var joint = Parts.Node(baseNode.Transform, "Knuckle", Vector3.Zero);
        Capsule(joint.Transform, "Proximal", new Vector3(0f, 0f, first / 2f), new Vector3(thickness, first + thickness, thickness), Skin, flat: true);
        var middle = Parts.Node(joint.Transform, "Middle", new Vector3(0f, 0f, first));
        Capsule(middle.Transform, "Distal", new Vector3(0f, 0f, second / 2f), new Vector3(thickness * 0.92f, second + thickness, thickness * 0.9f), Skin, flat: true);
        _knuckles[index] = joint.Transform;
        _middles[index] = middle.Transform;
    }

    // A capsule lying along the hand's forward axis (its mesh stands along y).
    private static void Capsule(Transform parent, string name, Vector3 position, Vector3 size, Paint paint, bool flat)
    {
        var node = Parts.Node(parent, name, position);
        if (flat)
        {
            node.Transform.LocalRotation = Euler.FromEuler(90f, 0f, 0f);
        }

        Parts.Show(node, PrimitiveShape.Capsule, size, paint);
    }
}
