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

    // By collider of the step: its outline (kept up to date only for outlines that are not circles), its
    // circle and vertical range, its bounds, its body among the step's (−1 for one that is not pushed),
    // the next collider of the same body (−1 at the end), and the pass that last moved it.
    private Footprint[] shapes = [];
    private Disc[] discs = [];
    private bool[] round = [];
    private bool[] lone = [];
    private Vector2[] mins = [];
    private Vector2[] maxs = [];
    private bool[] moving = [];
    private int[] entryBody = [];
    private int[] nextOfBody = [];
    private int[] lastMoved = [];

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

    /// <summary>A circle seen from above with its vertical range (the range alone for other outlines).</summary>
    private struct Disc
    {
        public Vector2 Center;
        public float Radius;
        public float MinY;
        public float MaxY;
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
        shapes = new Footprint[size];
        discs = new Disc[size];
        round = new bool[size];
        lone = new bool[size];
        mins = new Vector2[size];
        maxs = new Vector2[size];
        moving = new bool[size];
        entryBody = new int[size];
        nextOfBody = new int[size];
        lastMoved = new int[size];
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
            round[index] = shape.Count == 1;
            discs[index] = new Disc { Center = shape.Core[0], Radius = shape.Radius, MinY = shape.MinY, MaxY = shape.MaxY };
            mins[index] = shape.BoundsMin;
            maxs[index] = shape.BoundsMax;
            lastMoved[index] = -1;
            nextOfBody[index] = -1;
            var b = -1;
            if (body is { IsDynamic: true })
            {
                if (body.PushStep == step)
                {
                    b = body.PushIndex;
                    nextOfBody[bodyLast[b]] = index;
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
            entryBody[index] = b;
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
            var b = entryBody[k];
            lone[k] = b >= 0 && round[k] && bodyHead[b] == bodyLast[b];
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
        var body = entryBody.AsSpan(0, n);
        var last = lastMoved.AsSpan(0, n);
        var min = mins.AsSpan(0, n);
        var max = maxs.AsSpan(0, n);
        var disc = discs.AsSpan(0, n);
        var circle = round.AsSpan(0, n);
        var alone = lone.AsSpan(0, n);
        var positions = bodyPosition.AsSpan(0, bodyCount);
        var starts = partnerStart.AsSpan(0, n + 1);
        var list = partners.AsSpan(0, starts[n]);
        for (var i = 0; i < n; i++)
        {
            var mover = body[i];
            if (mover < 0)
            {
                continue;
            }
            for (var p = starts[i]; p < starts[i + 1]; p++)
            {
                var j = list[p];
                // Most partners are rejected on the bounds alone. After the first pass, a pair that
                // neither side has left since they last met cannot overlap.
                if ((last[i] < settled && last[j] < settled) || !Overlaps(min[i], max[i], min[j], max[j]))
                {
                    continue;
                }
                var other = body[j];
                if (other == mover || (other >= 0 && j < i))
                {
                    // A pair of moving bodies is settled once, from the first of the two.
                    continue;
                }
                ref var a = ref disc[i];
                ref var b = ref disc[j];
                if (a.MinY >= b.MaxY || a.MaxY <= b.MinY)
                {
                    continue;
                }
                // Characters are circles from above: their pairs skip building the hull.
                var touching = circle[i] && circle[j]
                    ? ContactHull.CirclePenetration(b.Center, b.Radius, a.Center, a.Radius, out var push)
                    : ContactHull.Build(Shape(j), Shape(i)).Penetration(out push);
                if (!touching || push.LengthSquared() < 1e-12f)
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
                if (alone[i] && alone[j] && !bodiesInPlace)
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
                    min[i] += flat;
                    max[i] += flat;
                    min[j] += flatBack;
                    max[j] += flatBack;
                    last[i] = pass;
                    last[j] = pass;
                    continue;
                }
                MoveBody(mover, half);
                MoveBody(other, -half);
            }
        }
        return moved;
    }

    /// <summary>The outline of a collider as it stands now.</summary>
    private Footprint Shape(int k)
    {
        if (!round[k])
        {
            return shapes[k];
        }
        var disc = discs[k];
        return Footprint.Circle(disc.Center, disc.Radius, disc.MinY, disc.MaxY);
    }

    /// <summary>Moves a body of the step and every collider of it.</summary>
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
        for (var k = bodyHead[body]; k >= 0; k = nextOfBody[k])
        {
            if (round[k])
            {
                discs[k].Center += flat;
            }
            else
            {
                shapes[k].Translate(offset);
            }
            discs[k].MinY += offset.Y;
            discs[k].MaxY += offset.Y;
            mins[k] += flat;
            maxs[k] += flat;
            lastMoved[k] = currentPass;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void MoveInPlace(int body, Vector3 offset) => bodies[body]!.Transform.Position += offset;

    private static bool Overlaps(Vector2 minA, Vector2 maxA, Vector2 minB, Vector2 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y;
}
