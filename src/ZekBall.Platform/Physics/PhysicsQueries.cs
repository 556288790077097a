/*
 * Answers ray casts by walking the finder's static tree and then its mover tree with a struct
 * visitor. The visitor gathers the result: Nearest keeps one hit and shrinks its bound, Every
 * appends each hit to the caller's list. Both go through Cast, which screens an entry before the
 * exact test. The trees must be current beforehand, which PhysicsWorld.PrepareQueries sees to.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace ZekBall.Platform.Physics;

/// <summary>
/// Ray casts through the contact finder's trees (colliders at rest, then movers): the trees pick the colliders
/// whose boxes the ray crosses and each is cast exactly at its pose. Of equally near hits the later registered
/// collider wins, as a scan in registration order would pick.
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly ContactFinder _finder;
    private readonly TreeWalk _walk = new();

    public PhysicsQueries(ContactFinder finder) => _finder = finder;

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, bool includeTriggers)
    {
        // Passed by ref to both walks, so the bound found among the statics already limits the
        // search of the movers.
        var nearest = new Nearest(ray, maxDistance, includeTriggers);
        _walk.AlongRay(_finder.Statics, ray.Origin, ray.Direction, ref nearest);
        _walk.AlongRay(_finder.Movers, ray.Origin, ray.Direction, ref nearest);
        if (nearest.Entry == null)
        {
            hit = default;
            return false;
        }

        hit = new RaycastHit(nearest.Entry.Collider, ray.GetPoint(nearest.Bound), nearest.Normal, nearest.Bound);
        return true;
    }

    /// <summary>
    /// The list should arrive empty: hits are appended, and the sort and the returned count cover
    /// everything in it.
    /// </summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance, bool includeTriggers)
    {
        var all = new Every(ray, maxDistance, includeTriggers, results);
        _walk.AlongRay(_finder.Statics, ray.Origin, ray.Direction, ref all);
        _walk.AlongRay(_finder.Movers, ray.Origin, ray.Direction, ref all);
        // List.Sort is not stable, so hits at equal distance come in no fixed order.
        results.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        return results.Count;
    }

    private static bool Cast(ColliderEntry e, in Ray ray, bool includeTriggers, out float distance, out JVector normal)
    {
        // An entry marked removed is skipped even if a tree still yields it.
        if (e.Removed || (e.IsTrigger && !includeTriggers))
        {
            distance = 0f;
            normal = JVector.Zero;
            return false;
        }

        return e.RayCast(PhysicsMath.ToJ(ray.Origin), PhysicsMath.ToJ(ray.Direction), out normal, out distance);
    }

    private struct Nearest(Ray ray, float maxDistance, bool includeTriggers) : IRayVisitor
    {
        public ColliderEntry? Entry;
        public Vector3 Normal;

        /// <summary>
        /// Starts at the caller's limit and from then on is the distance of the best hit so far.
        /// </summary>
        public float Bound { get; private set; } = maxDistance;

        public void Visit(ColliderEntry entry)
        {
            // A tie goes to the higher Id, whatever order the tree visits in: with Ids 4 and 9
            // both at 2.5, 9 stays. The null test lets a first hit at exactly maxDistance count.
            if (Cast(entry, ray, includeTriggers, out var distance, out var normal)
                && (distance < Bound || (distance == Bound && (Entry == null || entry.Id > Entry.Id))))
            {
                Bound = distance;
                Entry = entry;
                Normal = PhysicsMath.ToV(normal);
            }
        }
    }

    private readonly struct Every(Ray ray, float maxDistance, bool includeTriggers, List<RaycastHit> results) : IRayVisitor
    {
        /// <summary>
        /// Stays fixed, since a near hit must not hide those behind it.
        /// </summary>
        public float Bound => maxDistance;

        public void Visit(ColliderEntry entry)
        {
            // The exact cast is not told the limit, so a hit past maxDistance is dropped here.
            if (Cast(entry, ray, includeTriggers, out var distance, out var normal) && distance <= maxDistance)
            {
                results.Add(new RaycastHit(entry.Collider, ray.GetPoint(distance), PhysicsMath.ToV(normal), distance));
            }
        }
    }
}
