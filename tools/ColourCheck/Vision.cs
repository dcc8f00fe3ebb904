namespace ColourCheck;

/// <summary>A way of seeing that the check simulates.</summary>
public enum Vision
{
    Normal,
    ProtanopiaBrettel,
    DeuteranopiaBrettel,
    TritanopiaBrettel,
    ProtanopiaMachado,
    DeuteranopiaMachado,
    TritanopiaMachado,
    Greyscale,
}

/// <summary>
/// Simulations of dichromatic vision on linear sRGB: Brettel, Viénot and Mollon (1997), the two
/// half-planes through the neutral axis and a pair of monochromatic anchors, in the cone space of
/// Viénot, Brettel and Mollon (1999); Machado, Oliveira and Fernandes (2009) at severity 1.0, one
/// published matrix per deficiency; and a greyscale of the relative luminance.
/// </summary>
public static class Simulation
{
    /// <summary>The short names the command line takes and the table prints.</summary>
    public static string Name(Vision v) => v switch
    {
        Vision.Normal => "normal",
        Vision.ProtanopiaBrettel => "protan (Brettel)",
        Vision.DeuteranopiaBrettel => "deutan (Brettel)",
        Vision.TritanopiaBrettel => "tritan (Brettel)",
        Vision.ProtanopiaMachado => "protan (Machado)",
        Vision.DeuteranopiaMachado => "deutan (Machado)",
        Vision.TritanopiaMachado => "tritan (Machado)",
        Vision.Greyscale => "greyscale",
        _ => v.ToString(),
    };

    /// <summary>
    /// The vision a command-line word names: protanopia, deuteranopia and tritanopia (Brettel), their
    /// Machado forms with "-machado", greyscale or normal; null for anything else.
    /// </summary>
    public static Vision? Parse(string? word) => word?.ToLowerInvariant() switch
    {
        "normal" => Vision.Normal,
        "protanopia" or "protan" => Vision.ProtanopiaBrettel,
        "deuteranopia" or "deutan" => Vision.DeuteranopiaBrettel,
        "tritanopia" or "tritan" => Vision.TritanopiaBrettel,
        "protanopia-machado" or "protan-machado" => Vision.ProtanopiaMachado,
        "deuteranopia-machado" or "deutan-machado" => Vision.DeuteranopiaMachado,
        "tritanopia-machado" or "tritan-machado" => Vision.TritanopiaMachado,
        "greyscale" or "grayscale" or "grey" or "gray" => Vision.Greyscale,
        _ => null,
    };

    /// <summary>The colour as the vision sees it, clamped to what the screen can show.</summary>
    public static LinearRgb Simulate(Vision vision, LinearRgb c) => (vision switch
    {
        Vision.Normal => c,
        Vision.ProtanopiaBrettel => Brettel.Protan.Apply(c),
        Vision.DeuteranopiaBrettel => Brettel.Deutan.Apply(c),
        Vision.TritanopiaBrettel => Brettel.Tritan.Apply(c),
        Vision.ProtanopiaMachado => Mul(MachadoProtan, c),
        Vision.DeuteranopiaMachado => Mul(MachadoDeutan, c),
        Vision.TritanopiaMachado => Mul(MachadoTritan, c),
        Vision.Greyscale => Grey(c),
        _ => throw new ArgumentOutOfRangeException(nameof(vision)),
    }).Clamped();

    private static LinearRgb Grey(LinearRgb c)
    {
        var y = ColourMath.Luminance(c);
        return new LinearRgb(y, y, y);
    }

