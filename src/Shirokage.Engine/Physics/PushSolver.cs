using System.Numerics;
using System.Runtime.CompilerServices;

namespace Shirokage.Engine.Physics;

/// <summary>
/// The push-out of a physics step: every dynamic body is pushed out of the colliders it overlaps (two
/// dynamic bodies share the push evenly), in up to three passes over the pairs, each pass in the
/// colliders' order. The pairs are found once per step through <see cref="PushGrid"/>; what a pass reads
/// lies in packed arrays by collider, with characters' circles apart from other outlines, so a crowd's
/// pairs are settled from a few small arrays.
/// </summary>
internal sealed class PushSolver
{
    private const int Passes = 3;

    /// <summary>How far a collider may be pushed within one step and still be found in the cells it was filed in.</summary>
    private const float Margin = 0.25f;

    private readonly PushGrid grid = new();
    private int step;

    // By collider of the step, all that a pass reads of it side by side (see Entry); its outline apart,
    // kept up to date only for outlines that are not circles; and its bounds as filed in the grid.
    private Entry[] entries = [];
    private Footprint[] shapes = [];
    private Vector2[] mins = [];
    private Vector2[] maxs = [];
    private bool[] moving = [];

    // The step's moving bodies: each one's first and last collider, and its position while the step moves it.
    private Rigidbody?[] bodies = [];
    private int[] bodyHead = [];
    private int[] bodyLast = [];
    private Vector3[] bodyPosition = [];
    private int bodyCount;
    private bool bodiesInPlace;

    // Each mover's partners, found once per step: partners[partnerStart[i] .. partnerStart[i + 1]).
    private int[] partnerStart = [];
    private int[] partners = [];
    private int currentPass;

    /// <summary>
    /// A collider as a pass sees it: its bounds, its circle seen from above (for other outlines only its
    /// vertical range counts), its body among the step's (−1 for one that is not pushed), the next
    /// collider of the same body (−1 at the end), the pass that last moved it, whether it is a circle and
    /// whether it is its body's only collider and a circle. A pass meets a partner at any index, so
    /// keeping it in one place reads one or two cache lines where separate arrays read one each.
    /// </summary>
    private struct Entry
    {
        public Vector2 Min;
        public Vector2 Max;
        public Vector2 Center;
        public float Radius;
        public float MinY;
        public float MaxY;
        public int Body;
        public int NextOfBody;
        public int LastMoved;
        public bool Round;
        public bool Lone;
    }

    /// <summary>Pushes the dynamic bodies out of the colliders they overlap (triggers and inactive ones left out).</summary>
    public void Run(List<Collider> colliders)
    {
        Grow(colliders.Count);
        var n = Collect(colliders);
        if (bodyCount == 0)
        {
            return;
        }
        FindPartners(n);
        for (var pass = 0; pass < Passes; pass++)
        {
            if (!Pass(n, pass))
            {
                break;
            }
        }
        if (!bodiesInPlace)
        {
            for (var b = 0; b < bodyCount; b++)
            {
                bodies[b]!.Transform.Position = bodyPosition[b];
            }
        }
        // Drop the references so destroyed objects are not held on to.
        Array.Clear(bodies, 0, bodyCount);
    }

    private void Grow(int count)
    {
        if (shapes.Length >= count)
        {
            return;
        }
        var size = Math.Max(count, shapes.Length * 2);
        entries = new Entry[size];
        shapes = new Footprint[size];
        mins = new Vector2[size];
        maxs = new Vector2[size];
        moving = new bool[size];
        bodies = new Rigidbody[size];
        bodyHead = new int[size];
        bodyLast = new int[size];
        bodyPosition = new Vector3[size];
        partnerStart = new int[size + 1];
    }

