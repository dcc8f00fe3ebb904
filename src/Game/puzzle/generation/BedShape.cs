using static Flowerbed.Game.Puzzle.PlaneGeometry;

namespace Flowerbed.Game.Puzzle.Generation;

/// <summary>The soft outline of a garden bed: a closed, counter-clockwise polygon around the origin.</summary>
public sealed class BedShape
{
    public string Name { get; }
    public List<P> Outline { get; }

    private BedShape(string name, List<P> outline)
    {
        Name = name;
        Outline = outline;
    }

    public static readonly string[] Kinds = { "ellipse", "superellipse", "egg", "kidney", "blob" };

    /// <summary>
    /// A bed of a random kind, aspect and rotation, scaled so that its box reaches
    /// <paramref name="halfExtent"/> on its wider side, with points about <paramref name="spacing"/> apart.
    /// </summary>
    public static BedShape Random(GeneratorRandom rng, double halfExtent, double minAspect, double spacing)
    {
        string kind = Kinds[rng.Next(Kinds.Length)];
        double aspect = minAspect + rng.NextDouble() * (1.0 - minAspect);
        double rotation = rng.NextDouble() * Math.PI;
        double n = 2.4 + rng.NextDouble() * 1.4;                     // superellipse exponent
        double egg = (0.14 + rng.NextDouble() * 0.14) * (rng.Next(2) == 0 ? 1 : -1);
        double dent = 0.2 + rng.NextDouble() * 0.12;
        double dentWidth = 0.5 + rng.NextDouble() * 0.25;
        var waves = new (int K, double A, double Phase)[]
        {
            (2, 0.03 + rng.NextDouble() * 0.06, rng.NextDouble() * 2 * Math.PI),
            (3, 0.03 + rng.NextDouble() * 0.05, rng.NextDouble() * 2 * Math.PI),
            (4, rng.NextDouble() * 0.025, rng.NextDouble() * 2 * Math.PI),
        };
        if (kind == "kidney") aspect = Math.Min(aspect, 0.8);

        var fine = new List<P>();
        const int samples = 720;
        for (int s = 0; s < samples; s++)
        {
            double t = 2 * Math.PI * s / samples;
            double c = ExactMath.Cos(t), si = ExactMath.Sin(t);
            P p = kind switch
            {
                "superellipse" => new P(Math.Sign(c) * ExactMath.Pow(Math.Abs(c), 2 / n), aspect * Math.Sign(si) * ExactMath.Pow(Math.Abs(si), 2 / n)),
                "egg" => new P(c, aspect * si * (1 + egg * c)),
                "kidney" => Radial(t, aspect, 1 - dent * ExactMath.Exp(-Square(AngleGap(t, Math.PI / 2) / dentWidth))),
                "blob" => Radial(t, aspect, 1 + waves.Sum(w => w.A * ExactMath.Cos(w.K * t + w.Phase))),
                _ => new P(c, aspect * si),
            };
            fine.Add(Rotate(p, rotation));
        }

        double minX = fine.Min(p => p.X), maxX = fine.Max(p => p.X);
        double minZ = fine.Min(p => p.Z), maxZ = fine.Max(p => p.Z);
        double scale = halfExtent / (Math.Max(maxX - minX, maxZ - minZ) / 2);
        var centre = new P((minX + maxX) / 2, (minZ + maxZ) / 2);
        for (int i = 0; i < fine.Count; i++)
            fine[i] = (fine[i] - centre) * scale;

        var outline = Resample(fine, spacing);
        if (SignedArea(outline) < 0) outline.Reverse();
        return new BedShape(kind, outline);
    }

    private static double Square(double x) => x * x;

    private static P Radial(double t, double aspect, double r) => new(r * ExactMath.Cos(t), aspect * r * ExactMath.Sin(t));

    private static double AngleGap(double a, double b)
    {
        double d = (a - b) % (2 * Math.PI);
        if (d > Math.PI) d -= 2 * Math.PI;
        if (d < -Math.PI) d += 2 * Math.PI;
        return d;
    }

    private static P Rotate(P p, double angle) =>
        new(p.X * ExactMath.Cos(angle) - p.Z * ExactMath.Sin(angle), p.X * ExactMath.Sin(angle) + p.Z * ExactMath.Cos(angle));

    /// <summary>Points evenly spaced along a closed polyline.</summary>
    public static List<P> Resample(List<P> loop, double spacing)
    {
        double total = 0;
        for (int i = 0; i < loop.Count; i++) total += (loop[(i + 1) % loop.Count] - loop[i]).Length;
        int count = Math.Max(12, (int)Math.Round(total / spacing));
        double step = total / count;
        var result = new List<P>();
        int seg = 0;
        double segStart = 0;
        for (int k = 0; k < count; k++)
        {
            double s = k * step;
            while (true)
            {
                double len = (loop[(seg + 1) % loop.Count] - loop[seg]).Length;
                if (s <= segStart + len || seg == loop.Count - 1)
                {
                    double t = len == 0 ? 0 : (s - segStart) / len;
                    result.Add(loop[seg] + (loop[(seg + 1) % loop.Count] - loop[seg]) * Math.Clamp(t, 0, 1));
                    break;
                }
                segStart += len;
                seg++;
            }
        }
        return result;
    }
}
