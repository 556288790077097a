/*
 * Answers each target hit that the level raises through BallHitTarget, subscribed while the
 * component is enabled. TargetHit first lets the target react and edits the rivals' lists, then
 * runs the obstacle's action chosen by its type, and last starts the board's flash. The target and
 * its obstacle each carry their own open flag, and one hit moves both, so code that changes one
 * alone puts them out of step. The rivals' behaviour routines later read the lists edited here.
 * Steps that come later, such as fades, shrinking and destruction, run as static callbacks that
 * get their object as a state argument.
 */
using System.Numerics;
using ZekBall.Game.Player;
using ZekBall.Game.Rivals;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Tweening;

namespace ZekBall.Game.Race;

/// <summary>
/// Reacts to every hit of a target, whoever threw: an ordinary target toggles closed ⇄ open and its obstacle
/// follows; a glass target breaks its obstacle for good. A hit also updates the rivals' to-do lists (when there
/// are rivals) and releases a runner waiting at a door's stop line.
/// </summary>
public sealed class TargetHitLogic : Component
{
    /// <summary>
    /// Null when neither this object nor the scene has a level; the colours and road count then
    /// fall back to fixed values and no hit arrives by event.
    /// </summary>
    public LevelFeature? _levelFeature;

    /// <summary>
    /// TargetBoard.Awake reads this field through the level's object and searches the scene itself
    /// when it is null.
    /// </summary>
    public HandsFeature? _handsFeature;

    /// <summary>
    /// Null in a scene without rivals; LeftEnemy and RightEnemy are then null and each list update
    /// is skipped.
    /// </summary>
    public EnemiesFeature? _enemiesFeature;

    // Sized ahead for a break's pieces (eight today), so the first break of a race does not grow them.
    private readonly List<MeshRenderer> _pieces = new(16);
    /// <summary>
    /// Scratch list for RingAction, emptied after use so that it keeps no reference to shards that
    /// are gone.
    /// </summary>
    private readonly List<Rigidbody> _shardBodies = new(16);

    protected override void Awake()
    {
        _levelFeature = GetComponent<LevelFeature>() ?? FindObjectOfType<LevelFeature>(includeInactive: true);
        _handsFeature = FindObjectOfType<HandsFeature>(includeInactive: true);
        _enemiesFeature = FindObjectOfType<EnemiesFeature>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        // Paired with OnDisable: each enable adds one handler and each disable takes it away, so a
        // hit is not handled twice after a re-enable. A doubled handler would toggle a target open
        // and straight back.
        if (_levelFeature != null)
        {
            _levelFeature.BallHitTarget += TargetHit;
        }
    }