    /// <summary>Lists the colliders that push, with their bodies; answers how many.</summary>
    private int Collect(List<Collider> colliders)
    {
        var n = 0;
        bodyCount = 0;
        step++;
        foreach (var collider in colliders)
        {
            if (collider.IsTrigger || !collider.IsActiveAndEnabled)
            {
                continue;
            }
            var shape = collider.WorldFootprint();
            var body = collider.AttachedBody;
            var index = n++;
            shapes[index] = shape;
            ref var entry = ref entries[index];
            entry.Round = shape.Count == 1;
            entry.Center = shape.Core[0];
            entry.Radius = shape.Radius;
            entry.MinY = shape.MinY;
            entry.MaxY = shape.MaxY;
            entry.Min = shape.BoundsMin;
            entry.Max = shape.BoundsMax;
            mins[index] = entry.Min;
            maxs[index] = entry.Max;
            entry.LastMoved = -1;
            entry.NextOfBody = -1;
            var b = -1;
            if (body is { IsDynamic: true })
            {
                if (body.PushStep == step)
                {
                    b = body.PushIndex;
                    entries[bodyLast[b]].NextOfBody = index;
                }
                else
                {
                    b = bodyCount++;
                    body.PushStep = step;
                    body.PushIndex = b;
                    bodies[b] = body;
                    bodyHead[b] = index;
                }
                bodyLast[b] = index;
            }
            entry.Body = b;
            moving[index] = b >= 0;
        }
        // A body at the top of the hierarchy is moved in this list and placed once at the end, which
        // gives the same position to the last bit; one below another object is moved in place, as its
        // world position goes through its parents.
        bodiesInPlace = false;
        for (var b = 0; b < bodyCount; b++)
        {
            var transform = bodies[b]!.Transform;
            bodiesInPlace |= transform.Parent is not null;
            bodyPosition[b] = transform.Position;
        }
        for (var k = 0; k < n; k++)
        {
            ref var entry = ref entries[k];
            var b = entry.Body;
            entry.Lone = b >= 0 && entry.Round && bodyHead[b] == bodyLast[b];
        }
        return n;
    }

