/*
 * Runs each rival's decisions, throws and aimed balls as pooled routine bodies. A BehaviorBody
 * loops for its rival and starts check routines for the lists that hold something; a check picks a
 * target, decides by random draw whether to miss, and waits on a throw, which releases the ball
 * after a delay. FlyBody then carries an aimed ball to its end point and reports the arrival. A
 * body must be filled by Set before it starts; Resume is entered again at the step passed to Yield
 * and found in Line, and OnEnded drops the references before the body is used again.
 */
using System.Numerics;
using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;

namespace ZekBall.Game.Rivals;

// The rivals' routines as reusable bodies: a pass starts up to five of them per rival every half second and a
// throw two more, so iterator methods would allocate all race long. Each body yields what its iterator form
// did, at the same steps, so throws, draws and hits come at the same frames.
public sealed partial class EnemiesBehaviorLogic
{
    /// <summary>
    /// One wait object serves all rivals' loops, so a pass allocates none. It is not measured in
    /// real time.
    /// </summary>
    private static readonly WaitSeconds PassWait = new(PassInterval, realtime: false);
    private static readonly WaitSeconds ReleaseWait = new(ReleaseDelay, realtime: false);

    // The host's pools, looked up once.
    private sealed class BodyPools(RoutineScheduler routines)
    {
        public readonly RoutineBodyPool<BehaviorBody> Behavior = routines.Bodies<BehaviorBody>();
        public readonly RoutineBodyPool<CheckTargetsBody> CheckTargets = routines.Bodies<CheckTargetsBody>();
        public readonly RoutineBodyPool<PrimaryShotBody> PrimaryShot = routines.Bodies<PrimaryShotBody>();
        public readonly RoutineBodyPool<CheckPlayerTargetsBody> CheckPlayerTargets = routines.Bodies<CheckPlayerTargetsBody>();
        public readonly RoutineBodyPool<WalkBody> Walk = routines.Bodies<WalkBody>();
        public readonly RoutineBodyPool<ThrowBody> Throw = routines.Bodies<ThrowBody>();
        public readonly RoutineBodyPool<FlyBody> Fly = routines.Bodies<FlyBody>();
    }

    /// <summary>
    /// Logic and Enemy are valid only from Set until OnEnded. A subclass that overrides OnEnded
    /// must still call the base, or the pooled body keeps its last rival referenced.
    /// </summary>
    private abstract class RivalBody : RoutineBody
    {
        protected EnemiesBehaviorLogic Logic { get; private set; } = null!;

        protected EnemyRefs Enemy { get; private set; } = null!;

        protected void SetRival(EnemiesBehaviorLogic logic, EnemyRefs enemy)
        {
            Logic = logic;
            Enemy = enemy;
        }

        protected override void OnEnded()
        {
            Logic = null!;
            Enemy = null!;
        }
    }

    // The behaviour loop: while paused it tests again every frame; otherwise it begins the pass's routines and
    // waits half a second. It never ends by itself.
    private sealed class BehaviorBody : RivalBody
    {
        public BehaviorBody Set(EnemiesBehaviorLogic logic, EnemyRefs enemy)
        {
            SetRival(logic, enemy);
            return this;
        }

        protected override bool Resume()
        {
            var enemy = Enemy;
            var logic = Logic;
            // A pause only holds back new routines. The check bodies do not test it, so a check
            // already waiting on its throw goes on.
            if (enemy.isBehaviourPaused)
            {
                return Yield(null, 0);
            }

            // A routine over an empty list (or no primary target) would end at its first step with no draw, so
            // it is not begun at all.
            if (enemy.targets.Count > 0)
            {
                // Started but not waited for: the checks run side by side, and one that waits on a
                // throw can still be running when the next pass begins.
                logic.StartRoutine(logic.CheckTargets(enemy));
            }

            if (enemy.playerTargets.Count > 0)
            {
                logic.StartRoutine(logic.CheckPlayerTargets(enemy));
            }

            if (enemy.jars.Count > 0)
            {
                logic.StartRoutine(logic.CheckPlayerJars(enemy));
            }

            if (enemy.playerHummers.Count > 0)
            {
                logic.StartRoutine(logic.CheckPlayerHummers(enemy));
            }

            // PrimaryShotBody clears the field itself, so one assignment gives one shot.
            if (enemy.primaryTarget != null)
            {
                logic.StartRoutine(logic.PrimaryShot(enemy));
            }

            return Yield(PassWait, 0);
        }
    }

    private sealed class CheckTargetsBody : RivalBody
    {
        public CheckTargetsBody Set(EnemiesBehaviorLogic logic, EnemyRefs enemy)
        {
            SetRival(logic, enemy);
            return this;
        }

