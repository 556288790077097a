using System.Numerics;
using ZekBall.Game.Race;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Content;

/// <summary>
/// The road-block templates of the race scene. Every block's root carries <see cref="RoadBlockRefs"/> (id = its
/// index in its list) and spans local Z 0..length over a road 3 wide. Plain blocks are 4 long and obstacle blocks
/// 8, so any mix of blocks can fill a road to any other road's length exactly.
/// <para>Block lists, by index: 0 plain, 1 door, 2 left door, 3 glass, 4 jar, 5 hammer, 6 press, 7 bridge,
/// 8 speed road. On the middle road the left door swings between the middle and the left road; on a side road it
/// is a flap across its own road.</para>
/// <para>Tags and depths the contact rules rely on (depth counted from the tagged collider's object):
/// "KnockBack": door leaves and the raised bridge deck, <see cref="ObstacleRefs"/> on the parent.
/// "TwoSidedDoor": the left door's panel, the obstacle two levels up. "JarBall": jar balls, the obstacle two
/// levels up (Jar/Balls/Ball). "Hummer": hammer heads, the obstacle four levels up (Hummer/Frame/Hammer/Arm/Head).
/// "StopLine", "TwoSideStopLine": children of the block root. "Press": the press itself (its obstacle, clip
/// player and collider). "SpeedRoad": the speed road's obstacle object. "Target": the object with
/// <see cref="TargetRefs"/>, its "IdealTapZone" a child in front of its face. "MovingTarget": a ring's swinging
/// target (a <see cref="TargetRefs"/> with no ideal-tap zone). "RingGlass": the ring's pane,
/// <see cref="RoadBlockRefs"/> two levels up. "Road" on every road surface, "Water" under bridges.</para>
/// </summary>
public sealed class RaceTemplates
{
    public const float RoadWidth = 3f;
    public const float PlainLength = 4f;
    public const float ObstacleLength = 8f;
    public const float RingLength = 6f;
    public const float EndLength = 10f;
    public const float ChestLength = 6f;

    private const float ObstacleZ = 4f;
    private const float StopZ = 2.6f;
    private const float HalfRoad = RoadWidth / 2f;

    /// <summary>How far an ideal-tap zone's volume reaches out in front of its target's face.</summary>
    private const float IdealZoneDepth = 0.3f;

    // A rival waiting at a side road's stop line throws at its block's target only while the target is more than
    // 2 units ahead of it, so a blocking obstacle's target stands that far beyond the stop line.
    private const float SideTargetAhead = 1.6f;

    private readonly float _sideX;
    private readonly float _endLength;
    private readonly float _ringLength;
    private readonly float _ringDistance;
    private readonly Paint _closed;
    private readonly Paint _closedDoor;
    private readonly Paint _closedMetal;

    public RaceTemplates(LevelSettings settings)
    {
        _sideX = settings.leftRightRoadsXDelta;
        _endLength = settings.finishRunLength > 2.5f ? settings.finishRunLength : EndLength;
        _ringLength = settings.ringBlockLength > 1f ? settings.ringBlockLength : RingLength;
        _ringDistance = Math.Clamp(settings.ringDistance, 0.5f, _ringLength - 0.3f);
        _closed = new Paint(settings.closeColor);
        _closedDoor = new Paint(settings.closeColor, "door");
        _closedMetal = new Paint(settings.closeColor, "metal");
        // Side roads keep every target over their own road: beside it a target would stand where the middle
        // road's targets stand on two roads (and the other side road's on three).
        SideBlocks = BuildList("Side", new TargetSpot(0f, 3.7f, 0f, SideTargetAhead, SideY: 3.7f), sideRoad: true);
        MiddleBlocks3Roads = BuildList("Middle3", new TargetSpot(0f, 3.7f, 2.4f), sideRoad: false);

        // On two roads the runner looks 15° to the left, so the middle road's targets stand on its left.
        MiddleBlocks2Roads = BuildList("Middle2", new TargetSpot(-2.4f, 2.2f, -2.4f), sideRoad: false);
        EndBlock = new Prefab("EndBlock3", root => BuildEnd(root, 3));
        EndBlockTwoRoads = new Prefab("EndBlock2", root => BuildEnd(root, 2));
        EndBlockOneRoad = new Prefab("EndBlock1", root => BuildEnd(root, 1));
        RingBlock = new Prefab("RingBlock", BuildRing);
        ChestBlock = new Prefab("ChestBlock", BuildChest);
    }

    public IReadOnlyList<Prefab> SideBlocks { get; }

    public IReadOnlyList<Prefab> MiddleBlocks3Roads { get; }

    public IReadOnlyList<Prefab> MiddleBlocks2Roads { get; }

    public Prefab EndBlock { get; }

    public Prefab EndBlockTwoRoads { get; }

    public Prefab EndBlockOneRoad { get; }

    public Prefab RingBlock { get; }

    public Prefab ChestBlock { get; }

    /// <summary>Hands every template to the level hub.</summary>
    public void Configure(LevelFeature level)
    {
        level.roadBlockTemplates = new List<Prefab>(SideBlocks);
        level.middleRoadBlockTemplates3Roads = new List<Prefab>(MiddleBlocks3Roads);
        level.middleRoadBlockTemplates2Roads = new List<Prefab>(MiddleBlocks2Roads);
        level.endBlockTemplate = EndBlock;
        level.endBlockTwoRoadsTemplate = EndBlockTwoRoads;
        level.endBlockOneRoadTemplate = EndBlockOneRoad;
        level.ringBlockTemplate = RingBlock;
        level.chestBlockTemplate = ChestBlock;
    }

    private List<Prefab> BuildList(string prefix, TargetSpot spot, bool sideRoad) =>
    [
        Block(prefix + "_Plain", 0, PlainLength, (_, _) => { }),
        Block(prefix + "_Door", 1, ObstacleLength, (root, refs) => BuildDoor(root, refs, spot)),
        sideRoad
            ? Block(prefix + "_LeftDoor", 2, ObstacleLength, (root, refs) => BuildFlapDoor(root, refs, spot))
            : Block(prefix + "_LeftDoor", 2, ObstacleLength, (root, refs) => BuildTwoSidedDoor(root, refs, spot)),
        Block(prefix + "_Glass", 3, ObstacleLength, BuildGlass),
        Block(prefix + "_Jar", 4, ObstacleLength, BuildJar),
        Block(prefix + "_Hammer", 5, ObstacleLength, (root, refs) => BuildHammer(root, refs, spot)),
        Block(prefix + "_Press", 6, ObstacleLength, (root, refs) => BuildPress(root, refs, spot)),
        Block(prefix + "_Bridge", 7, ObstacleLength, (root, refs) => BuildBridge(root, refs, spot), surface: false),
        Block(prefix + "_SpeedRoad", 8, ObstacleLength, (root, refs) => BuildSpeedRoad(root, refs, spot)),
    ];

