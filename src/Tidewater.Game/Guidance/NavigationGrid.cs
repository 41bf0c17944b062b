using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;

namespace Tidewater.Game.Guidance;

/// <summary>
/// A coarse map of the water for route planning: the footprint of every solid collider tagged
/// "Environment" at the heights a hull can touch, and for each cell the distance in metres to the
/// nearest blocked cell. Routes are planned with A* over the cells, paying extra for passing close to
/// anything, so they keep to the middle of channels and give islands a wide berth.
/// </summary>
public sealed class NavigationGrid
{
    /// <summary>Lowest and highest height a hull reaches, metres from the water line (keel to rail).</summary>
    public const float BandBottom = -2.5f;
    public const float BandTop = 2.5f;

    /// <summary>Cells closer than this to something solid are never entered, metres.</summary>
    public const float ForbiddenClearance = 2.5f;

    /// <summary>Below this clearance a cell costs much more: only start and goal areas use them, metres.</summary>
    public const float TightClearance = 5f;

    /// <summary>Clearance a route tries to keep where the water allows it, metres.</summary>
    public const float WantedClearance = 16f;

    private static readonly (int Dx, int Dy, float Length)[] Steps =
    [
        (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
        (1, 1, 1.4142135f), (1, -1, 1.4142135f), (-1, 1, 1.4142135f), (-1, -1, 1.4142135f),
    ];

    private readonly float[] _clearance;
    private readonly bool[] _blocked;
    private readonly PriorityQueue<int, float> _open = new();
    private float[]? _cost;
    private int[]? _parent;
    private bool[]? _closed;
    private double[]? _squared;
    private double[]? _envelopeF;
    private double[]? _envelopeD;
    private int[]? _envelopeV;
    private double[]? _envelopeZ;

    private NavigationGrid(Vector2 origin, float cell, int width, int height)
    {
        Origin = origin;
        Cell = cell;
        Width = width;
        Height = height;
        _blocked = new bool[width * height];
        _clearance = new float[width * height];
    }

    /// <summary>World (x, z) of the corner of cell (0, 0), metres.</summary>
    public Vector2 Origin { get; }

    /// <summary>Side of a cell, metres.</summary>
    public float Cell { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The colliders a hull can hit: solid, tagged "Environment", reaching into the hull's height band.</summary>
    public static List<Collider> Obstacles(SceneGraph scene)
    {
        var result = new List<Collider>();
        foreach (var c in scene.FindComponents<Collider>())
        {
            if (c.IsTrigger || !c.GameObject.CompareTag("Environment") || c.AttachedRigidbody is { IsKinematic: false })
            {
                continue;
            }

            var b = c.Bounds;
            if (b.Max.Y >= BandBottom && b.Min.Y <= BandTop)
            {
                result.Add(c);
            }
        }

        return result;
    }

    /// <summary>Maps the scene's obstacles on cells of <paramref name="cell"/> metres, over their extent
    /// and <paramref name="margin"/> metres of open water around it.</summary>
    public static NavigationGrid FromScene(SceneGraph scene, float cell = 2f, float margin = 80f) =>
        FromColliders(Obstacles(scene), cell, margin);

    public static NavigationGrid FromColliders(IReadOnlyList<Collider> obstacles, float cell = 2f, float margin = 80f)
    {
        var min = new Vector2(-margin);
        var max = new Vector2(margin);
        foreach (var c in obstacles)
        {
            var b = c.Bounds;
            min = Vector2.Min(min, new Vector2(b.Min.X, b.Min.Z) - new Vector2(margin));
            max = Vector2.Max(max, new Vector2(b.Max.X, b.Max.Z) + new Vector2(margin));
        }

        int w = (int)MathF.Ceiling((max.X - min.X) / cell);
        int h = (int)MathF.Ceiling((max.Y - min.Y) / cell);
        var grid = new NavigationGrid(min, cell, w, h);
        foreach (var c in obstacles)
        {
            grid.Rasterise(c);
        }

        grid.ComputeClearance();
        return grid;
    }

    /// <summary>Metres from the centre of the cell under <paramref name="p"/> to the nearest blocked cell;
    /// 0 inside an obstacle or off the map.</summary>
    public float ClearanceAt(Vector2 p)
    {
        var (x, y) = CellOf(p);
        return Inside(x, y) ? _clearance[x + (y * Width)] : 0f;
    }

    public bool IsBlocked(Vector2 p)
    {
        var (x, y) = CellOf(p);
        return !Inside(x, y) || _blocked[x + (y * Width)];
    }

    /// <summary>The smallest clearance met along the straight line from a to b, sampled every half cell.</summary>
    public float ClearanceAlong(Vector2 a, Vector2 b)
    {
        int n = SpansAlong(a, b);
        float least = float.MaxValue;
        for (int i = 0; i <= n; i++)
        {
            least = MathF.Min(least, ClearanceAt(Vector2.Lerp(a, b, i / (float)n)));
        }

        return least;
    }

    /// <summary>
    /// Whether <see cref="ClearanceAlong"/> from a to b is at least <paramref name="clearance"/>: the same
    /// samples, stopping at the first one closer than that (the autopilot asks only this, several times
    /// a frame, and most of its lines are open water).
    /// </summary>
    public bool IsClearAlong(Vector2 a, Vector2 b, float clearance)
    {
        int n = SpansAlong(a, b);
        for (int i = 0; i <= n; i++)
        {
            if (!(ClearanceAt(Vector2.Lerp(a, b, i / (float)n)) >= clearance)) // NaN asks too much, as the least did
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>How many half-cell spans a line is sampled in (its ends and every span's end).</summary>
    private int SpansAlong(Vector2 a, Vector2 b) => Math.Max(1, (int)(Vector2.Distance(a, b) / (Cell * 0.5f)));

    /// <summary>Blocks a disc of water the map did not know was solid (something untagged the ship ran
    /// into) and updates the clearances.</summary>
    public void MarkBlocked(Vector2 centre, float radius)
    {
        var (x0, y0) = Clamp(CellOf(centre - new Vector2(radius)));
        var (x1, y1) = Clamp(CellOf(centre + new Vector2(radius)));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (Vector2.DistanceSquared(CentreOf(x, y), centre) <= radius * radius)
                {
                    _blocked[x + (y * Width)] = true;
                }
            }
        }

        ComputeClearance();
    }

    public Vector2 CentreOf(int x, int y) => Origin + new Vector2((x + 0.5f) * Cell, (y + 0.5f) * Cell);

    /// <summary>
    /// Plans a route of cell centres from <paramref name="from"/> to <paramref name="to"/> (world x, z),
    /// ending exactly at <paramref name="to"/>. When the goal lies too close to something solid, the route
    /// ends at the nearest open cell and then runs straight on to the goal. Null when no route exists.
    /// </summary>
    public List<Vector2>? Plan(Vector2 from, Vector2 to)
    {
        var path = new List<Vector2>();
        return Plan(from, to, path) ? path : null;
    }

    /// <summary>
    /// As <see cref="Plan(Vector2, Vector2)"/>, into <paramref name="path"/> (cleared first): false, and
    /// <paramref name="path"/> left empty, when no route exists. Once the search arrays, the open queue and
    /// the list have grown to a level's size, a plan allocates nothing.
    /// </summary>
    public bool Plan(Vector2 from, Vector2 to, List<Vector2> path)
    {
        path.Clear();
        var start = Clamp(CellOf(from));
        var goal = Clamp(CellOf(to));
        if (!Open(start.X, start.Y))
        {
            start = NearestOpen(start) ?? start;
        }

        if (!Open(goal.X, goal.Y))
        {
            goal = NearestOpen(goal) ?? goal;
        }

        if (!Open(start.X, start.Y) || !Open(goal.X, goal.Y))
        {
            return false;
        }

        // PERF: the search arrays are kept between plans (a level plans a dozen times on 170,000 cells).
        int n = Width * Height;
        var cost = _cost ??= new float[n];
        var parent = _parent ??= new int[n];
        var closed = _closed ??= new bool[n];
        Array.Fill(cost, float.PositiveInfinity);
        Array.Clear(closed);
        var open = _open;
        open.Clear();

        // PERF: room for the open cells of a long plan from the first one (the longest on the twenty
        // levels' maps held about 16,000), so a plan longer than any before does not grow it mid-level.
        open.EnsureCapacity(Math.Max(1024, n / 8));
        int s = start.X + (start.Y * Width);
        int g = goal.X + (goal.Y * Width);
        cost[s] = 0f;
        parent[s] = -1;
        open.Enqueue(s, Heuristic(start.X, start.Y, goal.X, goal.Y));
        while (open.TryDequeue(out int current, out _))
        {
            if (closed[current])
            {
                continue;
            }

            if (current == g)
            {
                break;
            }

            closed[current] = true;
            int cx = current % Width, cy = current / Width;
            foreach (var (dx, dy, length) in Steps)
            {
                int nx = cx + dx, ny = cy + dy;
                if (!Inside(nx, ny) || !Open(nx, ny))
                {
                    continue;
                }

                // A diagonal step must not squeeze between two blocked corners.
                if (dx != 0 && dy != 0 && (!Open(cx + dx, cy) || !Open(cx, cy + dy)))
                {
                    continue;
                }

                int next = nx + (ny * Width);
                if (closed[next])
                {
                    continue;
                }

                float c = cost[current] + (length * CostFactor(_clearance[next]));
                if (c < cost[next])
                {
                    cost[next] = c;
                    parent[next] = current;
                    open.Enqueue(next, c + Heuristic(nx, ny, goal.X, goal.Y));
                }
            }
        }

        if (float.IsPositiveInfinity(cost[g]))
        {
            return false;
        }

        for (int at = g; at != -1; at = parent[at])
        {
            path.Add(CentreOf(at % Width, at / Width));
        }

        path.Reverse();
        path[0] = from;
        path.Add(to);
        return true;
    }

    /// <summary>What a metre through a cell costs: 1 in open water, more the closer the cell is to
    /// something solid, and far more inside the tight band that only start and goal areas need.</summary>
    private static float CostFactor(float clearance)
    {
        float f = 1f + (2f * MathF.Max(0f, (WantedClearance - clearance) / WantedClearance));
        return clearance < TightClearance ? f + 40f : f;
    }

    private static float Heuristic(int x, int y, int gx, int gy)
    {
        int dx = Math.Abs(x - gx), dy = Math.Abs(y - gy);
        return Math.Max(dx, dy) + (0.41421354f * Math.Min(dx, dy));
    }

    private bool Open(int x, int y) => Inside(x, y) && _clearance[x + (y * Width)] >= ForbiddenClearance;

    private (int X, int Y)? NearestOpen((int X, int Y) c)
    {
        int limit = Math.Max(Width, Height);
        for (int r = 1; r < limit; r++)
        {
            (int X, int Y)? best = null;
            float bestDistance = float.MaxValue;
            for (int dy = -r; dy <= r; dy++)
            {
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dy)) != r || !Open(c.X + dx, c.Y + dy))
                    {
                        continue;
                    }

                    float d = (dx * dx) + (dy * dy);
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = (c.X + dx, c.Y + dy);
                    }
                }
            }

