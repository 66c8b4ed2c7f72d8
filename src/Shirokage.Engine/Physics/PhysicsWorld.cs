using System.Numerics;

namespace Shirokage.Engine.Physics;

/// <summary>
/// The 2.5D physics: everything stands on the floor plane, so shapes are floor outlines (circles and
/// rectangles turned about y) over a vertical range. Each fixed step moves dynamic bodies by their
/// velocity and pushes them out of the other colliders; queries answer rays and swept shapes.
/// Touching counts as a hit. Queries see triggers; pushes ignore them. Sweeps answer their hits nearest
/// first; a collider touched at the start has distance 0, the query's centre as its point and the
/// reverse of the direction as its normal.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Sweeps and overlaps count shapes this close as touching, so exact contact is not lost to rounding.</summary>
    public const float ContactTolerance = 1e-4f;

    // Longer queries are cut to this; nothing in an arena is farther.
    private const float LongestQuery = 1e6f;

    private readonly List<Collider> colliders = [];
    private readonly List<Rigidbody> bodies = [];
    private readonly List<RaycastHit> scratchHits = [];
    private readonly PushSolver pushSolver = new();

    internal PhysicsWorld(GameWorld world) => ArgumentNullException.ThrowIfNull(world);

    public int ColliderCount => colliders.Count;
    public int BodyCount => bodies.Count;

    internal void Add(Collider collider) => colliders.Add(collider);
    internal void Remove(Collider collider) => colliders.Remove(collider);
    internal void Add(Rigidbody body) => bodies.Add(body);
    internal void Remove(Rigidbody body) => bodies.Remove(body);

    // ---- the step ----

    /// <summary>Moves dynamic bodies by velocity times the step, then pushes them out of colliders.</summary>
    internal void Step(float dt)
    {
        var anyDynamic = false;
        foreach (var body in bodies)
        {
            if (body.IsDynamic)
            {
                anyDynamic = true;
                var velocity = body.Velocity;
                if (velocity != Vector3.Zero)
                {
                    body.Transform.Position += velocity * dt;
                }
            }
        }
        if (anyDynamic)
        {
            pushSolver.Run(colliders);
        }
        Confine();
    }

    private void Confine()
    {
        foreach (var body in bodies)
        {
            if (body.Confinement is { } bounds && body.IsActiveAndEnabled)
            {
                var position = body.Transform.Position;
                if (!bounds.Contains(position))
                {
                    body.Transform.Position = bounds.Clamp(position);
                }
            }
        }
    }

    private static bool Overlaps(Vector2 minA, Vector2 maxA, Vector2 minB, Vector2 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y;

    // ---- queries ----

    /// <summary>
    /// The nearest collider a ray enters within the distance, masked by layer, with the point and the
    /// surface normal there. A collider the ray starts inside is not hit; a surface exactly at the end of
    /// the ray is.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance >= 0))
        {
            return false;
        }
        var dir = Vector3.Normalize(direction);
        maxDistance = MathF.Min(maxDistance, LongestQuery);
        var query = Footprint.Circle(new Vector2(origin.X, origin.Z), 0, origin.Y, origin.Y);
        var flat = new Vector2(dir.X, dir.Z);
        var (boundsMin, boundsMax) = SweptBounds(query, flat, maxDistance + ContactTolerance);
        var best = float.PositiveInfinity;
        foreach (var collider in colliders)
        {
            if (!Sees(collider, layerMask))
            {
                continue;
            }
            var shape = collider.WorldFootprint();
            if (!Overlaps(boundsMin, boundsMax, shape.BoundsMin, shape.BoundsMax)
                || !Contact(shape, query, dir, 0, ContactTolerance, out var enter, out var exit, out var normal))
            {
                continue;
            }
            if (enter < -ContactTolerance || exit < 0 || enter > maxDistance + ContactTolerance || enter >= best)
            {
                continue;
            }
            var distance = MathF.Max(enter, 0);
            best = distance;
            hit = new RaycastHit(collider, origin + (dir * distance), normal, distance);
        }
        return hit.Collider is not null;
    }

    /// <summary>Every collider touched by a capsule (segment point1-point2, radius) swept along direction for maxDistance, initial overlaps included.</summary>
    public RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int layerMask = ~0) =>
        Collect(Capsule(point1, point2, radius), direction, maxDistance, layerMask);

    /// <summary>As <see cref="CapsuleCastAll(Vector3, Vector3, float, Vector3, float, int)"/>, into a list the caller keeps; answers the number of hits.</summary>
    public int CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, List<RaycastHit> results, int layerMask = ~0) =>
        Sweep(Capsule(point1, point2, radius), direction, maxDistance, layerMask, results);

    /// <summary>Every collider touched by a sphere swept along direction for maxDistance, initial overlaps included.</summary>
    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask = ~0) =>
        Collect(Sphere(origin, radius), direction, maxDistance, layerMask);

    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, List<RaycastHit> results, int layerMask = ~0) =>
        Sweep(Sphere(origin, radius), direction, maxDistance, layerMask, results);

    /// <summary>
    /// Every collider touched by an oriented box swept along direction for maxDistance, initial overlaps
    /// included. The box turns about y only: its heading is the orientation's forward seen from above.
    /// </summary>
    public RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance, int layerMask = ~0) =>
        Collect(Box(center, halfExtents, orientation), direction, maxDistance, layerMask);

    public int BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance, List<RaycastHit> results, int layerMask = ~0) =>
        Sweep(Box(center, halfExtents, orientation), direction, maxDistance, layerMask, results);

    /// <summary>Every collider overlapping the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = ~0)
    {
        Sweep(Sphere(center, radius), Vector3.Zero, 0, layerMask, scratchHits);
        if (scratchHits.Count == 0)
        {
            return [];
        }
        var found = new Collider[scratchHits.Count];
        for (var i = 0; i < found.Length; i++)
        {
            found[i] = scratchHits[i].Collider;
        }
        scratchHits.Clear();
        return found;
    }

    private static Footprint Capsule(Vector3 point1, Vector3 point2, float radius)
    {
        radius = MathF.Max(radius, 0);
        return Footprint.Stadium(
            new Vector2(point1.X, point1.Z),
            new Vector2(point2.X, point2.Z),
            radius,
            MathF.Min(point1.Y, point2.Y) - radius,
            MathF.Max(point1.Y, point2.Y) + radius);
    }

    private static Footprint Sphere(Vector3 origin, float radius)
    {
        radius = MathF.Max(radius, 0);
        return Footprint.Circle(new Vector2(origin.X, origin.Z), radius, origin.Y - radius, origin.Y + radius);
    }

    private static Footprint Box(Vector3 center, Vector3 halfExtents, Quaternion orientation)
    {
        var half = Vector3.Abs(halfExtents);
        return Footprint.Rectangle(new Vector2(center.X, center.Z), Footprint.Heading(orientation), half.X, half.Z, center.Y - half.Y, center.Y + half.Y);
    }

    private RaycastHit[] Collect(in Footprint query, Vector3 direction, float maxDistance, int layerMask)
    {
        Sweep(query, direction, maxDistance, layerMask, scratchHits);
        if (scratchHits.Count == 0)
        {
            return [];
        }
        var found = scratchHits.ToArray();
        scratchHits.Clear();
        return found;
    }

    /// <summary>Fills the list with every hit, nearest first (ties in creation order).</summary>
    private int Sweep(in Footprint query, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var dir = direction.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(direction);
        if (!(maxDistance > 0) || dir == Vector3.Zero)
        {
            // A sweep of length 0 (or without a direction) is an overlap test.
            maxDistance = 0;
            dir = Vector3.Zero;
        }
        maxDistance = MathF.Min(maxDistance, LongestQuery);
        var flat = new Vector2(dir.X, dir.Z);
        var (boundsMin, boundsMax) = SweptBounds(query, flat, maxDistance);
        boundsMin -= new Vector2(ContactTolerance);
        boundsMax += new Vector2(ContactTolerance);
        foreach (var collider in colliders)
        {
            if (!Sees(collider, layerMask))
            {
                continue;
            }
            var shape = collider.WorldFootprint();
            if (!Overlaps(boundsMin, boundsMax, shape.BoundsMin, shape.BoundsMax)
                || !Contact(shape, query, dir, ContactTolerance, ContactTolerance, out var enter, out var exit, out var normal)
                || exit < 0 || enter > maxDistance)
            {
                continue;
            }
            if (enter <= 0)
            {
                // Touching at the start: no meaningful contact point, so the query's own centre and its reverse heading.
                var centre = query.Centroid;
                results.Add(new RaycastHit(collider, new Vector3(centre.X, query.CenterY, centre.Y), -dir, 0));
                continue;
            }
            var contact = query.Support(-new Vector2(normal.X, normal.Z)) + (flat * enter);
            var y = Math.Clamp(query.CenterY + (dir.Y * enter), shape.MinY, shape.MaxY);
            results.Add(new RaycastHit(collider, new Vector3(contact.X, y, contact.Y), normal, enter));
        }
        SortByDistance(results);
        return results.Count;
    }

    /// <summary>
    /// When a query shape moving along the unit direction touches a collider: the stretch [enter, exit]
    /// of distances, and the collider's outward normal where it is first touched. A ray keeps its floor
    /// outline exact but gets the vertical tolerance, so a ray along the floor still meets a wall standing
    /// on the floor.
    /// </summary>
    private static bool Contact(in Footprint shape, in Footprint query, Vector3 dir, float tolerance, float verticalTolerance, out float enter, out float exit, out Vector3 normal)
    {
        normal = Vector3.Zero;
        exit = 0;
        var hull = ContactHull.Build(shape, query, tolerance);
        if (!hull.Intersect(Vector2.Zero, new Vector2(dir.X, dir.Z), out enter, out exit, out var flatNormal))
        {
            return false;
        }
        // The vertical ranges must overlap at the same distance.
        float yEnter, yExit;
        var low = shape.MinY - query.MaxY - verticalTolerance;
        var high = shape.MaxY - query.MinY + verticalTolerance;
        if (MathF.Abs(dir.Y) < 1e-9f)
        {
            if (low > 0 || high < 0)
            {
                return false;
            }
            yEnter = float.NegativeInfinity;
            yExit = float.PositiveInfinity;
        }
        else
        {
            yEnter = low / dir.Y;
            yExit = high / dir.Y;
            if (yEnter > yExit)
            {
                (yEnter, yExit) = (yExit, yEnter);
            }
        }
        if (yEnter > enter)
        {
            enter = yEnter;
            normal = new Vector3(0, dir.Y > 0 ? -1 : 1, 0);
        }
        else
        {
            normal = new Vector3(flatNormal.X, 0, flatNormal.Y);
        }
        exit = MathF.Min(exit, yExit);
        return enter <= exit;
    }

    private static (Vector2 Min, Vector2 Max) SweptBounds(in Footprint query, Vector2 flat, float distance)
    {
        var min = query.BoundsMin;
        var max = query.BoundsMax;
        var travel = flat * distance;
        return (Vector2.Min(min, min + travel), Vector2.Max(max, max + travel));
    }

    private static bool Sees(Collider collider, int layerMask)
    {
        var layer = collider.SceneObject.Layer;
        return layer is >= 0 and < 32 && (layerMask & (1 << layer)) != 0 && collider.IsActiveAndEnabled;
    }

    private static void SortByDistance(List<RaycastHit> hits)
    {
        for (var i = 1; i < hits.Count; i++)
        {
            var hit = hits[i];
            var j = i - 1;
            while (j >= 0 && hits[j].Distance > hit.Distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = hit;
        }
    }
}