    // Machado et al. 2009, table of simulation matrices, severity 1.0.
    internal static readonly double[,] MachadoProtan =
    {
        { 0.152286, 1.052583, -0.204868 },
        { 0.114503, 0.786281, 0.099216 },
        { -0.003882, -0.048116, 1.051998 },
    };
    internal static readonly double[,] MachadoDeutan =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };
    internal static readonly double[,] MachadoTritan =
    {
        { 1.255528, -0.076749, -0.178779 },
        { -0.078411, 0.930809, 0.147602 },
        { 0.004733, 0.691367, 0.303900 },
    };

    // Viénot et al. 1999: linear RGB to the Smith and Pokorny cone fundamentals.
    internal static readonly double[,] RgbToLms =
    {
        { 17.8824, 43.5161, 4.11935 },
        { 3.45565, 27.1554, 3.86714 },
        { 0.0299566, 0.184309, 1.46709 },
    };
    internal static readonly double[,] LmsToRgb = Invert(RgbToLms);

    // Linear sRGB from CIE XYZ (D65).
    private static readonly double[,] XyzToRgb =
    {
        { 3.2404542, -1.5371385, -0.4985314 },
        { -0.9692660, 1.8760108, 0.0415560 },
        { 0.0556434, -0.2040259, 1.0572252 },
    };

    /// <summary>The cone responses of a monochromatic light, from its CIE 1931 tristimulus values.</summary>
    internal static double[] MonochromaticLms(double x, double y, double z)
    {
        var rgb = Mul(XyzToRgb, new[] { x, y, z });
        return Mul(RgbToLms, rgb);
    }

    /// <summary>
    /// One dichromacy after Brettel et al. 1997: the missing cone's response is replaced so that the
    /// colour lands on the half-plane through the neutral axis and the anchor on its side; the side
    /// is told by the plane through the neutral axis and the missing cone's own axis.
    /// </summary>
    internal sealed class Brettel
    {
        // CIE 1931 2° colour matching functions at the anchor wavelengths.
        public static readonly Brettel Protan = new(0, MonochromaticLms(0.1421, 0.1126, 1.0419), MonochromaticLms(0.8425, 0.9154, 0.0018));   // 475 and 575 nm
        public static readonly Brettel Deutan = new(1, MonochromaticLms(0.1421, 0.1126, 1.0419), MonochromaticLms(0.8425, 0.9154, 0.0018));   // 475 and 575 nm
        public static readonly Brettel Tritan = new(2, MonochromaticLms(0.05795, 0.16930, 0.61620), MonochromaticLms(0.16490, 0.06100, 0.00001)); // 485 and 660 nm

        private readonly int _missing;
        private readonly double[] _separation;
        private readonly double[] _normalA;
        private readonly double[] _normalB;

        private Brettel(int missing, double[] anchorA, double[] anchorB)
        {
            _missing = missing;
            var white = Mul(RgbToLms, new[] { 1.0, 1, 1 });
            var axis = new double[3];
            axis[missing] = 1;
            _separation = Cross(white, axis);
            // Each half-plane's normal, oriented so that its anchor's side of the separation is positive.
            _normalA = Cross(white, anchorA);
            _normalB = Cross(white, anchorB);
            if (Dot(anchorA, _separation) < 0) (_normalA, _normalB) = (_normalB, _normalA);
        }

        public LinearRgb Apply(LinearRgb c)
        {
            var lms = Mul(RgbToLms, new[] { c.R, c.G, c.B });
            var n = Dot(lms, _separation) >= 0 ? _normalA : _normalB;
            var k = _missing;
            double sum = 0;
            for (var i = 0; i < 3; i++)
                if (i != k) sum += n[i] * lms[i];
            lms[k] = -sum / n[k];
            var rgb = Mul(LmsToRgb, lms);
            return new LinearRgb(rgb[0], rgb[1], rgb[2]);
        }
    }

    private static LinearRgb Mul(double[,] m, LinearRgb c)
    {
        var v = Mul(m, new[] { c.R, c.G, c.B });
        return new LinearRgb(v[0], v[1], v[2]);
    }

    internal static double[] Mul(double[,] m, double[] v) =>
        new[]
        {
            m[0, 0] * v[0] + m[0, 1] * v[1] + m[0, 2] * v[2],
            m[1, 0] * v[0] + m[1, 1] * v[1] + m[1, 2] * v[2],
            m[2, 0] * v[0] + m[2, 1] * v[1] + m[2, 2] * v[2],
        };

    private static double Dot(double[] a, double[] b) => a[0] * b[0] + a[1] * b[1] + a[2] * b[2];

    private static double[] Cross(double[] a, double[] b) =>
        new[] { a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0] };

    private static double[,] Invert(double[,] m)
    {
        var det = m[0, 0] * (m[1, 1] * m[2, 2] - m[1, 2] * m[2, 1])
                - m[0, 1] * (m[1, 0] * m[2, 2] - m[1, 2] * m[2, 0])
                + m[0, 2] * (m[1, 0] * m[2, 1] - m[1, 1] * m[2, 0]);
        var r = new double[3, 3];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                int i1 = (j + 1) % 3, i2 = (j + 2) % 3, j1 = (i + 1) % 3, j2 = (i + 2) % 3;
                r[i, j] = (m[i1, j1] * m[i2, j2] - m[i1, j2] * m[i2, j1]) / det;
            }
        return r;
    }
}