    private static Prefab Block(string name, int id, float length, Action<GameObject, RoadBlockRefs> build, bool surface = true)
        => new(name, root =>
        {
            var refs = root.AddComponent<RoadBlockRefs>();
            refs.id = id;
            refs.length = length;
            if (surface)
            {
                RoadSurface(root.Transform, "Road", 0f, 0f, length);
            }

            build(root, refs);
        });

    private static void RoadSurface(Transform parent, string name, float x, float fromZ, float toZ)
    {
        var length = toZ - fromZ;
        var road = Parts.Box(parent, name, new Vector3(x, -0.1f, fromZ + (length / 2f)), new Vector3(RoadWidth, 0.2f, length),
            Paint.Road, Body.Solid, RaceTags.Road);
        road.GetComponent<MeshRenderer>()!.Material.TextureScale = new Vector2(1f, length / RoadWidth);
    }

    private static ObstacleRefs Obstacle(Transform parent, string name, string type, RoadBlockRefs block, Vector3 position, string? tag = null)
    {
        var node = Parts.Node(parent, name, position, tag);
        var obstacle = node.AddComponent<ObstacleRefs>();
        obstacle.obstacleType = type;
        obstacle.roadBlock = block;
        block.obstacle = obstacle;
        return obstacle;
    }

    /// <summary>
    /// A bull's-eye board on a steel rim: rings of the target's colour and white, the face's material shared by
    /// every coloured ring so the hit logic's colour shows on all of them. Its collider and ideal-tap zone are the
    /// square the board stands in.
    /// </summary>
    private TargetRefs Target(Transform parent, Vector3 position, ObstacleRefs obstacle, RoadBlockRefs? block,
        bool isGlass = false, float size = 1.1f, bool swings = false)
    {
        if (MathF.Abs(position.X) > HalfRoad + 0.3f)
        {
            // Beside the road a target stands on a post.
            var height = position.Y - (size / 2f);
            Parts.Box(parent, "TargetPost", new Vector3(position.X, height / 2f, position.Z + 0.2f), new Vector3(0.16f, height, 0.16f), Paint.Metal);
        }

        // A swinging target is a moving target: a tap on it throws a homing ball that follows it, where an aimed
        // ball would land on the spot it has left. It has no ideal-tap zone: a tap there would be an aimed throw.
        var node = Parts.Node(parent, "Target", position, swings ? RaceTags.MovingTarget : RaceTags.Target);
        Parts.Collide(node, new Vector3(size, size, 0.2f), Vector3.Zero, Body.Trigger);
        var face = Board(node, size, _closed, out var board);
        var target = MakeTarget(node, obstacle, block, isGlass, size * 0.4f, -0.14f, face, zoneVolume: !swings);
        board.target = target;
        return target;
    }

    /// <summary>
    /// Builds the rings of a bull's-eye under <paramref name="node"/> and the <see cref="TargetBoard"/> that
    /// pulses and flashes them; returns the face, whose material colours the coloured rings.
    /// </summary>
    private static MeshRenderer Board(GameObject node, float size, Paint colour, out TargetBoard look)
    {
        var rings = Parts.Node(node.Transform, "Board", Vector3.Zero);
        var r = rings.Transform;
        var halo = Disc(r, "Halo", 0.05f, size * 1.3f, 0.04f, Paint.Halo);
        halo.Visible = false;
        var face = Disc(r, "Face", 0f, size, 0.14f, colour);
        Disc(r, "Ring1", -0.075f, size * 0.78f, 0.02f, Paint.BoardWhite);
        Disc(r, "Ring2", -0.085f, size * 0.58f, 0.02f, colour).Material = face.Material;
        Disc(r, "Ring3", -0.095f, size * 0.38f, 0.02f, Paint.BoardWhite);
        Disc(r, "Bull", -0.105f, size * 0.18f, 0.02f, colour).Material = face.Material;
        var flash = Disc(r, "Flash", -0.12f, size * 1.04f, 0.01f, Paint.Flash);
        flash.Visible = false;
        look = node.AddComponent<TargetBoard>();
        look.board = r;
        look.halo = halo;
        look.flash = flash;
        return face;
    }

    // A flat disc facing the runner (a cylinder turned onto its side), its middle at depth z.
    private static MeshRenderer Disc(Transform parent, string name, float z, float diameter, float thickness, Paint paint)
    {
        var disc = Parts.Node(parent, name, new Vector3(0f, 0f, z));
        disc.Transform.LocalRotation = Euler.FromEuler(90f, 0f, 0f);
        return Parts.Show(disc, PrimitiveShape.Cylinder, new Vector3(diameter, thickness, diameter), paint);
    }

    /// <summary>Makes <paramref name="node"/> a target: its record, ideal-tap zone in front and hit effect.</summary>
    private static TargetRefs MakeTarget(GameObject node, ObstacleRefs obstacle, RoadBlockRefs? block, bool isGlass, float zone, float zoneZ,
        MeshRenderer? rend = null, bool zoneVolume = true)
    {
        var target = node.AddComponent<TargetRefs>();
        target.obstacle = obstacle;
        target.isGlass = isGlass;
        target.rend = rend ?? node.GetComponent<MeshRenderer>();

        // The zone is the bull's-eye's middle; its volume reaches a third of a unit out in front, so a ball
        // thrown at the zone meets it a physics step before it meets the target: one boost, then the hit.
        if (zoneVolume)
        {
            var bullseye = Parts.Node(node.Transform, "IdealTapZone", new Vector3(0f, 0f, zoneZ), RaceTags.IdealTapZone);
            Parts.Collide(bullseye, new Vector3(zone, zone, IdealZoneDepth), new Vector3(0f, 0f, -IdealZoneDepth / 2f), Body.Trigger);
        }
        var effect = Parts.Node(node.Transform, "HitEffect", new Vector3(0f, 0f, -0.2f)).AddComponent<ParticleEffect>();
        effect.Kind = ParticleKind.HitBurst;
        effect.PlayOnEnable = false;
        effect.Duration = 0.25f;
        effect.Color = new Color(1f, 0.95f, 0.6f);
        target.ballHitEffect = effect;
        if (block != null)
        {
            block.target = target;
        }

        return target;
    }

    /// <summary>A small bull's-eye sticker on a glass target, where its ideal-tap zone is.</summary>
    private void Sticker(GameObject node, float z, float size)
    {
        // Squashed along the view: a flat decal rather than a board.
        var holder = Parts.Node(node.Transform, "Sticker", new Vector3(0f, 0f, z));
        holder.Transform.LocalScale = new Vector3(1f, 1f, 0.3f);
        Board(holder, size, _closed, out var look);
        look.target = node.GetComponent<TargetRefs>();
    }

