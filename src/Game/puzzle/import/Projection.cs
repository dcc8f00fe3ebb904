namespace Flowerbed.Game.Puzzle.Import;

/// <summary>Map projections from longitude and latitude in degrees to plane x and y (y north).</summary>
public static class Projection
{
    /// <summary>
    /// The projection <paramref name="kind"/> names ("laea", "equal-earth" or "source", the source's
    /// own plane) about (<paramref name="lon0"/>, <paramref name="lat0"/>), and the words the import's
    /// report uses for it; another name is refused with the one the option gave (<paramref name="asked"/>).
    /// </summary>
    public static (Func<GeoPoint, GeoPoint> Project, string Text) Named(string kind, string asked, double lon0, double lat0) => kind switch
    {
        "laea" => (Lambert(lon0, lat0), $"Lambert azimuthal equal-area centred on {lon0:0.##}, {lat0:0.##}"),
        "equal-earth" => (EqualEarth(lon0), $"Equal Earth about the meridian {lon0:0.##}"),
        "source" => (p => p, "the source's own projection"),
        _ => throw new GeoFormatException($"unknown projection \"{asked}\"; use laea, equal-earth or source"),
    };

    /// <summary>Lambert azimuthal equal-area centred on (<paramref name="lon0"/>, <paramref name="lat0"/>), on the unit sphere.</summary>
    public static Func<GeoPoint, GeoPoint> Lambert(double lon0, double lat0)
    {
        double phi0 = Rad(lat0), sin0 = Math.Sin(phi0), cos0 = Math.Cos(phi0);
        return p =>
        {
            double lam = Rad(Wrap(p.X - lon0)), phi = Rad(p.Y);
            double cosPhi = Math.Cos(phi), sinPhi = Math.Sin(phi), cosLam = Math.Cos(lam);
            double d = 1 + sin0 * sinPhi + cos0 * cosPhi * cosLam;
            // The antipode of the centre has no place on the map; it goes to the rim.
            double k = d > 1e-12 ? Math.Sqrt(2 / d) : 2;
            return new GeoPoint(k * cosPhi * Math.Sin(lam), k * (cos0 * sinPhi - sin0 * cosPhi * cosLam));
        };
    }

    /// <summary>
    /// The Equal Earth projection (Šavrič, Patterson and Jenny, 2018) about the meridian
    /// <paramref name="lon0"/>. Longitudes are taken as given, not wrapped, so a line unwrapped
    /// across the map's seam runs on a little past the edge instead of jumping across the map.
    /// </summary>
    public static Func<GeoPoint, GeoPoint> EqualEarth(double lon0)
    {
        const double A1 = 1.340264, A2 = -0.081106, A3 = 0.000893, A4 = 0.003796;
        double m = Math.Sqrt(3) / 2;
        return p =>
        {
            double lam = Rad(p.X - lon0);
            double theta = Math.Asin(m * Math.Sin(Rad(p.Y)));
            double t2 = theta * theta, t6 = t2 * t2 * t2;
            double x = lam * Math.Cos(theta) / (m * (A1 + 3 * A2 * t2 + t6 * (7 * A3 + 9 * A4 * t2)));
            double y = theta * (A1 + A2 * t2 + t6 * (A3 + A4 * t2));
            return new GeoPoint(x, y);
        };
    }

    private static double Rad(double degrees) => degrees * Math.PI / 180;

    public static double Wrap(double degrees)
    {
        while (degrees > 180) degrees -= 360;
        while (degrees < -180) degrees += 360;
        return degrees;
    }
}