            if (best is not null)
            {
                return best;
            }
        }

        return null;
    }

    private (int X, int Y) CellOf(Vector2 p) =>
        ((int)MathF.Floor((p.X - Origin.X) / Cell), (int)MathF.Floor((p.Y - Origin.Y) / Cell));

    private (int X, int Y) Clamp((int X, int Y) c) => (Math.Clamp(c.X, 0, Width - 1), Math.Clamp(c.Y, 0, Height - 1));

    private bool Inside(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    /// <summary>Blocks every cell whose square the collider's cut through the hull band may touch.</summary>
    private void Rasterise(Collider c)
    {
        // A cell counts as touched when its centre lies within half a diagonal of the shape.
        float pad = Cell * 0.7072f;
        var b = c.Bounds;
        var (x0, y0) = Clamp(CellOf(new Vector2(b.Min.X - pad, b.Min.Z - pad)));
        var (x1, y1) = Clamp(CellOf(new Vector2(b.Max.X + pad, b.Max.Z + pad)));
        Func<Vector2, bool> hits;
        switch (c)
        {
            case SphereCollider sphere:
            {
                var centre = sphere.Transform.TransformPoint(sphere.Center);
                float radius = b.Size.X * 0.5f;
                float dy = Math.Clamp(centre.Y, BandBottom, BandTop) - centre.Y;
                float cut = (radius * radius) - (dy * dy);
                if (cut <= 0f)
                {
                    return;
                }

                float reach = MathF.Sqrt(cut) + pad;
                var c2 = new Vector2(centre.X, centre.Z);
                hits = p => Vector2.DistanceSquared(p, c2) <= reach * reach;
                break;
            }

            case BoxCollider box:
            {
                var centre = box.Transform.TransformPoint(box.Center);
                var half = box.Size * Vector3.Abs(box.Transform.LossyScale) * 0.5f;
                var inverse = Quaternion.Conjugate(box.Transform.Rotation);
                float y = Math.Clamp(centre.Y, BandBottom, BandTop);
                hits = p =>
                {
                    var local = Vector3.Transform(new Vector3(p.X, y, p.Y) - centre, inverse);
                    return MathF.Abs(local.X) <= half.X + pad && MathF.Abs(local.Z) <= half.Z + pad;
                };
                break;
            }

            default:
                hits = _ => true;
                break;
        }

        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (hits(CentreOf(x, y)))
                {
                    _blocked[x + (y * Width)] = true;
                }
            }
        }
    }

    /// <summary>Exact Euclidean distance from every cell centre to the nearest blocked one, by two
    /// passes of the lower envelope of parabolas (one per axis).</summary>
    private void ComputeClearance()
    {
        const double Far = 1e12;
        int n = Math.Max(Width, Height);

        // Kept for the next recovery's update: a level's map is megabytes of doubles.
        var f = _envelopeF ??= new double[n];
        var d = _envelopeD ??= new double[n];
        var v = _envelopeV ??= new int[n];
        var z = _envelopeZ ??= new double[n + 1];
        var squared = _squared ??= new double[Width * Height];
        for (int i = 0; i < squared.Length; i++)
        {
            squared[i] = _blocked[i] ? 0 : Far;
        }

        for (int x = 0; x < Width; x++)
        {
            for (int y = 0; y < Height; y++)
            {
                f[y] = squared[x + (y * Width)];
            }

            Envelope(f, Height, d, v, z);
            for (int y = 0; y < Height; y++)
            {
                squared[x + (y * Width)] = d[y];
            }
        }

        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                f[x] = squared[x + (y * Width)];
            }

            Envelope(f, Width, d, v, z);
            for (int x = 0; x < Width; x++)
            {
                squared[x + (y * Width)] = d[x];
            }
        }

        for (int i = 0; i < squared.Length; i++)
        {
            _clearance[i] = (float)(Math.Sqrt(Math.Min(squared[i], Far)) * Cell);
        }
    }

    private static double Intersection(double[] f, int q, int p) =>
        ((f[q] + ((double)q * q)) - (f[p] + ((double)p * p))) / (2.0 * (q - p));

    private static void Envelope(double[] f, int n, double[] d, int[] v, double[] z)
    {
        int k = 0;
        v[0] = 0;
        z[0] = double.NegativeInfinity;
        z[1] = double.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            // z[0] is minus infinity, so this stops at k = 0 at the latest.
            double s = Intersection(f, q, v[k]);
            while (s <= z[k])
            {
                k--;
                s = Intersection(f, q, v[k]);
            }

            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = double.PositiveInfinity;
        }

        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q)
            {
                k++;
            }

            double dq = q - v[k];
            d[q] = (dq * dq) + f[v[k]];
        }
    }
}