    /// <summary>Stop line: a trigger across the road and a white mark on it; shown while the obstacle is closed.</summary>
    private static GameObject StopLine(Transform root, float x, string? tag, bool active)
    {
        var line = Parts.Node(root, tag == RaceTags.TwoSideStopLine ? "LeftStopLine" : "StopLine", new Vector3(x, 0f, StopZ), tag, active);
        Parts.Collide(line, new Vector3(RoadWidth, 2f, 0.2f), new Vector3(0f, 1f, 0f), Body.Trigger);
        Parts.Box(line.Transform, "Mark", new Vector3(0f, 0.015f, 0f), new Vector3(RoadWidth - 0.2f, 0.02f, 0.14f), Paint.Marking);
        return line;
    }

    // A steel frame over the road: two posts on foot plates under a lintel with a dark trim.
    private static void Gantry(Transform parent, float height, float z = 0f)
    {
        Parts.Box(parent, "PostL", new Vector3(-HalfRoad - 0.2f, height / 2f, z), new Vector3(0.3f, height, 0.3f), Paint.Metal);
        Parts.Box(parent, "PostR", new Vector3(HalfRoad + 0.2f, height / 2f, z), new Vector3(0.3f, height, 0.3f), Paint.Metal);
        Parts.Box(parent, "Beam", new Vector3(0f, height + 0.15f, z), new Vector3(RoadWidth + 0.7f, 0.3f, 0.3f), Paint.Metal);
        Parts.Box(parent, "Trim", new Vector3(0f, height + 0.33f, z), new Vector3(RoadWidth + 0.9f, 0.08f, 0.36f), Paint.DarkMetal);
        Parts.Box(parent, "FootL", new Vector3(-HalfRoad - 0.2f, 0.04f, z), new Vector3(0.5f, 0.08f, 0.5f), Paint.DarkMetal);
        Parts.Box(parent, "FootR", new Vector3(HalfRoad + 0.2f, 0.04f, z), new Vector3(0.5f, 0.08f, 0.5f), Paint.DarkMetal);
    }

    // A lever handle on a plate, on both faces of a leaf, lying along the leaf's local axis turned by roll degrees
    // about Z. Boxes: round shapes this small cost a software renderer more corners than they show.
    private static void Handles(Transform leaf, Vector3 at, float faceZ, float roll)
    {
        for (var side = -1; side <= 1; side += 2)
        {
            var plate = Parts.Node(leaf, side < 0 ? "Handle" : "HandleBack", at + new Vector3(0f, 0f, side * faceZ));
            plate.Transform.LocalRotation = Euler.FromEuler(0f, 0f, roll);
            Parts.Show(plate, PrimitiveShape.Box, new Vector3(0.1f, 0.16f, 0.03f), Paint.DarkMetal);
            Parts.Show(Parts.Node(plate.Transform, "Lever", new Vector3(0f, -0.12f, side * 0.05f)), PrimitiveShape.Box,
                new Vector3(0.06f, 0.32f, 0.06f), Paint.Metal);
        }
    }

    // Hinge knuckles down the hinge edge of a leaf, at the given heights along its local Y.
    private static void Hinges(Transform leaf, float x, float low, float high)
    {
        Parts.Show(Parts.Node(leaf, "HingeLow", new Vector3(x, low, 0f)), PrimitiveShape.Box, new Vector3(0.12f, 0.32f, 0.16f), Paint.DarkMetal);
        Parts.Show(Parts.Node(leaf, "HingeHigh", new Vector3(x, high, 0f)), PrimitiveShape.Box, new Vector3(0.12f, 0.32f, 0.16f), Paint.DarkMetal);
    }

    // Door: two leaves hinged at the road edges, opening forward (−90° and +90° about Y).
    private void BuildDoor(GameObject root, RoadBlockRefs refs, TargetSpot spot)
    {
        refs.stopLine = StopLine(root.Transform, 0f, RaceTags.StopLine, active: true);
        var door = Obstacle(root.Transform, "Door", ObstacleRefs.Door, refs, new Vector3(0f, 0f, ObstacleZ));
        Gantry(door.Transform, 2.8f);
        door.leftDoor = Leaf(door.Transform, "LeftDoor", -HalfRoad, 1f);
        door.rightDoor = Leaf(door.Transform, "RightDoor", HalfRoad, -1f);
        Target(root.Transform, new Vector3(spot.X, spot.Y, ObstacleZ - 0.2f + spot.Ahead), door, refs);
    }

    private GameObject Leaf(Transform door, string name, float hingeX, float direction)
    {
        var leaf = Parts.Node(door, name, new Vector3(hingeX, 0f, 0f), RaceTags.KnockBack);
        var centre = new Vector3(direction * HalfRoad / 2f, 1.25f, 0f);
        Parts.Show(leaf, PrimitiveShape.Box, new Vector3(HalfRoad - 0.04f, 2.5f, 0.12f), _closedDoor, centre);
        // The left leaf's volume reaches past the middle of the road and the right one's stops short of it, so a
        // runner in the middle meets one leaf: one stop per closed door.
        var reach = direction > 0f ? HalfRoad + 0.5f : HalfRoad - 0.5f;
        Parts.Collide(leaf, new Vector3(reach, 2.5f, 0.16f), new Vector3(direction * reach / 2f, 1.25f, 0f), Body.Trigger);
        Handles(leaf.Transform, centre + new Vector3(direction * 0.5f, -0.15f, 0f), 0.08f, 90f);
        Hinges(leaf.Transform, direction * 0.02f, 0.45f, 2.05f);
        return leaf;
    }