        protected override bool Resume()
        {
            // Line is 1 only after the throw has finished, and nothing is left to do then.
            if (Line != 0)
            {
                return false;
            }

            var enemy = Enemy;
            var targets = enemy.targets;
            // Tested here as well as in the loop, because the next line reads the first entry and
            // would fail on an empty list.
            if (targets.Count == 0)
            {
                return false;
            }

            // Only the first entry is looked at, so one pass deals with at most one target and an
            // entry that is out of range holds up those behind it.
            var target = targets[0];
            if (Gone(target))
            {
                targets.RemoveAt(0);
                return false;
            }

            var lead = ZLead(target, enemy);
            // A target too close or passed, or already open, needs no throw and leaves the list.
            // The entry behind it gets its turn on the next pass.
            if (lead < MinLead || target.open)
            {
                targets.RemoveAt(0);
                return false;
            }

            // Out of range, the target stays first and is tested again next pass. Smaller leads
            // have left above, so the second test turns away a lead exactly equal to MinLead.
            if (Distance(target, enemy) >= OwnTargetRange || !(lead > MinLead))
            {
                return false;
            }

            // One of five values, 0, means a miss. The number is drawn for glass too, so the
            // sequence of draws does not depend on the kind of target, though glass is never
            // missed.
            var missNumber = Logic.Host.Random.RangeInclusive(0, 4);
            var miss = !target.isGlass && missNumber == 0;
            if (!miss)
            {
                // Removed before the throw, so the next pass does not aim at it again while the
                // ball is on its way. After a planned miss it stays first and is tried again.
                targets.Remove(target);
            }

            return Yield(Logic.Throw(enemy, target, miss), 1);
        }
    }

    private sealed class PrimaryShotBody : RivalBody
    {
        public PrimaryShotBody Set(EnemiesBehaviorLogic logic, EnemyRefs enemy)
        {
            SetRival(logic, enemy);
            return this;
        }

        protected override bool Resume()
        {
            var enemy = Enemy;
            var target = enemy.primaryTarget;
            if (Line != 0 || target == null)
            {
                return false;
            }

            // Cleared before the throw so that a later pass cannot repeat it. The shot checks
            // neither range nor lead, and is never a planned miss.
            enemy.primaryTarget = null;
            // A target that is gone ends the routine here, with the shot used up and nothing
            // thrown.
            return !Gone(target) && Yield(Logic.Throw(enemy, target, miss: false), 1);
        }
    }

    private sealed class CheckPlayerTargetsBody : RivalBody
    {
        /// <summary>
        /// The list and the target are kept across the throw because the entry is removed only
        /// afterwards, by value, as its index may have changed meanwhile.
        /// </summary>
        private List<TargetRefs>? _list;
        private TargetRefs? _target;

        public CheckPlayerTargetsBody Set(EnemiesBehaviorLogic logic, EnemyRefs enemy)
        {
            SetRival(logic, enemy);
            return this;
        }

        protected override bool Resume()
        {
            if (Line != 0)
            {
                // Removed after the release when it threw.
                _list!.Remove(_target!);
                return false;
            }

            var enemy = Enemy;
            var list = enemy.playerTargets;
            if (list.Count == 0)
            {
                return false;
            }

            var target = list[0];
            if (Gone(target))
            {
                list.RemoveAt(0);
                return false;
            }

            var lead = ZLead(target, enemy);
            // Behind the rival or too close: it can no longer be thrown at, so it is dropped.
            if (lead < MinLead)
            {
                list.RemoveAt(0);
                return false;
            }

            if (Distance(target, enemy) >= PlayerTargetRange || !(lead > MinLead))
            {
                return false;
            }

            var random = Logic.Host.Random;
            // Half the time the rival lets the target go, and it is removed without a throw.
            if (random.RangeInclusive(0, 1) != 0)
            {
                list.Remove(target);
                return false;
            }

            // A miss is one in three here, and the target is removed even then. Of six targets in
            // range, on average three are ignored, two get a true throw and one a miss.
            var miss = random.RangeInclusive(0, 2) == 0;
            _list = list;
            _target = target;
            return Yield(Logic.Throw(enemy, target, miss), 1);
        }

        protected override void OnEnded()
        {
            _list = null;
            _target = null;
            base.OnEnded();
        }
    }

    // A walk over the jars or the hammers. It remembers what the list held; a change while it waits for a
    // release ends it unfinished, without removing what it had marked.
    private sealed class WalkBody : RivalBody
    {
        // Kept with the body from walk to walk.
        private readonly List<TargetRefs> _snapshot = [];
        /// <summary>
        /// Elements to remove when the walk completes: those passed and those thrown at.
        /// </summary>
        private readonly List<TargetRefs> _marked = [];
        private List<TargetRefs> _list = null!;
        /// <summary>
        /// When set, closed elements are not thrown at, but they stay in the list for later passes.
        /// </summary>
        private bool _onlyOpen;
        /// <summary>
        /// One throw in this many is a miss: 3 draws from 0 to 2 and misses on 0. It must be at
        /// least 1.
        /// </summary>
        private int _missOutOf;
        private int _index;

