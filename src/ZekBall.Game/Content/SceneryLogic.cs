using System.Numerics;
using ZekBall.Game.Race;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Content;

/// <summary>
/// Lays the land beside the roads once the level is built: strips of grass in other greens, trees (pines and
/// round ones), bushes and rocks, on the ground below the roads, along the whole level and past the chest. They
/// are placed from the level's own seed, so a level always looks the same and the race's shared generator is
/// never drawn from; nothing stands nearer the middle road than <see cref="ClearX"/>, which keeps the side
/// roads and the follow camera's line of sight free. Shapes only, no colliders; the trees, bushes and rocks are
/// <see cref="MeshRenderer.IsDetail"/>, so a low-quality drawer keeps only the ground and its strips.
/// </summary>
public sealed class SceneryLogic : Component
{
    /// <summary>Nothing stands nearer the middle road's centre line (the side roads' outer edges are at 6).</summary>
    public const float ClearX = 8.5f;

    /// <summary>Nothing stands farther aside than this (the ground goes on, in fog).</summary>
    public const float FarX = 38f;

    /// <summary>Height of the ground's top below the roads.</summary>
    public const float GroundY = -2.5f;

    /// <summary>Scenery begins this far behind the start and ends this far past the chest.</summary>
    public const float Margin = 40f;

    private static readonly Color[] Leaves =
    [
        new(0.2f, 0.52f, 0.24f), new(0.27f, 0.6f, 0.22f), new(0.16f, 0.45f, 0.3f), new(0.36f, 0.62f, 0.2f),
    ];

    private static readonly Color[] Grass = [new(0.38f, 0.66f, 0.3f), new(0.48f, 0.74f, 0.36f), new(0.34f, 0.6f, 0.34f)];

    private static readonly Color[] Stone = [new(0.55f, 0.55f, 0.58f), new(0.62f, 0.6f, 0.56f), new(0.48f, 0.5f, 0.54f)];

    private static readonly Color Bark = new(0.45f, 0.3f, 0.18f);

    public LevelFeature? _levelFeature;

    /// <summary>Parent of everything laid; null until the level is built.</summary>
    public GameObject? scenery;

    protected override void Awake() => _levelFeature = FindObjectOfType<LevelFeature>(includeInactive: true);