    // Middle-road left door: one leaf hinged between the middle and the left road. Closed (0°) it blocks the
    // middle road; open (−181°) it swings over and blocks the left road, where the left stop line then stands.
    // −181° takes the short way, +179° about the local up axis; the obstacle is turned upside down (180° about X)
    // so that turn swings the leaf forward, away from both stop lines, instead of back over a waiting runner.
    private void BuildTwoSidedDoor(GameObject root, RoadBlockRefs refs, TargetSpot spot)
    {
        refs.stopLine = StopLine(root.Transform, 0f, RaceTags.StopLine, active: true);
        refs.leftStopLine = StopLine(root.Transform, -_sideX, RaceTags.TwoSideStopLine, active: false);
        var hinge = -_sideX / 2f;
        var door = Obstacle(root.Transform, "LeftDoor", ObstacleRefs.LeftDoor, refs, new Vector3(0f, 0f, ObstacleZ));
        door.Transform.LocalRotation = Euler.FromEuler(180f, 0f, 0f);

        // In the turned frame local −Y is world up; X still runs across the roads.
        Parts.Box(door.Transform, "HingePost", new Vector3(hinge, -1.5f, 0f), new Vector3(0.3f, 3f, 0.3f), Paint.Metal);
        var leaf = Parts.Node(door.Transform, "Leaf", new Vector3(hinge, 0f, 0f));
        var span = HalfRoad - hinge;
        var centre = new Vector3(span / 2f, -1.25f, 0f);
        Parts.Show(leaf, PrimitiveShape.Box, new Vector3(span, 2.5f, 0.14f), _closedDoor, centre);
        var panel = Parts.Node(leaf.Transform, "Panel", centre, RaceTags.TwoSidedDoor);
        Parts.Collide(panel, new Vector3(span, 2.5f, 0.16f), Vector3.Zero, Body.Trigger);
        Handles(leaf.Transform, new Vector3(span - 0.45f, -1.1f, 0f), 0.09f, 90f);
        Hinges(leaf.Transform, 0.02f, -0.45f, -2.05f);
        Parts.Box(door.Transform, "HingeCap", new Vector3(hinge, -3.05f, 0f), new Vector3(0.42f, 0.12f, 0.42f), Paint.DarkMetal);
        door.leftDoor = leaf;
        Target(root.Transform, new Vector3(spot.X, spot.Y, ObstacleZ - 0.2f + spot.Ahead), door, refs);
    }

    // Side-road left door: a flap across the road. Its obstacle is turned 90° about Z and then 180° about Y, so the
    // leaf's local turn about Y (to −181°, the short way +179°) folds the flap forward and down under the road,
    // instead of into the next road or back over a runner waiting at the stop line.
    private void BuildFlapDoor(GameObject root, RoadBlockRefs refs, TargetSpot spot)
    {
        refs.stopLine = StopLine(root.Transform, 0f, RaceTags.StopLine, active: true);
        refs.leftStopLine = StopLine(root.Transform, 0f, null, active: false);
        Gantry(root.Transform, 2.8f, ObstacleZ);
        var door = Obstacle(root.Transform, "LeftDoor", ObstacleRefs.LeftDoor, refs, new Vector3(0f, 0f, ObstacleZ));
        door.Transform.LocalRotation = Euler.FromEuler(0f, 180f, 90f);
        var leaf = Parts.Node(door.Transform, "Leaf", Vector3.Zero);

        // In the turned frame local +X is world up and local Y runs across the road.
        var centre = new Vector3(1.25f, 0f, 0f);
        Parts.Show(leaf, PrimitiveShape.Box, new Vector3(2.5f, RoadWidth - 0.04f, 0.14f), _closedDoor, centre);
        var panel = Parts.Node(leaf.Transform, "Panel", centre, RaceTags.TwoSidedDoor);
        Parts.Collide(panel, new Vector3(2.5f, RoadWidth, 0.16f), Vector3.Zero, Body.Trigger);
        Handles(leaf.Transform, new Vector3(2.1f, 0f, 0f), 0.09f, 0f);
        door.leftDoor = leaf;
        Target(root.Transform, new Vector3(spot.X, spot.Y, ObstacleZ - 0.2f + spot.Ahead), door, refs);
    }

    // Glass: the pane is the target; a runner that hits it breaks it and is knocked back.
    private void BuildGlass(GameObject root, RoadBlockRefs refs)
    {
        var glass = Obstacle(root.Transform, "Glass", ObstacleRefs.Glass, refs, new Vector3(0f, 0f, ObstacleZ));
        Parts.Box(glass.Transform, "FrameL", new Vector3(-HalfRoad - 0.1f, 1.4f, 0f), new Vector3(0.2f, 2.8f, 0.25f), Paint.Metal);
        Parts.Box(glass.Transform, "FrameR", new Vector3(HalfRoad + 0.1f, 1.4f, 0f), new Vector3(0.2f, 2.8f, 0.25f), Paint.Metal);
        Parts.Box(glass.Transform, "FrameTop", new Vector3(0f, 2.9f, 0f), new Vector3(RoadWidth + 0.4f, 0.2f, 0.25f), Paint.Metal);
        Parts.Box(glass.Transform, "Sill", new Vector3(0f, 0.03f, 0f), new Vector3(RoadWidth + 0.4f, 0.06f, 0.3f), Paint.DarkMetal);

        // Clear glass with glints painted in, and a small bull's-eye where a throw breaks it best.
        var pane = Parts.Box(glass.Transform, "Pane", new Vector3(0f, 1.4f, 0f), new Vector3(RoadWidth, 2.8f, 0.12f),
            Paint.Glass, Body.Trigger, RaceTags.Target);
        MakeTarget(pane, glass, refs, isGlass: true, zone: 0.6f, zoneZ: -0.1f);
        Sticker(pane, -0.075f, 0.6f);
        glass.shatteredGlass = Shards(glass.Transform, 8, 1.4f, RoadWidth, Body.Solid);
    }

    /// <summary>Broken pieces of glass, hidden until the obstacle breaks.</summary>
    private static GameObject Shards(Transform parent, int count, float height, float width, Body body)
    {
        var shards = Parts.Node(parent, "ShatteredGlass", Vector3.Zero, active: false);
        for (var i = 0; i < count; i++)
        {
            var column = i % 4;
            var row = i / 4;
            var x = -width / 2f + (width / 8f) + (column * width / 4f);
            var y = height - 0.6f + (row * 1.1f) - 0.55f;
            var piece = Parts.Box(shards.Transform, "Piece" + i, new Vector3(x, MathF.Max(0.2f, y), 0.05f * (i % 3)),
                new Vector3(width / 4.5f, 0.9f, 0.06f), Paint.Shard, body);
            piece.Transform.LocalRotation = Euler.FromEuler(0f, 0f, (i * 37 % 60) - 30);

            // Each piece shows its own cut of the splinter, so no two break alike.
            piece.GetComponent<MeshRenderer>()!.Material.TextureOffset = new Vector2(i * 0.37f % 1f, i * 0.61f % 1f);
        }

        return shards;
    }