        public WalkBody Set(EnemiesBehaviorLogic logic, EnemyRefs enemy, List<TargetRefs> list, bool onlyOpen, int missOutOf)
        {
            SetRival(logic, enemy);
            // This is the live list, not a copy; the walk compares it with its snapshot after each
            // throw.
            _list = list;
            _onlyOpen = onlyOpen;
            _missOutOf = missOutOf;
            return this;
        }

        protected override bool Resume()
        {
            if (Line == 0)
            {
                if (_list.Count == 0)
                {
                    return false;
                }

                _snapshot.AddRange(_list);
                _index = 0;
            }
            else
            {
                // Back from a release.
                if (!SameContents(_list, _snapshot))
                {
                    // TargetHitLogic takes a broken middle jar out of the jars list, so a jar
                    // broken during the wait ends the walk here.
                    return false;
                }

                _marked.Add(_snapshot[_index]);
                // The yield left the loop before its own increment ran, so the index is moved past
                // the thrown-at element here.
                _index++;
            }

            var enemy = Enemy;
            var random = Logic.Host.Random;
            for (; _index < _snapshot.Count; _index++)
            {
                var element = _snapshot[_index];
                if (Gone(element))
                {
                    continue;
                }

                var lead = ZLead(element, enemy);
                if (lead < MinLead)
                {
                    // Marked and not removed at once, since a changed list would no longer match
                    // the snapshot after a throw. The element cannot also be thrown at, because
                    // the next test needs a lead above MinLead.
                    _marked.Add(element);
                }

                // The draw stands last, so only an element that passes the other tests uses up a
                // random number. When the draw says no, the element stays listed for the next
                // pass.
                if (Distance(element, enemy) < PlayerTargetRange && lead > MinLead && (!_onlyOpen || element.open)
                    && random.RangeInclusive(0, 1) == 0)
                {
                    var miss = random.RangeInclusive(0, _missOutOf - 1) == 0;
                    return Yield(Logic.Throw(enemy, element, miss), 1);
                }
            }

            // Reached only when the walk has gone through the whole snapshot; the live list is
            // changed here and nowhere earlier in the walk.
            for (var i = 0; i < _marked.Count; i++)
            {
                _list.Remove(_marked[i]);
            }

            return false;
        }

        protected override void OnEnded()
        {
            // Cleared, not replaced, so that both lists keep their capacity for the next walk.
            _snapshot.Clear();
            _marked.Clear();
            _list = null!;
            base.OnEnded();
        }
    }

    private sealed class ThrowBody : RivalBody
    {
        private TargetRefs _target = null!;
        private bool _miss;
        private GameObject? _held;

        public ThrowBody Set(EnemiesBehaviorLogic logic, EnemyRefs enemy, TargetRefs target, bool miss)
        {
            SetRival(logic, enemy);
            _target = target;
            _miss = miss;
            return this;
        }

        protected override bool Resume()
        {
            if (Line == 0)
            {
                // What Decide returns is held over the delay and handed to Release, null included.
                _held = Logic.Decide(Enemy);
                return Yield(ReleaseWait, 1);
            }

            Logic.Release(Enemy, _held, _target, _miss);
            return false;
        }

        protected override void OnEnded()
        {
            _target = null!;
            _held = null;
            base.OnEnded();
        }
    }

    // An aimed ball: a straight line at constant speed to the aim point, where the hit is raised.
    private sealed class FlyBody : RoutineBody
    {
        private EnemiesBehaviorLogic _logic = null!;
        private GameObject _ballObject = null!;
        private BallRefs? _ball;
        private TargetRefs _target = null!;
        private HandsSettings _settings = null!;
        private Vector3 _aim;
        private float _speed;

        public FlyBody Set(EnemiesBehaviorLogic logic, GameObject ballObject, BallRefs? ball, TargetRefs target, Vector3 aim, HandsSettings settings)
        {
            _logic = logic;
            _ballObject = ballObject;
            _ball = ball;
            _target = target;
            _aim = aim;
            _settings = settings;
            return this;
        }

        protected override bool Resume()
        {
            if (Line == 0)
            {
                // Read once at the first step, so a later change of the setting does not alter a
                // ball already in flight.
                _speed = _settings.ballSpeed;
            }

            var transform = _ballObject.Transform;
            var position = transform.Position;
            var left = _aim - position;
            var step = _speed * _logic.Host.Time.DeltaTime;
            // Arrives when this frame's step would reach or pass the aim point: at speed 20 and
            // 0.02 s the step is 0.4, so a ball 0.3 away lands now. A speed of zero or less
            // arrives at once instead of never, and a zero distance does not get to Normalize.
            if (_speed <= 0f || left.Length() <= step)
            {
                // Placed exactly on the aim point before Arrive runs. The point was fixed at Set
                // and does not follow a target that moves.
                transform.Position = _aim;
                _logic.Arrive(_ballObject, _ball, _target, _settings);
                return false;
            }

            transform.Position = position + (Vector3.Normalize(left) * step);
            return Yield(null, 1);
        }

        protected override void OnEnded()
        {
            _logic = null!;
            _ballObject = null!;
            _ball = null;
            _target = null!;
            _settings = null!;
        }
    }
}