    protected override void OnEnable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.LevelInitialized += LevelInitialized;
        }
    }

    protected override void OnDisable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.LevelInitialized -= LevelInitialized;
        }
    }

    /// <summary>The <see cref="LevelFeature.LevelInitialized"/> handler: lays the scenery of the level just built.</summary>
    public void LevelInitialized()
    {
        if (_levelFeature == null || scenery != null)
        {
            return;
        }

        var end = _levelFeature.chestBlock != null && !_levelFeature.chestBlock.GameObject.IsDestroyed
            ? _levelFeature.chestBlock.Transform.Position.Z + RaceTemplates.ChestLength
            : 200f;
        scenery = Lay(GameObject.Scene, SeedOf(_levelFeature), -Margin, end + Margin);
    }

    /// <summary>
    /// The level's seed: the roads' seed when the race was told one, else one worked out from the level's numbers,
    /// the same in every process (no per-process string or hash seeds).
    /// </summary>
    public static int SeedOf(LevelFeature level)
    {
        if (level.roadSeed is { } told)
        {
            return told;
        }

        unchecked
        {
            var seed = (level.levelNumber * 7919) + (level.levelNumInList * 104729) + (level.levelSettings.roadsNum * 31);
            return level.CurrentLevel != null ? seed ^ 0x5bd1e995 : seed;
        }
    }

    /// <summary>Lays scenery from <paramref name="fromZ"/> to <paramref name="toZ"/> under a new "Scenery" object.</summary>
    public static GameObject Lay(Scene scene, int seed, float fromZ, float toZ)
    {
        var root = new GameObject("Scenery", scene);
        for (var side = -1; side <= 1; side += 2)
        {
            // A generator per side and layer: how far a level runs changes only its far end, not the rest.
            var random = new Random(unchecked((seed * 4) + side + 1));
            for (var z = fromZ + Range(random, 0f, 4f); z < toZ; z += Range(random, 12f, 30f))
            {
                GrassStrip(root.Transform, random, side, z);
            }

            random = new Random(unchecked((seed * 4) + side + 2));
            for (var z = fromZ + Range(random, 0f, 3f); z < toZ; z += Range(random, 4f, 8f))
            {
                // Most pieces stand near the roads, where the camera sees them; a few farther out.
                var t = (float)random.NextDouble();
                var x = side * (ClearX + 1f + (t * t * (FarX - ClearX - 1f)));
                var at = new Vector3(x, GroundY, z + Range(random, -1.5f, 1.5f));
                var kind = random.Next(10);
                if (kind < 4)
                {
                    Pine(root.Transform, random, at);
                }
                else if (kind < 6)
                {
                    RoundTree(root.Transform, random, at);
                }
                else if (kind < 8)
                {
                    Rock(root.Transform, random, at);
                }
                else
                {
                    Bush(root.Transform, random, at);
                }
            }
        }

        return root;
    }

    private static void GrassStrip(Transform parent, Random random, int side, float z)
    {
        var width = Range(random, 2f, 6f);
        var length = Range(random, 10f, 26f);
        var x = side * Range(random, ClearX - 2f + (width / 2f), FarX);
        Show(parent, "Grass", PrimitiveShape.Plane, new Vector3(x, GroundY + 0.02f, z), new Vector3(width, 1f, length), Pick(random, Grass), 0f).IsDetail = false;
    }

    private static void Pine(Transform parent, Random random, Vector3 at)
    {
        var scale = Range(random, 0.8f, 1.5f);
        var trunk = 1.4f * scale;
        Show(parent, "Trunk", PrimitiveShape.Cylinder, at + new Vector3(0f, trunk / 2f, 0f), new Vector3(0.35f * scale, trunk, 0.35f * scale), Bark, 0f);
        var leaves = Pick(random, Leaves);
        var low = 3f * scale;
        Show(parent, "Pine", PrimitiveShape.Cone, at + new Vector3(0f, trunk + (low / 2f) - (0.4f * scale), 0f), new Vector3(2.2f * scale, low, 2.2f * scale), leaves, Range(random, 0f, 360f));
        var high = 2.2f * scale;
        Show(parent, "PineTop", PrimitiveShape.Cone, at + new Vector3(0f, trunk + low + (high / 2f) - (1.4f * scale), 0f), new Vector3(1.5f * scale, high, 1.5f * scale), leaves, Range(random, 0f, 360f));
    }

    private static void RoundTree(Transform parent, Random random, Vector3 at)
    {
        var scale = Range(random, 0.8f, 1.4f);
        var trunk = 2f * scale;
        Show(parent, "Trunk", PrimitiveShape.Cylinder, at + new Vector3(0f, trunk / 2f, 0f), new Vector3(0.4f * scale, trunk, 0.4f * scale), Bark, 0f);
        var crown = Range(random, 2.4f, 3.2f) * scale;
        Show(parent, "Crown", PrimitiveShape.Sphere, at + new Vector3(0f, trunk + (crown * 0.35f), 0f), new Vector3(crown, crown * 0.9f, crown), Pick(random, Leaves), 0f);
    }

    private static void Rock(Transform parent, Random random, Vector3 at)
    {
        var size = new Vector3(Range(random, 1.2f, 2.6f), Range(random, 0.8f, 1.7f), Range(random, 1.2f, 2.6f));
        Show(parent, "Rock", PrimitiveShape.Rock, at + new Vector3(0f, size.Y * 0.3f, 0f), size, Pick(random, Stone), Range(random, 0f, 360f));
    }

    private static void Bush(Transform parent, Random random, Vector3 at)
    {
        var size = Range(random, 1.2f, 2f);
        Show(parent, "Bush", PrimitiveShape.Sphere, at + new Vector3(0f, size * 0.3f, 0f), new Vector3(size, size * 0.7f, size), Pick(random, Leaves), 0f);
    }

    private static MeshRenderer Show(Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size, Color color, float yawDegrees)
    {
        var node = new GameObject(name, parent);
        node.Transform.Position = position;
        if (yawDegrees != 0f)
        {
            node.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        }

        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Size = size;
        renderer.Material = new Material(color);
        renderer.IsDetail = true;
        return renderer;
    }

    private static float Range(Random random, float min, float max) => min + ((float)random.NextDouble() * (max - min));

    private static Color Pick(Random random, Color[] colors) => colors[random.Next(colors.Length)];
}