    // Jar: a glass jar of balls hanging over the road. Breaking it tips the jar over on its rope and drops the
    // balls, which knock runners back until they are cleared.
    private void BuildJar(GameObject root, RoadBlockRefs refs)
    {
        var jar = Obstacle(root.Transform, "Jar", ObstacleRefs.Jar, refs, new Vector3(0f, 0f, ObstacleZ));
        Gantry(jar.Transform, 4.8f);
        Parts.Box(jar.Transform, "Rope", new Vector3(0f, 4.6f, 0f), new Vector3(0.06f, 0.5f, 0.06f), Paint.DarkMetal);
        var vessel = Parts.Cylinder(jar.Transform, "Vessel", new Vector3(0f, 3.6f, 0f), new Vector3(1.5f, 1.6f, 1.5f),
            Paint.Glass, Body.Trigger, RaceTags.Target);
        MakeTarget(vessel, jar, refs, isGlass: true, zone: 0.5f, zoneZ: -0.8f);
        Sticker(vessel, -0.78f, 0.5f);
        Parts.Cylinder(vessel.Transform, "Lid", new Vector3(0f, 0.85f, 0f), new Vector3(1.2f, 0.14f, 1.2f), Paint.DarkMetal);
        Parts.Cylinder(vessel.Transform, "Neck", new Vector3(0f, 0.74f, 0f), new Vector3(1.56f, 0.1f, 1.56f), Paint.Metal);

        // The floor and walls that hold the balls go with the vessel when it breaks.
        var floor = Parts.Node(vessel.Transform, "Floor", new Vector3(0f, -0.75f, 0f));
        Parts.Collide(floor, new Vector3(1.4f, 0.1f, 1.4f), Vector3.Zero, Body.Solid);
        for (var i = 0; i < 4; i++)
        {
            var side = i < 2 ? new Vector3(i == 0 ? -0.68f : 0.68f, 0.7f, 0f) : new Vector3(0f, 0.7f, i == 2 ? -0.68f : 0.68f);
            var wall = Parts.Node(floor.Transform, "Wall" + i, side);
            Parts.Collide(wall, i < 2 ? new Vector3(0.06f, 1.4f, 1.4f) : new Vector3(1.4f, 1.4f, 0.06f), Vector3.Zero, Body.Solid);
        }

        var balls = Parts.Node(jar.Transform, "Balls", Vector3.Zero);
        for (var i = 0; i < 5; i++)
        {
            // Four apart on the floor, one above them; none touches another at the start.
            var position = i < 4
                ? new Vector3(i % 2 == 0 ? -0.3f : 0.3f, 3.13f, i < 2 ? -0.3f : 0.3f)
                : new Vector3(0f, 3.7f, 0f);
            jar.jarBalls.Add(Parts.Sphere(balls.Transform, "JarBall" + i, position, 0.5f, Paint.Ball, Body.Dynamic, RaceTags.JarBall));
        }

        jar.shatteredGlass = Shards(jar.Transform, 6, 3.6f, 1.5f, Body.Solid);
        TippingJar(jar.shatteredGlass.Transform);
    }

    // What is left of a broken jar: its upper half and lid, which swing over on the rope, and a spray of glass.
    private static void TippingJar(Transform shards)
    {
        var pivot = Parts.Node(shards, "TippingJar", new Vector3(0f, 4.45f, 0f));
        Parts.Cylinder(pivot.Transform, "Lid", new Vector3(0f, -0.05f, 0f), new Vector3(1.2f, 0.14f, 1.2f), Paint.DarkMetal);
        Parts.Cylinder(pivot.Transform, "Shell", new Vector3(0f, -0.55f, 0f), new Vector3(1.5f, 0.9f, 1.5f), Paint.Glass);
        pivot.AddComponent<JarTip>();
        var spray = Parts.Node(shards, "Spill", new Vector3(0f, 3.2f, 0f)).AddComponent<ParticleEffect>();
        spray.Kind = ParticleKind.HitBurst;
        spray.Duration = 0.2f;
        spray.Amount = 0.6f;
        spray.Scale = 0.5f;
        spray.Color = new Color(0.8f, 0.93f, 1f);
    }

    // Hammer: two pendulum hammers swinging across the road under a gantry; the target stops them.
    private void BuildHammer(GameObject root, RoadBlockRefs refs, TargetSpot spot)
    {
        var hummer = Obstacle(root.Transform, "Hummer", ObstacleRefs.Hummer, refs, new Vector3(0f, 0f, ObstacleZ));
        var frame = Parts.Node(hummer.Transform, "Frame", Vector3.Zero);
        Parts.Box(frame.Transform, "PostL", new Vector3(-HalfRoad - 0.25f, 2.7f, 0f), new Vector3(0.35f, 5.4f, 2.6f), Paint.Metal);
        Parts.Box(frame.Transform, "PostR", new Vector3(HalfRoad + 0.25f, 2.7f, 0f), new Vector3(0.35f, 5.4f, 2.6f), Paint.Metal);
        Parts.Box(frame.Transform, "Beam", new Vector3(0f, 5.5f, 0f), new Vector3(RoadWidth + 0.9f, 0.35f, 2.6f), Paint.Metal);
        Parts.Box(frame.Transform, "BeamTrim", new Vector3(0f, 5.3f, -1.31f), new Vector3(RoadWidth + 0.9f, 0.16f, 0.04f), Paint.Hazard);
        Parts.Box(frame.Transform, "FootL", new Vector3(-HalfRoad - 0.25f, 0.25f, 0f), new Vector3(0.45f, 0.5f, 2.7f), Paint.Hazard);
        Parts.Box(frame.Transform, "FootR", new Vector3(HalfRoad + 0.25f, 0.25f, 0f), new Vector3(0.45f, 0.5f, 2.7f), Paint.Hazard);
        hummer.hummer1 = Hammer(frame.Transform, "Hammer1", -0.8f, 0f, hummer.hummerRenderers);
        hummer.hummer2 = Hammer(frame.Transform, "Hammer2", 0.8f, 0.5f, hummer.hummerRenderers);
        Target(root.Transform, new Vector3(spot.X, spot.Y + 2.2f, ObstacleZ - 1.5f), hummer, refs);
    }

    /// <summary>A pendulum hammer: pivot (clip "Swing", ±60° about Z) / Arm / Head, the head tagged "Hummer".</summary>
    private GameObject Hammer(Transform frame, string name, float z, float phase, List<MeshRenderer> renderers)
    {
        var pivot = Parts.Node(frame, name, new Vector3(0f, 5.3f, z));
        var hub = Parts.Node(pivot.Transform, "Hub", Vector3.Zero);
        hub.Transform.LocalRotation = Euler.FromEuler(90f, 0f, 0f);
        Parts.Show(hub, PrimitiveShape.Cylinder, new Vector3(0.42f, 0.34f, 0.42f), Paint.DarkMetal);

        // Painted steel in the hammer's colour, with bare steel caps on the head's striking faces.
        var arm = Parts.Box(pivot.Transform, "Arm", new Vector3(0f, -1.9f, 0f), new Vector3(0.18f, 3.8f, 0.18f), _closedMetal);
        var head = Parts.Cylinder(arm.Transform, "Head", new Vector3(0f, -1.9f, 0f), new Vector3(0.9f, 1.1f, 0.9f),
            _closedMetal, Body.Trigger, RaceTags.Hummer);
        head.Transform.LocalRotation = Euler.FromEuler(0f, 0f, 90f);
        Parts.Cylinder(head.Transform, "CapL", new Vector3(0f, -0.58f, 0f), new Vector3(0.96f, 0.1f, 0.96f), Paint.Metal);
        Parts.Cylinder(head.Transform, "CapR", new Vector3(0f, 0.58f, 0f), new Vector3(0.96f, 0.1f, 0.96f), Paint.Metal);
        renderers.Add(arm.GetComponent<MeshRenderer>()!);
        renderers.Add(head.GetComponent<MeshRenderer>()!);
        var clips = pivot.AddComponent<ClipPlayer>();
        clips.AddClip("Swing", 2.4f, (obj, t) =>
            obj.Transform.LocalRotation = Euler.FromEuler(0f, 0f, 60f * MathF.Sin((t + phase) * MathF.PI * 2f)), loop: true);
        clips.PlayOnEnable = true;
        return pivot;
    }

