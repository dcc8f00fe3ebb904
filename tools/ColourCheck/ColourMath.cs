namespace ColourCheck;

/// <summary>A colour in CIELAB (D65 white), L from 0 to 100.</summary>
public readonly record struct Lab(double L, double A, double B);

/// <summary>Linear-light RGB with the sRGB primaries, each channel 0 to 1 on screen.</summary>
public readonly record struct LinearRgb(double R, double G, double B)
{
    public LinearRgb Clamped() => new(Math.Clamp(R, 0, 1), Math.Clamp(G, 0, 1), Math.Clamp(B, 0, 1));
}

/// <summary>The conversions between sRGB, linear light, XYZ and CIELAB, and the CIEDE2000 difference.</summary>
public static class ColourMath
{
    // D65 white of sRGB, Y = 1.
    private const double Xn = 0.95047, Yn = 1.0, Zn = 1.08883;

    public static double ToLinear(double encoded) =>
        encoded <= 0.04045 ? encoded / 12.92 : Math.Pow((encoded + 0.055) / 1.055, 2.4);

    public static double ToEncoded(double linear) =>
        linear <= 0.0031308 ? linear * 12.92 : 1.055 * Math.Pow(linear, 1 / 2.4) - 0.055;

    public static LinearRgb FromBytes(byte r, byte g, byte b) => new(ToLinear(r / 255.0), ToLinear(g / 255.0), ToLinear(b / 255.0));

    public static LinearRgb FromEngine(Flowerbed.Engine.Rendering.Color c) => new(ToLinear(c.R), ToLinear(c.G), ToLinear(c.B));

    public static (byte R, byte G, byte B) ToBytes(LinearRgb c)
    {
        var k = c.Clamped();
        return (Byte(k.R), Byte(k.G), Byte(k.B));
        static byte Byte(double v) => (byte)Math.Round(ToEncoded(v) * 255);
    }

    public static string Hex(LinearRgb c)
    {
        var (r, g, b) = ToBytes(c);
        return $"#{r:X2}{g:X2}{b:X2}";
    }

    /// <summary>Relative luminance, 0 to 1.</summary>
    public static double Luminance(LinearRgb c) => 0.2126729 * c.R + 0.7151522 * c.G + 0.0721750 * c.B;

    public static Lab ToLab(LinearRgb c)
    {
        var x = 0.4124564 * c.R + 0.3575761 * c.G + 0.1804375 * c.B;
        var y = Luminance(c);
        var z = 0.0193339 * c.R + 0.1191920 * c.G + 0.9503041 * c.B;
        double fx = F(x / Xn), fy = F(y / Yn), fz = F(z / Zn);
        return new Lab(116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));

        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
    }

    /// <summary>The CIEDE2000 colour difference with the parametric factors kL = kC = kH = 1.</summary>
    public static double DeltaE2000(Lab first, Lab second)
    {
        double l1 = first.L, a1 = first.A, b1 = first.B, l2 = second.L, a2 = second.A, b2 = second.B;
        var cMean = (Math.Sqrt(a1 * a1 + b1 * b1) + Math.Sqrt(a2 * a2 + b2 * b2)) / 2;
        var c7 = Math.Pow(cMean, 7);
        var g = 0.5 * (1 - Math.Sqrt(c7 / (c7 + Math.Pow(25, 7))));
        double ap1 = (1 + g) * a1, ap2 = (1 + g) * a2;
        double cp1 = Math.Sqrt(ap1 * ap1 + b1 * b1), cp2 = Math.Sqrt(ap2 * ap2 + b2 * b2);
        double hp1 = Hue(b1, ap1), hp2 = Hue(b2, ap2);

        var dL = l2 - l1;
        var dC = cp2 - cp1;
        double dh;
        if (cp1 * cp2 == 0) dh = 0;
        else
        {
            dh = hp2 - hp1;
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        var dH = 2 * Math.Sqrt(cp1 * cp2) * Math.Sin(Rad(dh / 2));

        var lMean = (l1 + l2) / 2;
        var cpMean = (cp1 + cp2) / 2;
        double hMean;
        if (cp1 * cp2 == 0) hMean = hp1 + hp2;
        else if (Math.Abs(hp1 - hp2) <= 180) hMean = (hp1 + hp2) / 2;
        else hMean = hp1 + hp2 < 360 ? (hp1 + hp2 + 360) / 2 : (hp1 + hp2 - 360) / 2;

        var t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean))
                + 0.32 * Math.Cos(Rad(3 * hMean + 6)) - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        var dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        var cp7 = Math.Pow(cpMean, 7);
        var rc = 2 * Math.Sqrt(cp7 / (cp7 + Math.Pow(25, 7)));
        var l50 = (lMean - 50) * (lMean - 50);
        var sl = 1 + 0.015 * l50 / Math.Sqrt(20 + l50);
        var sc = 1 + 0.045 * cpMean;
        var sh = 1 + 0.015 * cpMean * t;
        var rt = -Math.Sin(Rad(2 * dTheta)) * rc;

        double tl = dL / sl, tc = dC / sc, th = dH / sh;
        return Math.Sqrt(tl * tl + tc * tc + th * th + rt * tc * th);

        static double Hue(double b, double a)
        {
            if (a == 0 && b == 0) return 0;
            var h = Math.Atan2(b, a) * 180 / Math.PI;
            return h < 0 ? h + 360 : h;
        }
        static double Rad(double degrees) => degrees * Math.PI / 180;
    }
}