    /// <summary>
    /// For each mover, the colliders near enough to meet it during this step, found once through the
    /// grid and kept for every pass; a pair of moving bodies is listed only under the first of the two.
    /// Both sides are allowed their margin, so a pair that comes to overlap within the step is listed.
    /// </summary>
    private void FindPartners(int n)
    {
        grid.Build(mins, maxs, moving, n, Margin);
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            partnerStart[i] = count;
            if (!moving[i])
            {
                continue;
            }
            var found = grid.Partners(i);
            if (count + found.Length > partners.Length)
            {
                Array.Resize(ref partners, Math.Max(Math.Max(64, partners.Length * 2), count + found.Length));
            }
            found.CopyTo(partners.AsSpan(count));
            count += found.Length;
        }
        partnerStart[n] = count;
    }

    /// <summary>Pushes every overlapping pair apart once, in collider order; false when none overlapped.</summary>
    private bool Pass(int n, int pass)
    {
        var moved = false;
        currentPass = pass;
        var settled = pass - 1;
        var all = entries.AsSpan(0, n);
        var positions = bodyPosition.AsSpan(0, bodyCount);
        var starts = partnerStart.AsSpan(0, n + 1);
        var list = partners.AsSpan(0, starts[n]);
        var inPlace = bodiesInPlace;
        for (var i = 0; i < n; i++)
        {
            ref var a = ref all[i];
            var mover = a.Body;
            if (mover < 0)
            {
                continue;
            }
            for (var p = starts[i]; p < starts[i + 1]; p++)
            {
                var j = list[p];
                ref var b = ref all[j];
                var other = b.Body;
                // Most partners are rejected on the bounds alone. After the first pass, a pair that
                // neither side has left since they last met cannot overlap. A pair of moving bodies is
                // settled once, from the first of the two; and the vertical ranges must meet. Two circles
                // (characters, from above) are apart when their centres are: that square is taken for
                // every partner, circle or not, as it costs less than a branch. Each test is cheap and
                // reads the two entries alone, so they are taken together, in one branch rather than one
                // each that would be guessed wrong as often as right.
                var closest = b.Center - a.Center;
                var radius = b.Radius + a.Radius;
                var gapSquared = SquaredLength(closest);
                var circles = a.Round & b.Round;
                var apart = ((a.LastMoved < settled) & (b.LastMoved < settled))
                    | !((a.Min.X <= b.Max.X) & (a.Max.X >= b.Min.X) & (a.Min.Y <= b.Max.Y) & (a.Max.Y >= b.Min.Y))
                    | (other == mover) | ((other >= 0) & (j < i))
                    | (a.MinY >= b.MaxY) | (a.MaxY <= b.MinY)
                    | (circles & (gapSquared >= radius * radius));
                if (apart)
                {
                    continue;
                }
                // Apart, the push is zero.
                var push = circles ? CirclePush(closest, radius, gapSquared) : HullPush(j, i);
                if (SquaredLength(push) < 1e-12f)
                {
                    continue;
                }
                moved = true;
                if (other < 0)
                {
                    MoveBody(mover, new Vector3(push.X, 0, push.Y));
                    continue;
                }
                var half = new Vector3(push.X, 0, push.Y) * 0.5f;
                if (a.Lone && b.Lone && !inPlace)
                {
                    // Two characters, one circle each: the move of MoveBody, written out.
                    var back = -half;
                    positions[mover] += half;
                    positions[other] += back;
                    var flat = new Vector2(half.X, half.Z);
                    var flatBack = new Vector2(back.X, back.Z);
                    a.Center += flat;
                    a.MinY += half.Y;
                    a.MaxY += half.Y;
                    b.Center += flatBack;
                    b.MinY += back.Y;
                    b.MaxY += back.Y;
                    a.Min += flat;
                    a.Max += flat;
                    b.Min += flatBack;
                    b.Max += flatBack;
                    a.LastMoved = pass;
                    b.LastMoved = pass;
                    continue;
                }
                MoveBody(mover, half);
                MoveBody(other, -half);
            }
        }
        return moved;
    }

    /// <summary>
    /// How far collider <paramref name="moving"/> must move to leave collider <paramref name="still"/>
    /// (zero when they are apart), by their hull: kept out of line, as a crowd's pairs are circles and
    /// the hull's many locals, written into the pass, would crowd its loop's registers out.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Vector2 HullPush(int still, int moving) =>
        ContactHull.Build(Shape(still), Shape(moving)).Penetration(out var push) ? push : Vector2.Zero;

    /// <summary>
    /// The push that takes a moving circle out of a fixed one whose centre lies <paramref name="closest"/>
    /// from its own, their radii adding to <paramref name="radius"/>, once the squared gap is known to be
    /// less than the radius squared: the numbers the hull of the two gives, without building it; zero
    /// when the square root finds them apart after all.
    /// </summary>
    private static Vector2 CirclePush(Vector2 closest, float radius, float gapSquared)
    {
        var gap = MathF.Sqrt(gapSquared);
        if (gap >= radius)
        {
            return Vector2.Zero;
        }
        var away = gap > 1e-6f ? -closest / gap : Vector2.UnitX;
        return away * (radius - gap);
    }

    /// <summary>x² + y², in that order: the vector type's own may take a path of its own on some processors.</summary>
    private static float SquaredLength(Vector2 v) => (v.X * v.X) + (v.Y * v.Y);

    /// <summary>The outline of a collider as it stands now.</summary>
    private Footprint Shape(int k)
    {
        ref var entry = ref entries[k];
        return entry.Round ? Footprint.Circle(entry.Center, entry.Radius, entry.MinY, entry.MaxY) : shapes[k];
    }

    /// <summary>Moves a body of the step and every collider of it.</summary>
    // Out of line: a crowd's pairs take the written-out move in the pass, and this one's locals there
    // would crowd the pass's loop out of its registers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void MoveBody(int body, Vector3 offset)
    {
        if (bodiesInPlace)
        {
            MoveInPlace(body, offset);
        }
        else
        {
            bodyPosition[body] += offset;
        }
        var flat = new Vector2(offset.X, offset.Z);
        for (var k = bodyHead[body]; k >= 0; k = entries[k].NextOfBody)
        {
            ref var entry = ref entries[k];
            if (entry.Round)
            {
                entry.Center += flat;
            }
            else
            {
                shapes[k].Translate(offset);
            }
            entry.MinY += offset.Y;
            entry.MaxY += offset.Y;
            entry.Min += flat;
            entry.Max += flat;
            entry.LastMoved = currentPass;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void MoveInPlace(int body, Vector3 offset) => bodies[body]!.Transform.Position += offset;
}