    // Press: a heavy block pounding the road between two posts; the press object is its own obstacle.
    private void BuildPress(GameObject root, RoadBlockRefs refs, TargetSpot spot)
    {
        Parts.Box(root.Transform, "PostL", new Vector3(-HalfRoad - 0.3f, 2.6f, ObstacleZ), new Vector3(0.4f, 5.2f, 1.4f), Paint.DarkMetal);
        Parts.Box(root.Transform, "PostR", new Vector3(HalfRoad + 0.3f, 2.6f, ObstacleZ), new Vector3(0.4f, 5.2f, 1.4f), Paint.DarkMetal);
        Parts.Box(root.Transform, "GuardL", new Vector3(-HalfRoad - 0.3f, 0.45f, ObstacleZ), new Vector3(0.44f, 0.9f, 1.44f), Paint.Hazard);
        Parts.Box(root.Transform, "GuardR", new Vector3(HalfRoad + 0.3f, 0.45f, ObstacleZ), new Vector3(0.44f, 0.9f, 1.44f), Paint.Hazard);
        var press = Obstacle(root.Transform, "Press", ObstacleRefs.Press, refs, new Vector3(0f, 0.6f, ObstacleZ), RaceTags.Press);
        Parts.Show(press.GameObject, PrimitiveShape.Box, new Vector3(RoadWidth - 0.1f, 1.2f, 1.2f), _closedMetal);
        Parts.Collide(press.GameObject, new Vector3(RoadWidth - 0.1f, 1.2f, 1.2f), Vector3.Zero, Body.Trigger);

        // A bare steel face that strikes the road and a hazard band round the block.
        Parts.Box(press.Transform, "Face", new Vector3(0f, -0.55f, 0f), new Vector3(RoadWidth - 0.04f, 0.14f, 1.26f), Paint.Metal);
        Parts.Box(press.Transform, "Band", new Vector3(0f, 0.3f, 0f), new Vector3(RoadWidth - 0.06f, 0.24f, 1.24f), Paint.Hazard);

        Parts.Box(press.Transform, "Piston", new Vector3(0f, 2.6f, 0f), new Vector3(0.35f, 4f, 0.35f), Paint.Metal);
        Parts.Cylinder(press.Transform, "Collar", new Vector3(0f, 0.7f, 0f), new Vector3(0.6f, 0.2f, 0.6f), Paint.DarkMetal);
        Parts.Box(root.Transform, "Head", new Vector3(0f, 5.35f, ObstacleZ), new Vector3(RoadWidth + 1f, 0.5f, 1.4f), Paint.DarkMetal);
        Parts.Box(root.Transform, "HeadTrim", new Vector3(0f, 5.35f, ObstacleZ - 0.71f), new Vector3(RoadWidth + 1f, 0.2f, 0.03f), Paint.Hazard);

        // Pounding: a quick fall to the road, a slow climb back to 3.6.
        var clips = press.GameObject.AddComponent<ClipPlayer>();
        clips.AddClip("Press", 1.8f, static (obj, t) =>
        {
            var lift = t < 0.2f ? 1f - (t / 0.2f) : t < 0.35f ? 0f : (t - 0.35f) / 0.65f;
            var position = obj.Transform.LocalPosition;
            obj.Transform.LocalPosition = new Vector3(position.X, 0.6f + (3f * lift), position.Z);
        }, loop: true);
        clips.PlayOnEnable = true;
        Target(root.Transform, new Vector3(spot.SideX, spot.SideY, ObstacleZ - 1f), press, refs);
    }

    // Bridge: a drawbridge over water. Raised (0°) it is a wall; open it turns to 90° about X on its hinge at the
    // near edge of the gap and lies across it just under the road surface, hung from two chains.
    private void BuildBridge(GameObject root, RoadBlockRefs refs, TargetSpot spot)
    {
        const float gapStart = 2.5f;
        const float gapEnd = 5.5f;
        RoadSurface(root.Transform, "Road", 0f, 0f, gapStart);
        RoadSurface(root.Transform, "RoadFar", 0f, gapEnd, ObstacleLength);
        refs.stopLine = StopLine(root.Transform, 0f, RaceTags.StopLine, active: true);
        refs.stopLine.Transform.LocalPosition = new Vector3(0f, 0f, 1.5f);
        Parts.Box(root.Transform, "Water", new Vector3(0f, -1.2f, (gapStart + gapEnd) / 2f), new Vector3(RoadWidth + 1f, 0.2f, gapEnd - gapStart),
            Paint.Water, Body.Trigger, RaceTags.Water);
        var bridge = Obstacle(root.Transform, "Bridge", ObstacleRefs.Bridge, refs, new Vector3(0f, 0f, gapStart));
        bridge.bridgeRotation = 90f;
        var deck = Parts.Node(bridge.Transform, "Deck", Vector3.Zero, RaceTags.KnockBack);
        var centre = new Vector3(0f, (gapEnd - gapStart) / 2f, 0.25f);
        Parts.Show(deck, PrimitiveShape.Box, new Vector3(RoadWidth - 0.05f, gapEnd - gapStart, 0.18f), _closedMetal, centre);
        Parts.Collide(deck, new Vector3(RoadWidth, gapEnd - gapStart, 0.2f), centre, Body.Trigger);
        for (var i = 0; i < 5; i++)
        {
            Parts.Box(deck.Transform, "Plank" + i, centre + new Vector3(0f, -1.2f + (i * 0.6f), -0.1f),
                new Vector3(RoadWidth - 0.3f, 0.12f, 0.03f), Paint.Wood);
        }

        bridge.rotatingBridge = deck;
        var postX = HalfRoad + 0.2f;
        Parts.Box(root.Transform, "ChainPostL", new Vector3(-postX, 1.7f, gapStart), new Vector3(0.3f, 3.4f, 0.3f), Paint.DarkMetal);
        Parts.Box(root.Transform, "ChainPostR", new Vector3(postX, 1.7f, gapStart), new Vector3(0.3f, 3.4f, 0.3f), Paint.DarkMetal);

        // The hinge the deck turns on: a steel barrel across the road at the deck's foot.
        var hinge = Parts.Node(root.Transform, "Hinge", new Vector3(0f, 0.02f, gapStart + 0.25f));
        hinge.Transform.LocalRotation = Euler.FromEuler(0f, 0f, 90f);
        Parts.Show(hinge, PrimitiveShape.Cylinder, new Vector3(0.26f, RoadWidth, 0.26f), Paint.Metal);
        for (var side = -1; side <= 1; side += 2)
        {
            var top = Parts.Node(root.Transform, side < 0 ? "PulleyL" : "PulleyR", new Vector3(side * postX, 3.3f, gapStart));
            top.Transform.LocalRotation = Euler.FromEuler(0f, 0f, 90f);
            Parts.Show(top, PrimitiveShape.Cylinder, new Vector3(0.34f, 0.4f, 0.34f), Paint.Metal);
            var end = Parts.Node(deck.Transform, side < 0 ? "ChainEndL" : "ChainEndR",
                new Vector3(side * (HalfRoad - 0.15f), gapEnd - gapStart - 0.1f, 0.25f));
            var chain = Parts.Node(root.Transform, side < 0 ? "ChainL" : "ChainR", Vector3.Zero);
            var link = chain.AddComponent<BridgeChain>();
            link.from = top.Transform;
            link.to = end.Transform;
            link.rend = Parts.Show(chain, PrimitiveShape.Box, new Vector3(0.07f, 1f, 0.07f), Paint.Chain);
        }

        Target(root.Transform, new Vector3(spot.X, spot.Y, gapStart - 0.3f + spot.Ahead), bridge, refs);
    }