    protected override void OnDisable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.BallHitTarget -= TargetHit;
        }
    }

    private Color CloseColor => _levelFeature?.levelSettings.closeColor ?? Color.Red;

    private Color OpenColor => _levelFeature?.levelSettings.openColor ?? Color.Green;

    /// <summary>
    /// Without a level this is 1, which also keeps the right rival out of the jar and middle-target
    /// updates below, since those ask for 3 roads.
    /// </summary>
    private int RoadsNum => _levelFeature?.levelSettings.roadsNum ?? 1;

    /// <summary>
    /// Looked up again on each read, because a rival can be destroyed during the race; Alive turns
    /// a destroyed one into null so that callers need only a null test.
    /// </summary>
    private EnemyRefs? LeftEnemy => Alive(_enemiesFeature?.leftEnemy);

    private EnemyRefs? RightEnemy => Alive(_enemiesFeature?.rightEnemy);

    /// <summary>The <see cref="LevelFeature.BallHitTarget"/> handler.</summary>
    public void TargetHit(TargetRefs currentTarget)
    {
        if (currentTarget == null || currentTarget.IsDestroyed)
        {
            return;
        }

        // The board flashes when it was switched on at the hit, even if the hit hides it.
        var board = currentTarget.board;
        // Must be read before the two reactions below: a glass or jar action switches the target's
        // object off, and the board would then no longer count as active.
        var flashes = board != null && board.IsActiveAndEnabled;
        ColorizeTarget(currentTarget);
        // A target without a living obstacle still toggles, recolours and flashes; only the
        // obstacle step is left out.
        if (currentTarget.obstacle != null && !currentTarget.obstacle.IsDestroyed)
        {
            ObstacleAction(currentTarget.obstacle);
        }

        if (flashes)
        {
            board!.Hit(currentTarget);
        }
    }

    /// <summary>The target's own reaction and the rivals' lists.</summary>
    public void ColorizeTarget(TargetRefs currentTarget)
    {
        // Breaking targets go one way: open becomes true and is not set back here, and the return
        // skips the shake, the recolouring and the toggle.
        if (currentTarget.isGlass)
        {
            _levelFeature?.RaiseBallHitGlass();
            currentTarget.open = true;
            // The side names the road, so only the rival on that road can have this target among
            // its own. Removing a target that is not listed changes nothing.
            if (currentTarget.side == TargetRefs.Left)
            {
                LeftEnemy?.targets.Remove(currentTarget);
            }
            else if (currentTarget.side == TargetRefs.Right)
            {
                RightEnemy?.targets.Remove(currentTarget);
            }

            // A jar in the middle is kept in the rivals' separate jars lists. The right rival's
            // list is touched only in a three-road level.
            if (currentTarget.obstacle?.obstacleType == ObstacleRefs.Jar && currentTarget.side == TargetRefs.Middle)
            {
                LeftEnemy?.jars.Remove(currentTarget);
                if (RoadsNum == 3)
                {
                    RightEnemy?.jars.Remove(currentTarget);
                }
            }

            return;
        }

        currentTarget.ballHitEffect?.Play();
        _levelFeature?.RaiseBallHitTargetNonGlass();
        currentTarget.Transform.ShakeScale(0.3f, new Vector3(0.1f), 10, 90f, true);
        var position = currentTarget.Transform.Position;
        // The flag still holds the state before the hit. A closed target turns open and takes
        // OpenColor; the next hit finds it open, closes it and gives it CloseColor.
        if (currentTarget.open)
        {
            currentTarget.open = false;
            Colorize(currentTarget.rend, CloseColor);

            // A rival re-opens what the player closed on its road, when the target is still ahead of it.
            var rival = currentTarget.side == TargetRefs.Left ? LeftEnemy
                : currentTarget.side == TargetRefs.Right ? RightEnemy
                : null;
            if (rival != null)
            {
                var rivalPosition = rival.Transform.Position;
                // All three tests must pass: ahead in Z, more than 1 unit away, and not yet
                // listed. With the rival at Z 40, a target at Z 55 is listed and one at Z 39 is
                // not.
                if (position.Z > rivalPosition.Z && Vector3.Distance(position, rivalPosition) > 1f
                    && !rival.targets.Contains(currentTarget))
                {
                    // Goes in at the front because the rival's check looks only at the first
                    // entry; at the end it would wait behind targets farther on.
                    rival.targets.Insert(0, currentTarget);
                }
            }
        }
        else
        {
            currentTarget.open = true;
            Colorize(currentTarget.rend, OpenColor);

            // A rival behind an obstacle the player opened will try to close it.
            if (currentTarget.side == TargetRefs.Middle && currentTarget.obstacle?.obstacleType != ObstacleRefs.LeftDoor)
            {
                var left = LeftEnemy;
                if (left != null && left.Transform.Position.Z < position.Z)
                {
                    // Added at the end, so the rival deals with player targets in the order in
                    // which they were opened.
                    left.playerTargets.Add(currentTarget);
                }

                var right = RightEnemy;
                if (RoadsNum == 3 && right != null && right.Transform.Position.Z < position.Z)
                {
                    right.playerTargets.Add(currentTarget);
                }
            }
        }
    }

    /// <summary>Runs the obstacle's action by its type; an unknown type does nothing.</summary>
    public void ObstacleAction(ObstacleRefs currentObstacle)
    {
        // The toggling actions decide by the obstacle's own open flag, not the target's. Glass,
        // Jar and Ring do not look at the flag and simply break.
        switch (currentObstacle.obstacleType)
        {
            case ObstacleRefs.Door:
                DoorAction(currentObstacle);
                break;
            case ObstacleRefs.LeftDoor:
                LeftDoorAction(currentObstacle);
                break;
            case ObstacleRefs.Glass:
                GlassAction(currentObstacle);
                break;
            case ObstacleRefs.Jar:
                JarAction(currentObstacle);
                break;
            case ObstacleRefs.Hummer:
                HummerAction(currentObstacle);
                break;
            case ObstacleRefs.Press:
                PressAction(currentObstacle);
                break;
            case ObstacleRefs.Bridge:
                BridgeAction(currentObstacle);
                break;
            case ObstacleRefs.Ring:
                RingAction(currentObstacle);
                break;
            case ObstacleRefs.SpeedRoad:
                SpeedRoadAction(currentObstacle);
                break;
        }
    }

    /// <summary>Lets the runner waiting at the obstacle's stop line go: speed 5 (and StartRun for the player).</summary>
    public void ReleaseWaitingRunner(ObstacleRefs obstacle)
    {
        // One slot per obstacle holds whoever waits there. It is cleared only once the object is
        // recognised as the player or a living rival, so that the same runner is not released
        // again by a later hit.
        var waiting = obstacle.objectInStopLine;
        if (waiting == null)
        {
            return;
        }

        var player = _handsFeature?.player;
        if (player != null && waiting == player.GameObject)
        {
            // The speed is restored before StartRun is raised, so its handlers already see the
            // running speed.
            player.speed = PlayerRefs.NormalSpeed;
            _handsFeature!.RaiseStartRun();
            obstacle.objectInStopLine = null;
            return;
        }

        // The destroyed test comes first so that no component is looked up on a dead object.
        var rival = waiting.IsDestroyed ? null : waiting.GetComponent<EnemyRefs>();
        if (rival != null)
        {
            rival.speed = PlayerRefs.NormalSpeed;
            obstacle.objectInStopLine = null;
        }
    }

    private void DoorAction(ObstacleRefs door)
    {
        // The stop line belongs to the road block, not to the door. It is on while the door is
        // closed and off while it is open.
        var stopLine = door.roadBlock?.stopLine;
        // Only opening releases a waiting runner; closing puts the stop line back and turns both
        // leaves to zero rotation, the closed pose.
        if (door.open)
        {
            door.open = false;
            stopLine?.SetActive(true);
            ColorizePart(door.leftDoor, CloseColor);
            ColorizePart(door.rightDoor, CloseColor);
            door.leftDoor?.Transform.TweenRotation(Vector3.Zero, 0.5f);
            door.rightDoor?.Transform.TweenRotation(Vector3.Zero, 0.5f);
        }
        else
        {
            door.open = true;
            ReleaseWaitingRunner(door);
            stopLine?.SetActive(false);
            ColorizePart(door.leftDoor, OpenColor);
            ColorizePart(door.rightDoor, OpenColor);
            // The leaves turn by opposite quarter turns, -90 and 90 degrees about Y, and so swing
            // apart.
            door.leftDoor?.Transform.TweenRotation(new Vector3(0f, -90f, 0f), 0.5f);
            door.rightDoor?.Transform.TweenRotation(new Vector3(0f, 90f, 0f), 0.5f);
        }
    }

    /// <summary>The open left door's local turn: −179° in block 8, −181° elsewhere.</summary>
    public static float LeftDoorOpenYaw(int blockId) => blockId == 8 ? -179f : -181f;

    private void LeftDoorAction(ObstacleRefs door)
    {
        // This door closes off one way or the other: closed, the block's stopLine is on; open, its
        // leftStopLine is on instead. Exactly one of the two should be active after each toggle.
        var block = door.roadBlock;
        if (door.open)
        {
            door.open = false;
            block?.leftStopLine?.SetActive(false);
            block?.stopLine?.SetActive(true);
            ColorizePart(door.leftDoor, CloseColor);
            door.leftDoor?.Transform.TweenLocalRotation(Vector3.Zero, 0.5f);
        }
        else
        {
            door.open = true;
            block?.stopLine?.SetActive(false);
            block?.leftStopLine?.SetActive(true);
            ColorizePart(door.leftDoor, OpenColor);
            // The turn is local to the door's parent, unlike the plain door's. A door without a
            // block counts as block 0 and so turns to -181 degrees.
            door.leftDoor?.Transform.TweenLocalRotation(new Vector3(0f, LeftDoorOpenYaw(block?.id ?? 0), 0f), 0.5f);
        }

        // Runs after both branches, because each toggle switches off one of the two stop lines and
        // a runner may be waiting at either.
        ReleaseWaitingRunner(door);
    }

    private void BridgeAction(ObstacleRefs bridge)
    {
        if (bridge.open)
        {
            bridge.open = false;
            bridge.rotatingBridge?.Transform.TweenRotation(Vector3.Zero, 0.7f);
            ColorizePart(bridge.rotatingBridge, CloseColor);
        }
        else
        {
            bridge.open = true;
            // The open angle about X comes from the obstacle's own record, so bridges can differ;
            // zero is the closed pose for each of them.
            bridge.rotatingBridge?.Transform.TweenRotation(new Vector3(bridge.bridgeRotation, 0f, 0f), 0.7f);
            ColorizePart(bridge.rotatingBridge, OpenColor);

            // A runner held by the raised bridge (at its stop line or its deck) goes on once it is down.
            ReleaseWaitingRunner(bridge);
        }
    }

    private void PressAction(ObstacleRefs press)
    {
        // For a press, open means out of action: the clip is stopped, the collider is off and the
        // press is held at the top. Closing it reverses the clip and the collider.
        var clips = press.GetComponent<ClipPlayer>();
        var collider = press.GetComponent<Collider>();
        if (press.open)
        {
            press.open = false;
            clips?.Play();
            if (collider != null)
            {
                collider.Enabled = true;
            }

            ColorizePart(press.GameObject, CloseColor);
        }
        else
        {
            press.open = true;
            clips?.Stop();
            if (collider != null)
            {
                collider.Enabled = false;
            }

            // Any tween still moving the press is ended first, so that it cannot pull against the
            // 0.2 s rise to PressTopY.
            press.Transform.KillTweens();
            press.Transform.TweenPositionY(PlayerCollisionLogic.PressTopY, 0.2f);
            ColorizePart(press.GameObject, OpenColor);
        }
    }

    private void HummerAction(ObstacleRefs hummer)
    {
        // Either hammer may be missing, and one without a ClipPlayer only loses its clip; the
        // flag, the colours and the turns still apply.
        var first = hummer.hummer1?.GetComponent<ClipPlayer>();
        var second = hummer.hummer2?.GetComponent<ClipPlayer>();
        if (hummer.open)
        {
            hummer.open = false;
            first?.Play();
            if (second != null)
            {
                // The second hammer starts 0.2 s after the first, which keeps the two out of step.
                RaceTimer.After(Host, 0.2f, PlayClips, second);
            }

            ColorizeAll(hummer.hummerRenderers, CloseColor);
        }
        else
        {
            hummer.open = true;
            ColorizeAll(hummer.hummerRenderers, OpenColor);
            // The clips stop before the tweens turn both hammers to 30 degrees about Z; the first
            // takes 0.3 s and the second 0.5 s.
            first?.Stop();
            second?.Stop();
            hummer.hummer1?.Transform.TweenRotation(new Vector3(0f, 0f, 30f), 0.3f);
            hummer.hummer2?.Transform.TweenRotation(new Vector3(0f, 0f, 30f), 0.5f);
        }
    }

    // The surface takes the open or closed texture, tinted in the open or close colour so it reads green or red.
    private void SpeedRoadAction(ObstacleRefs road)
    {
        var mover = road.textureMover;
        // Flipped first, because each value below is derived from the new state. A closed road
        // that is hit becomes open, with a correction of 3, the green texture and a scroll speed
        // of 0.5; the next hit gives -3, red and -0.5.
        road.open = !road.open;
        road.speedCorrection = road.open ? 3f : -3f;
        // Without a texture mover the road still changes its flag and speed correction; only the
        // look stays as it was.
        if (mover != null)
        {
            if (mover.rend != null)
            {
                mover.rend.Material.Texture = road.open ? mover.greenTexture : mover.redTexture;
                mover.rend.Material.Color = road.open ? OpenColor : CloseColor;
            }

            mover.scrollSpeed = road.open ? 0.5f : -0.5f;
        }
    }

    private void GlassAction(ObstacleRefs glass)
    {
        // Comes before the shard test, so the target disappears even when the glass has no
        // shattered form.
        HideTarget(glass);
        var shards = glass.shatteredGlass;
        if (shards == null)
        {
            return;
        }

        shards.SetActive(true);
        // The player's capsule is set to ignore each piece's collider, so the player runs through
        // the broken glass instead of bumping into it. Without a player this is skipped and the
        // pieces still fade.
        var capsule = _handsFeature?.player?.capsule;
        if (capsule != null)
        {
            _pieces.Clear();
            shards.GetComponentsInChildren(_pieces);
            foreach (var piece in _pieces)
            {
                var collider = piece.GetComponent<Collider>();
                if (collider != null)
                {
                    Host.Physics.IgnoreCollision(collider, capsule);
                }
            }

            _pieces.Clear();
        }

        // The fade starts 0.6 s after the hit and takes 0.4 s, so the pieces are hidden about 1 s
        // after the break.
        FadePieces(shards, 0.6f);
    }

    private void JarAction(ObstacleRefs jar)
    {
        HideTarget(jar);
        if (jar.shatteredGlass != null)
        {
            jar.shatteredGlass.SetActive(true);
            FadePieces(jar.shatteredGlass, 0.6f);
        }

        // Timed from the hit and independent of the shards, so the balls go even for a jar without
        // a shattered form.
        RaceTimer.After(Host, 3f, ShrinkJarBalls, jar);
    }

    // Three seconds after the jar broke its balls shrink away in 0.3 s and go.
    private static void ShrinkJarBalls(object state)
    {
        var balls = ((ObstacleRefs)state).jarBalls;
        for (var i = 0; i < balls.Count; i++)
        {
            var ball = balls[i];
            // Three seconds have passed since the hit, so a ball may already be gone; it is
            // skipped and the rest still shrink.
            if (!ball.IsDestroyed)
            {
                ball.Transform.TweenScale(0f, 0.3f).OnComplete(DestroyObject, ball);
            }
        }
    }

    private static void DestroyObject(object state)
    {
        // The state must be the GameObject itself. Passing a component would fail at this cast,
        // which is why RingAction hands over target.GameObject.
        var target = (GameObject)state;
        target.Host.Destroy(target);
    }

    private static void PlayClips(object state)
    {
        var clips = (ClipPlayer)state;
        // The call comes after a delay, in which the hammer may have been destroyed.
        if (!clips.IsDestroyed)
        {
            clips.Play();
        }
    }

    private void RingAction(ObstacleRefs ring)
    {
        // Unlike glass and jar, the ring's target is not hidden at once: it turns to the open
        // colour, shrinks for 0.5 s and is then destroyed.
        var target = ring.roadBlock?.target;
        if (target != null && !target.IsDestroyed)
        {
            Colorize(target.rend, OpenColor);
            var collider = target.GetComponent<Collider>();
            if (collider != null)
            {
                // Switched off at once so that no ball can hit the target again while it shrinks.
                collider.Enabled = false;
            }

            target.ballHitEffect?.Play();
            target.Transform.TweenScale(0f, 0.5f).OnComplete(DestroyObject, target.GameObject);
        }

        ring.leftDoor?.SetActive(false);
        var shards = ring.shatteredGlass;
        if (shards == null)
        {
            return;
        }

        // The shards are switched on before their bodies are gathered and pushed.
        shards.SetActive(true);
        var random = Host.Random;
        _shardBodies.Clear();
        shards.GetComponentsInChildren(_shardBodies);
        foreach (var body in _shardBodies)
        {
            // The impulse goes up and to either side with nothing along Z, so the push itself
            // sends no shard up or down the road.
            body.AddForce(new Vector3(random.Range(-10, 10), random.Range(10, 15), 0f), ForceMode.Impulse);
            body.AddTorque(new Vector3(random.Range(0, 90), 0f, 0f));
        }

        _shardBodies.Clear();

        FadePieces(shards, 0.6f);
    }

    private static void HideTarget(ObstacleRefs obstacle)
    {
        // Finds the target through the obstacle's road block, not from the hit, so a block without
        // a target hides nothing.
        var target = obstacle.roadBlock?.target;
        if (target != null && !target.IsDestroyed)
        {
            target.GameObject.SetActive(false);
        }
    }

    // After the delay every piece fades to transparent in 0.4 s and is hidden when its fade ends.
    private void FadePieces(GameObject shards, float delay) => RaceTimer.After(Host, delay, FadeNow, shards);

    // Pieces of the breaks of one race, gathered for their fades (a break fades its pieces at once).
    private static readonly List<MeshRenderer> Pieces = [];

    private static void FadeNow(object state)
    {
        var shards = (GameObject)state;
        // The fade was ordered earlier, and the shards may have been destroyed since.
        if (shards.IsDestroyed)
        {
            return;
        }

        // The list is static and shared by all instances, so it is emptied before and after use.
        // The fades hold their own pieces and do not need it afterwards.
        Pieces.Clear();
        shards.GetComponentsInChildren(Pieces);
        foreach (var piece in Pieces)
        {
            piece.TweenFade(0f, 0.4f).OnComplete(RaceTimer.HideObject, piece.GameObject);
        }

        Pieces.Clear();
    }


    private static void Colorize(MeshRenderer? renderer, Color color)
    {
        // Targets and parts can outlive or lack their renderer, so a missing or destroyed one is
        // passed over.
        if (renderer != null && !renderer.IsDestroyed)
        {
            renderer.Material.Color = color;
        }
    }

    private static void ColorizePart(GameObject? part, Color color)
    {
        if (part != null && !part.IsDestroyed)
        {
            // Only the first renderer found under the part is coloured, inactive ones included; a
            // part made of several needs a list and ColorizeAll, as the hammers have.
            Colorize(part.GetComponentInChildren<MeshRenderer>(includeInactive: true), color);
        }
    }

    private static void ColorizeAll(List<MeshRenderer> renderers, Color color)
    {
        foreach (var renderer in renderers)
        {
            Colorize(renderer, color);
        }
    }

    private static EnemyRefs? Alive(EnemyRefs? enemy) => enemy != null && !enemy.IsDestroyed ? enemy : null;
}
