/*
 * Lays out a level's track from block templates, with the block numbers coming from text rows
 * (SpawnRoads), a tournament asset (SpawnTournamentRoads) or random draws (SpawnRoadsRandomRoads).
 * Each builder places its roads through PlaceBlock, which also files the block's target under its
 * side and adds to the ball count, then lets EndZ choose where the finish stands and BuildTail
 * append it. Lengths seen on the way are cached per template for FillSideRoad, which has to know
 * whether a block fits before placing it. The builders add to the target lists and
 * BallCountInLevel without resetting them, so a second build on the same instance would pile onto
 * the first.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;

namespace ZekBall.Game.Race;

/// <summary>
/// The road builders. A road is its blocks end to end along +Z from Z = 0: the middle road at X = 0, the left at
/// −leftRightRoadsXDelta, the right at +leftRightRoadsXDelta. Every level ends with the same tail: the end block,
/// the bonus ring blocks and the chest block 0.8 beyond the last ring. Templates are <see cref="Prefab"/>s whose
/// root carries <see cref="RoadBlockRefs"/>.
/// </summary>
public sealed partial class LevelFeature
{
    public const string LevelsLeftResource = "levelsLeft";
    public const string LevelsMiddleResource = "levelsMiddle";
    public const string LevelsRightResource = "levelsRight";

    /// <summary>Overshooting draws tried for one side-road position before block 0 is taken.</summary>
    public const int MaxOvershootRetries = 32;

    /// <summary>
    /// Slack for the rounding that builds up when block lengths are summed; roads closer than this
    /// count as equally long.
    /// </summary>
    private const float LengthTolerance = 1e-3f;
    private const float ChestGap = 0.8f;

    /// <summary>
    /// Block length by template, filled by PlaceBlock from real blocks and by LengthOf from a
    /// probe. It relies on all copies of a template having the same length.
    /// </summary>
    private readonly Dictionary<Prefab, float> _templateLengths = new();

    public LevelSettings levelSettings = new();

    /// <summary>Parents of the middle, left and right road blocks; the scene root when unset.</summary>
    public GameObject? playerRoad;

    public GameObject? leftRoad;

    public GameObject? rightRoad;

    /// <summary>Side-road block templates, indexed by block number.</summary>
    public List<Prefab> roadBlockTemplates = new();

    /// <summary>Middle-road templates for 3-road levels, 1-road levels and every tournament level.</summary>
    public List<Prefab> middleRoadBlockTemplates3Roads = new();

    /// <summary>Middle-road templates for 2-road generated and data levels.</summary>
    public List<Prefab> middleRoadBlockTemplates2Roads = new();

    public Prefab? endBlockTemplate;

    public Prefab? endBlockTwoRoadsTemplate;

    /// <summary>
    /// SpawnRoads takes this one when levelNumInList is 1 or less, whatever the number of roads.
    /// </summary>
    public Prefab? endBlockOneRoadTemplate;

    public Prefab? ringBlockTemplate;

    public Prefab? chestBlockTemplate;

    /// <summary>Reads "levelsLeft", "levelsMiddle" and "levelsRight" into <see cref="levels"/>, one row per line.</summary>
    public void LoadLevelsData()
    {
        // The left file must be read first: it creates the rows, with the zero-based line index as
        // id, and FillRows can then just fill rows that exist.
        levels.Clear();
        var left = ReadLines(LevelsLeftResource);
        for (var i = 0; i < left.Count; i++)
        {
            var row = new LevelsRefs(i);
            ParseBlocks(left[i], LevelsLeftResource, i, row.leftBlocks);
            levels.Add(row);
        }

        FillRows(LevelsMiddleResource, static row => row.playerBlocks);
        FillRows(LevelsRightResource, static row => row.rightBlocks);
    }

    /// <summary>Data-driven roads: the row of line <see cref="levelNumber"/> of the level files (level 1).</summary>
    public void SpawnRoads()
    {
        LoadLevelsData();
        // Level numbers start at 1 and rows at 0, so level 3 reads the third line, levels[2].
        var rowIndex = levelNumber - 1;
        LevelsRefs row;
        if (rowIndex >= 0 && rowIndex < levels.Count)
        {
            row = levels[rowIndex];
        }
        else
        {
            Host.Log.Warning("level data has no line " + levelNumber + " (" + levels.Count
                + " lines); the level is only its finish");
            row = new LevelsRefs(rowIndex);
        }

        var roads = levelSettings.roadsNum;
        var x = levelSettings.leftRightRoadsXDelta;
        // Roads are built left, middle, right, so lastLength ends up as the right road's length
        // with three roads and the middle's with one or two. EndZ compares it with the longest.
        var lastLength = 0f;
        var longest = 0f;
        if (roads > 1)
        {
            lastLength = PlaceRoad(row.leftBlocks, roadBlockTemplates, leftRoad, -x, TargetRefs.Left, 2);
            longest = lastLength;
        }

        var middle = roads == 2 ? middleRoadBlockTemplates2Roads : middleRoadBlockTemplates3Roads;
        lastLength = PlaceRoad(row.playerBlocks, middle, playerRoad, 0f, TargetRefs.Middle, 2);
        longest = MathF.Max(longest, lastLength);
        if (roads == 3)
        {
            lastLength = PlaceRoad(row.rightBlocks, roadBlockTemplates, rightRoad, x, TargetRefs.Right, 2);
            longest = MathF.Max(longest, lastLength);
        }

        var firstLevel = levelNumInList <= 1;
        var end = firstLevel ? endBlockOneRoadTemplate : roads == 3 ? endBlockTemplate : endBlockTwoRoadsTemplate;
        // Here the ring count follows the position in the list, 5 on the first level and 10 after
        // it, not the number of roads as in the other two builders.
        BuildTail(end, firstLevel ? 5 : 10, EndZ(lastLength, longest));
    }

    /// <summary>Tournament roads from the asset "TournamentLevels/Level_{levelNumber}"; returns the asset.</summary>
    public Level SpawnTournamentRoads()
    {
        var path = string.Format(CultureInfo.InvariantCulture, Level.AssetPathFormat, levelNumber);
        var level = Host.Resources.LoadJson<Level>(path);
        if (level == null)
        {
            Host.Log.Warning("tournament level '" + path + "' is missing; the level is only its finish, no stakes");
            // The default level has two roads, empty block lists and zero stakes, so the tail is
            // built at Z = 0 and the caller still gets an object.
            level = new Level();
        }

        // A JSON null overwrites the lists' initialisers, and PlaceRoad reads Count without a null
        // check.
        level.LeftRoadNums ??= new List<int>();
        level.MiddleRoadNums ??= new List<int>();
        level.RightRoadNums ??= new List<int>();
        if (level.RoadsCount is not (2 or 3))
        {
            Host.Log.Warning("tournament level '" + path + "' has RoadsCount " + level.RoadsCount + "; 2 roads used");
            // Corrected on the asset object itself, so the caller that receives it also sees 2.
            level.RoadsCount = 2;
        }

        var x = levelSettings.leftRightRoadsXDelta;
        // The road count comes from the asset, not from levelSettings. A target block on a side
        // road adds 1 ball here, where SpawnRoads adds 2.
        var middle = PlaceRoad(level.MiddleRoadNums, middleRoadBlockTemplates3Roads, playerRoad, 0f, TargetRefs.Middle, 2);
        var last = PlaceRoad(level.LeftRoadNums, roadBlockTemplates, leftRoad, -x, TargetRefs.Left, 1);
        var longest = MathF.Max(middle, last);
        if (level.RoadsCount == 3)
        {
            last = PlaceRoad(level.RightRoadNums, roadBlockTemplates, rightRoad, x, TargetRefs.Right, 1);
            longest = MathF.Max(longest, last);
        }

        var three = level.RoadsCount == 3;
        BuildTail(three ? endBlockTemplate : endBlockTwoRoadsTemplate, three ? 5 : 10, EndZ(last, longest));
        return level;
    }

    /// <summary>Generated roads for single-race levels after the first; <c>levelSettings.roadsNum</c> is 2 or 3.</summary>
    public void SpawnRoadsRandomRoads()
    {
        // The draws share Host.Random, so after a reseed their order decides the layout; adding or
        // moving a draw changes the track for the same seed.
        var random = Host.Random;
        var roads = levelSettings.roadsNum;
        var roadLength = levelSettings.roadLength;
        var middleTemplates = roads == 2 ? middleRoadBlockTemplates2Roads : middleRoadBlockTemplates3Roads;

        var sum = 0f;
        if (middleTemplates.Count == 0)
        {
            Host.Log.Warning("no middle-road block templates; the level is only its finish");
        }
        else
        {
            for (var i = 0; i < roadLength; i++)
            {
                // Block 0 is the plain choice: it fills the first three positions and two thirds
                // of the later ones. The remaining third draws from the whole list, block 0
                // included, so with 5 templates another block turns up 1/3 * 4/5, about 27 percent
                // of the time.
                var index = 0;
                if (i >= 3 && random.Range(0, 3) == 0)
                {
                    index = random.Range(0, middleTemplates.Count);
                }

                var block = PlaceBlock(middleTemplates[index], playerRoad, 0f, sum, TargetRefs.Middle, 2);
                sum += block?.length ?? 0f;
            }
        }

        var x = levelSettings.leftRightRoadsXDelta;
        // The middle road is built first because its length, sum, is the goal that the side roads
        // are filled up to.
        var last = FillSideRoad(sum, leftRoad, -x, TargetRefs.Left, rightRoadRule: false);
        if (roads == 3)
        {
            last = FillSideRoad(sum, rightRoad, x, TargetRefs.Right, rightRoadRule: true);
        }

        var three = roads == 3;
        // A side road stops at sum within the tolerance, so comparing the last road with sum is
        // enough to find the longest.
        BuildTail(three ? endBlockTemplate : endBlockTwoRoadsTemplate, three ? 5 : 10, EndZ(last, MathF.Max(last, sum)));
    }

    /// <summary>
    /// Swings a ring target on an arc of radius r (1 to 3 by default, see <see cref="LevelSettings"/>) around its obstacle's centre, back and forth between
    /// −2 and +2 radians from straight above it, forever; run it on the target so it ends with the target.
    /// </summary>
    public IEnumerator TargetCircleMove(TargetRefs target)
    {
        var random = Host.Random;
        // The random delay, radius and speed keep the rings from swinging in step.
        yield return Wait.Seconds(random.Range(0.1f, 0.5f));
        var radius = random.Range(levelSettings.ringSwingRadiusMin, levelSettings.ringSwingRadiusMax);
        // Read once, after the delay: without an obstacle the target circles the place where it
        // stands at this moment.
        var centre = target.obstacle != null ? target.obstacle.Transform.Position : target.Transform.Position;
        var speed = random.Range(levelSettings.ringSwingSpeedMin, levelSettings.ringSwingSpeedMax);

        // A linear yoyo of the angle from -2 to 2 rad at `speed` rad/s: `travel` runs along the 4 rad path and back.
        var travel = 0f;
        while (true)
        {
            yield return Wait.EndOfFrame;
            // The path is 4 rad out and 4 back, so travel wraps at 8. Travel 3 gives angle 1 going
            // out, travel 5 gives 1 again coming back, and both ends of the cycle meet at −2.
            travel = (travel + (Host.Time.DeltaTime * speed)) % 8f;
            var angle = travel <= 4f ? travel - 2f : 6f - travel;
            var position = target.Transform.Position;
            target.Transform.Position = new Vector3(
                centre.X + (radius * MathF.Sin(angle)), centre.Y + (radius * MathF.Cos(angle)), position.Z);
        }
    }

    /// <summary>
    /// Draws blocks until the road reaches sum and returns the length it got to. The loop must end:
    /// each pass either places a block of positive length or counts an overshoot, and at
    /// MaxOvershootRetries block 0 is forced, which fits or ends the road.
    /// </summary>
    private float FillSideRoad(float sum, GameObject? parent, float x, string side, bool rightRoadRule)
    {
        var templates = roadBlockTemplates;
        var z = 0f;
        if (sum <= 0f)
        {
            return z;
        }

        if (templates.Count == 0)
        {
            Host.Log.Warning("no side-road block templates; the " + side + " road stays empty");
            return z;
        }

        var random = Host.Random;
        var roadLength = levelSettings.roadLength;
        var j = 0;
        var overshoots = 0;
        while (z < sum - LengthTolerance)
        {
            var index = random.Range(0, 3) == 0 ? random.Range(0, templates.Count) : 0;
            // A forced position takes block 0 whatever was drawn. With roadLength 10 the left road
            // may vary at positions 3 to 8, while the right road is forced up to position 7 and
            // may vary from 8 on.
            var forced = rightRoadRule ? j < 3 || j < roadLength - 2 : j < 3 || j > roadLength - 2;
            if (forced || overshoots >= MaxOvershootRetries)
            {
                index = 0;
            }

            var length = LengthOf(templates[index]);
            // A length of zero or less would never advance z, so it is refused like a block that
            // is too long. With sum 30 and z 25, a block of 10 is refused and one of 5 closes the
            // road.
            if (length <= 0f || z + length > sum + LengthTolerance)
            {
                // Nothing is left to fall back on after block 0, so the road ends short and EndZ
                // decides where the finish goes.
                if (index == 0)
                {
                    Host.Log.Warning("the " + side + " road cannot end at " + sum + " with block 0 (length " + length
                        + "); it ends at " + z);
                    return z;
                }

                overshoots++;
                continue;
            }

            var block = PlaceBlock(templates[index], parent, x, z, side, 1);
            z += block?.length ?? length;
            j++;
            // The retries are counted per position, so each placed block starts the count anew.
            overshoots = 0;
        }

        return z;
    }

    /// <summary>
    /// Places the listed blocks end to end and returns the road's length. A bad index is skipped
    /// without leaving a gap, as z does not move; award is the number of balls that each block with
    /// a target adds.
    /// </summary>
    private float PlaceRoad(List<int> indices, List<Prefab> templates, GameObject? parent, float x, string side, int award)
    {
        var z = 0f;
        for (var i = 0; i < indices.Count; i++)
        {
            var index = indices[i];
            if (index < 0 || index >= templates.Count)
            {
                Host.Log.Warning("block index " + index + " of the " + side + " road is outside its "
                    + templates.Count + " templates; skipped");
                continue;
            }

            var block = PlaceBlock(templates[index], parent, x, z, side, award);
            z += block?.length ?? 0f;
        }

        return z;
    }

    /// <summary>
    /// Creates one block and registers it with the level. Returns null for a template without
    /// RoadBlockRefs, whose copy is removed again; callers then add no length for it.
    /// </summary>
    private RoadBlockRefs? PlaceBlock(Prefab template, GameObject? parent, float x, float z, string side, int award)
    {
        var obj = Host.Instantiate(template, new Vector3(x, 0f, z), Quaternion.Identity, parent?.Transform);
        var block = obj.GetComponent<RoadBlockRefs>();
        if (block == null)
        {
            Host.Log.Warning("block template '" + template.Name + "' has no RoadBlockRefs; removed");
            Host.DestroyImmediate(obj);
            return null;
        }

        // Notes the length in passing, which saves LengthOf a probe of this template later.
        _templateLengths.TryAdd(template, block.length);
        var target = block.target;
        if (target == null)
        {
            return block;
        }

        target.side = side;
        // Jars on the side roads are left out of the side lists, while the middle list takes them
        // too. A listed or unlisted target still earns its award below; a block without a target
        // has already returned.
        if (side == TargetRefs.Middle)
        {
            middleTargets.Add(target);
        }
        else if (target.obstacle == null || target.obstacle.obstacleType != ObstacleRefs.Jar)
        {
            (side == TargetRefs.Left ? leftTargets : rightTargets).Add(target);
        }

        BallCountInLevel += award;
        return block;
    }

    // Every level ends with the same tail: end block, n rings whose targets swing, the chest 0.8 beyond.
    private void BuildTail(Prefab? endTemplate, int rings, float endZ)
    {
        // z is the running end of the track. With the roads ending at 100, an end block of 20 and
        // five rings of 8, the chest stands at 160.8.
        var z = endZ;
        if (endTemplate == null)
        {
            Host.Log.Warning("no end block template; the level has no finish");
        }
        else
        {
            endBlock = Host.Instantiate(endTemplate, new Vector3(0f, 0f, endZ), Quaternion.Identity).GetComponent<RoadBlockRefs>();
            z += endBlock?.length ?? 0f;
        }

        // Three balls for each ring: 15 for five rings, 30 for ten.
        BallCountInLevel += 3 * rings;
        if (ringBlockTemplate == null)
        {
            Host.Log.Warning("no ring block template; the level has no bonus rings");
        }
        else
        {
            for (var i = 0; i < rings; i++)
            {
                var ring = Host.Instantiate(ringBlockTemplate, new Vector3(0f, 0f, z), Quaternion.Identity).GetComponent<RoadBlockRefs>();
                if (ring == null)
                {
                    continue;
                }

                var target = ring.target;
                if (target != null)
                {
                    if (ring.targetPositions.Count > 0)
                    {
                        // Moved before its routine starts, since TargetCircleMove may take the
                        // target's own position as the centre of the swing.
                        target.Transform.Position = ring.targetPositions[Host.Random.Range(0, ring.targetPositions.Count)].Position;
                    }

                    target.StartRoutine(TargetCircleMove(target));
                    // Ring targets carry the middle side but are not added to middleTargets here.
                    target.side = TargetRefs.Middle;
                }

                z += ring.length;
            }
        }

        if (chestBlockTemplate == null)
        {
            Host.Log.Warning("no chest block template; the level has no chest");
            return;
        }

        var chest = Host.Instantiate(chestBlockTemplate, new Vector3(0f, 0f, z), Quaternion.Identity);
        chest.Transform.Position += new Vector3(0f, 0f, ChestGap);
        chestBlock = chest.GetComponent<RoadBlockRefs>();
    }

    // The end block stands where the road built last ends; roads that disagree (bad data) put it past the longest.
    private float EndZ(float lastRoad, float longest)
    {
        // Roads of 90 and 100 put the finish at 100 with a warning if the shorter was built last;
        // a gap of 0.0005 is taken as rounding and the last road's end is used.
        if (longest - lastRoad > LengthTolerance)
        {
            Host.Log.Warning("roads of level " + levelNumber + " differ in length (" + lastRoad + " and " + longest
                + "); the finish stands at " + longest);
            return longest;
        }

        return lastRoad;
    }

    /// <summary>
    /// Gives a template's length without leaving a block in the scene. A template without
    /// RoadBlockRefs gets 0, which is cached as well and which FillSideRoad treats as not fitting.
    /// </summary>
    private float LengthOf(Prefab template)
    {
        if (_templateLengths.TryGetValue(template, out var length))
        {
            return length;
        }

        // Learn the length from one throw-away copy; the cache spares building blocks that would overshoot.
        var probe = Host.Instantiate(template);
        length = probe.GetComponent<RoadBlockRefs>()?.length ?? 0f;
        Host.DestroyImmediate(probe);
        _templateLengths[template] = length;
        return length;
    }

    /// <summary>
    /// One entry per line, or an empty list when the resource is missing. Blank lines in between
    /// are kept, because a line's index stands for its level.
    /// </summary>
    private List<string> ReadLines(string resource)
    {
        var lines = new List<string>();
        var text = Host.Resources.LoadText(resource);
        if (text == null)
        {
            return lines;
        }

        // A carriage return before the line feed stays on the line; ParseBlocks trims it away.
        lines.AddRange(text.Split('\n'));

        // The line feed that ends the last line opens no new one.
        if (lines.Count > 0 && lines[^1].Trim().Length == 0)
        {
            lines.RemoveAt(lines.Count - 1);
        }

        return lines;
    }

    private void FillRows(string resource, Func<LevelsRefs, List<int>> blocksOf)
    {
        var lines = ReadLines(resource);
        for (var i = 0; i < lines.Count; i++)
        {
            // Rows normally sit at the index equal to their id, so that is tried before searching
            // the list.
            var row = i < levels.Count && levels[i].id == i ? levels[i] : levels.Find(r => r.id == i);
            if (row == null)
            {
                Host.Log.Warning("'" + resource + "' line " + (i + 1) + " has no matching line in '"
                    + LevelsLeftResource + "'; ignored");
                continue;
            }

            ParseBlocks(lines[i], resource, i, blocksOf(row));
        }
    }

    /// <summary>
    /// Fills the given list in place from comma-separated numbers: "0, 3,x" gives 0 and 3 and a
    /// warning for x. The range is not checked here, so a negative or too large number passes and
    /// is skipped later by PlaceRoad.
    /// </summary>
    private void ParseBlocks(string line, string resource, int index, List<int> blocks)
    {
        blocks.Clear();
        if (line.Trim().Length == 0)
        {
            Host.Log.Warning("'" + resource + "' line " + (index + 1) + " is empty; that road has no blocks");
            return;
        }

        foreach (var part in line.Split(','))
        {
            if (int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            {
                blocks.Add(number);
            }
            else
            {
                Host.Log.Warning("'" + resource + "' line " + (index + 1) + ": '" + part.Trim()
                    + "' is not a block number; skipped");
            }
        }
    }
}