    // Speed road: a strip of chevrons that flow back and slow runners while closed (red), and flow ahead and
    // speed them up once open (green).
    private void BuildSpeedRoad(GameObject root, RoadBlockRefs refs, TargetSpot spot)
    {
        var road = Obstacle(root.Transform, "SpeedRoad", ObstacleRefs.SpeedRoad, refs, new Vector3(0f, 0f, ObstacleZ), RaceTags.SpeedRoad);
        Parts.Collide(road.GameObject, new Vector3(RoadWidth, 1f, ObstacleLength - 0.4f), new Vector3(0f, 0.5f, 0f), Body.Trigger);
        var surface = Parts.Box(road.Transform, "Surface", new Vector3(0f, 0.012f, 0f),
            new Vector3(RoadWidth - 0.2f, 0.02f, ObstacleLength - 0.4f), new Paint(_closed.Color, "backchevrons"));
        var mover = surface.AddComponent<MoveTexture>();
        mover.rend = surface.GetComponent<MeshRenderer>();
        mover.rend!.Material.TextureScale = new Vector2(1f, 2.5f);
        mover.scrollSpeed = -0.5f;
        mover.greenTexture = "chevrons";
        mover.redTexture = "backchevrons";
        road.textureMover = mover;
        for (var side = -1; side <= 1; side += 2)
        {
            Parts.Box(road.Transform, side < 0 ? "KerbL" : "KerbR", new Vector3(side * (HalfRoad - 0.06f), 0.04f, 0f),
                new Vector3(0.12f, 0.08f, ObstacleLength - 0.4f), Paint.DarkMetal);
        }

        Target(root.Transform, new Vector3(spot.SideX, spot.SideY, 0.8f), road, refs);
    }

    // End block: road pieces for each road, a "FinishLine" trigger across them, the finish points of all three
    // roads and the podium a leading rival walks to.
    private void BuildEnd(GameObject root, int roads)
    {
        var refs = root.AddComponent<RoadBlockRefs>();
        refs.id = 0;
        refs.length = _endLength;
        var t = root.Transform;
        RoadSurface(t, "Road", 0f, 0f, _endLength);
        var left = roads >= 2 ? -_sideX - HalfRoad : -HalfRoad;
        var right = roads == 3 ? _sideX + HalfRoad : HalfRoad;
        if (roads >= 2)
        {
            RoadSurface(t, "LeftRoad", -_sideX, 0f, _endLength);
        }

        if (roads == 3)
        {
            RoadSurface(t, "RightRoad", _sideX, 0f, _endLength);
        }

        const float finishZ = 2f;
        var span = right - left;
        var centreX = (left + right) / 2f;
        var line = Parts.Node(t, "FinishLine", new Vector3(centreX, 0f, finishZ), RaceTags.FinishLine);
        Parts.Collide(line, new Vector3(span, 3f, 0.3f), new Vector3(0f, 1.5f, 0f), Body.Trigger);
        Parts.Box(line.Transform, "Stripe", new Vector3(0f, 0.02f, 0f), new Vector3(span, 0.02f, 0.8f), Paint.Finish);
        Parts.Box(t, "ArchL", new Vector3(left - 0.3f, 2f, finishZ), new Vector3(0.3f, 4f, 0.3f), Paint.Metal);
        Parts.Box(t, "ArchR", new Vector3(right + 0.3f, 2f, finishZ), new Vector3(0.3f, 4f, 0.3f), Paint.Metal);
        Parts.Box(t, "Banner", new Vector3(centreX, 4.1f, finishZ), new Vector3(span + 0.9f, 0.7f, 0.1f), Paint.Finish);

        refs.leftFinish = Parts.Node(t, "LeftFinish", new Vector3(-_sideX, 0f, finishZ)).Transform;
        refs.middleFinish = Parts.Node(t, "MiddleFinish", new Vector3(0f, 0f, finishZ)).Transform;
        refs.rightFinish = Parts.Node(t, "RightFinish", new Vector3(_sideX, 0f, finishZ)).Transform;

        // The podium stands beside the middle road, out of the way of the ring run.
        var podiumX = roads >= 2 ? -_sideX / 2f : -HalfRoad - 1.2f;
        Podium(t, new Vector3(podiumX, 0f, 7f));
        refs.winnerPosition = Parts.Node(t, "WinnerPosition", new Vector3(podiumX, 1f, 7f)).Transform;
    }

    // A winners' podium that fits between two roads: the tall gold step in the middle (where the leading rival
    // stands, 1 unit up), silver to its left and bronze to its right, each with a white trim and a plinth.
    private static void Podium(Transform parent, Vector3 at)
    {
        var podium = Parts.Node(parent, "Podium", at);
        var p = podium.Transform;
        Step(p, "First", 0f, 0.6f, 1f, Paint.Gold);
        Step(p, "Second", -0.52f, 0.44f, 0.62f, Paint.Silver);
        Step(p, "Third", 0.52f, 0.44f, 0.42f, Paint.Bronze);
        Parts.Box(p, "Plinth", new Vector3(0f, 0.03f, 0f), new Vector3(1.46f, 0.06f, 1.1f), Paint.DarkMetal);
    }

    private static void Step(Transform podium, string name, float x, float width, float height, Paint paint)
    {
        Parts.Box(podium, name, new Vector3(x, height / 2f, 0f), new Vector3(width, height, 0.9f), paint);
        Parts.Box(podium, name + "Trim", new Vector3(x, height - 0.03f, 0f), new Vector3(width, 0.06f, 0.94f), Paint.Trim);
    }

    // Ring block: a bonus ring with a glass pane over the road. Its target swings around the ring's centre; a hit
    // breaks the pane, a runner meeting an unbroken pane ends the ring run.
    private void BuildRing(GameObject root)
    {
        var refs = root.AddComponent<RoadBlockRefs>();
        refs.length = _ringLength;
        var t = root.Transform;
        RoadSurface(t, "Road", 0f, 0f, _ringLength);

        var boost = Parts.Node(t, "SpeedIncrease", new Vector3(0f, 0f, 1f), RaceTags.BonusCircleSpeedIncrease);
        Parts.Collide(boost, new Vector3(RoadWidth, 2.5f, 0.2f), new Vector3(0f, 1.25f, 0f), Body.Trigger);
        Parts.Box(boost.Transform, "Arrows", new Vector3(0f, 0.015f, 0f), new Vector3(RoadWidth - 0.4f, 0.02f, 1f), Paint.Boost);
        refs.speedIncreaseTrigger = boost;

        var centre = new Vector3(0f, 2.4f, _ringDistance);
        var ring = Obstacle(t, "Ring", ObstacleRefs.Ring, refs, centre);
        const int segments = 12;
        const float ringRadius = 1.75f;
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.PI * 2f / segments;
            var piece = Parts.Box(ring.Transform, "Rim" + i, new Vector3(ringRadius * MathF.Sin(a), ringRadius * MathF.Cos(a), 0f),
                new Vector3(0.95f, 0.25f, 0.25f), Paint.Ring);
            piece.Transform.LocalRotation = Euler.FromEuler(0f, 0f, -a * 180f / MathF.PI);
        }

        var pane = Parts.Node(ring.Transform, "Pane", Vector3.Zero, RaceTags.RingGlass);
        Parts.Collide(pane, new Vector3(ringRadius * 2f, ringRadius * 2f, 0.1f), Vector3.Zero, Body.Trigger);
        var disc = Parts.Cylinder(pane.Transform, "Disc", Vector3.Zero, new Vector3(ringRadius * 2f, 0.06f, ringRadius * 2f), Paint.Glass);
        disc.Transform.LocalRotation = Euler.FromEuler(90f, 0f, 0f);
        ring.leftDoor = pane;
        ring.shatteredGlass = Shards(ring.Transform, 8, 0.6f, ringRadius * 2f, Body.Dynamic);

        Target(t, centre + new Vector3(0f, 2f, -0.4f), ring, refs, isGlass: true, size: 0.9f, swings: true);
        var spots = Parts.Node(t, "TargetPositions", Vector3.Zero);
        for (var i = 0; i < 5; i++)
        {
            var a = -1.2f + (i * 0.6f);
            refs.targetPositions.Add(Parts.Node(spots.Transform, "Position" + i,
                centre + new Vector3(2f * MathF.Sin(a), 2f * MathF.Cos(a), -0.4f)).Transform);
        }
    }

    // Chest block: the stop point, then the chest with its lid, confetti and coins.
    private static void BuildChest(GameObject root)
    {
        var refs = root.AddComponent<RoadBlockRefs>();
        refs.length = ChestLength;
        var t = root.Transform;

        // The chest block stands 0.8 beyond the last ring; its road reaches back over that gap.
        RoadSurface(t, "Road", 0f, -0.8f, ChestLength);
        var stop = Parts.Node(t, "ChestBlockStopPoint", new Vector3(0f, 0f, 1.5f), RaceTags.ChestBlockStopPoint);
        Parts.Collide(stop, new Vector3(RoadWidth, 2f, 0.3f), new Vector3(0f, 1f, 0f), Body.Trigger);

        var chestObject = Parts.Node(t, "Chest", new Vector3(0f, 0f, 3.2f));
        var chest = chestObject.AddComponent<ChestRefs>();
        chest.anim = chestObject.AddComponent<ClipPlayer>();
        Parts.Box(chestObject.Transform, "Body", new Vector3(0f, 0.5f, 0f), new Vector3(1.6f, 1f, 1.1f), Paint.Wood);
        Parts.Box(chestObject.Transform, "Band", new Vector3(0f, 0.5f, -0.56f), new Vector3(1.62f, 0.15f, 0.02f), Paint.Gold);
        var lid = Parts.Node(chestObject.Transform, "Lid", new Vector3(0f, 1f, 0.55f));
        Parts.Box(lid.Transform, "LidPanel", new Vector3(0f, 0.18f, -0.55f), new Vector3(1.64f, 0.36f, 1.12f), Paint.Wood);
        Parts.Box(lid.Transform, "Lock", new Vector3(0f, 0.05f, -1.12f), new Vector3(0.25f, 0.3f, 0.06f), Paint.Gold);
        chest.anim.AddClip("Open", 0.6f, static (obj, t) =>
        {
            var lidObject = obj.Transform.Find("Lid");
            if (lidObject != null)
            {
                lidObject.LocalRotation = Euler.FromEuler(-110f * t, 0f, 0f);
            }
        });

        // Effects play when shown; the chest sequence shows them.
        chest.confettiShower = Effect(chestObject.Transform, "ConfettiShower", new Vector3(0f, 3f, 0f), ParticleKind.Confetti, 2f);
        chest.confettiDirectionals.Add(Effect(chestObject.Transform, "ConfettiLeft", new Vector3(-1.6f, 0.5f, 0f), ParticleKind.Confetti, 1f));
        chest.confettiDirectionals.Add(Effect(chestObject.Transform, "ConfettiRight", new Vector3(1.6f, 0.5f, 0f), ParticleKind.Confetti, 1f));
        chest.coinsEffect = Effect(chestObject.Transform, "Coins", new Vector3(0f, 1.3f, 0f), ParticleKind.Coins, 1.5f);
        refs.chest = chest;
    }

    private static GameObject Effect(Transform parent, string name, Vector3 position, ParticleKind kind, float duration)
    {
        var node = Parts.Node(parent, name, position, active: false);
        var effect = node.AddComponent<ParticleEffect>();
        effect.Kind = kind;
        effect.Duration = duration;
        return node;
    }

    /// <summary>Where a block list puts its targets: (X, Y) for targets over or beside the road, (SideX, SideY)
    /// for the press and speed-road targets, and how far the target of a blocking obstacle (door, bridge) stands
    /// beyond its usual place.</summary>
    private readonly record struct TargetSpot(float X, float Y, float SideX, float Ahead = 0f, float SideY = 2.4f);
}
