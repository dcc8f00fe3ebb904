using System.IO.Compression;
using Flowerbed.Engine.Imaging;

namespace LevelTool;

/// <summary>An RGB image with a few drawing operations, written as PNG.</summary>
public sealed class Image
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] _rgb;

    public Image(int width, int height, (byte R, byte G, byte B) background)
    {
        Width = width;
        Height = height;
        _rgb = new byte[width * height * 3];
        for (int i = 0; i < width * height; i++)
        {
            _rgb[i * 3] = background.R;
            _rgb[i * 3 + 1] = background.G;
            _rgb[i * 3 + 2] = background.B;
        }
    }

    public (byte R, byte G, byte B) Get(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
    }

    public void Blend(int x, int y, (byte R, byte G, byte B) c, double alpha)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height || alpha <= 0) return;
        alpha = Math.Min(alpha, 1);
        int i = (y * Width + x) * 3;
        _rgb[i] = (byte)Math.Round(_rgb[i] + (c.R - _rgb[i]) * alpha);
        _rgb[i + 1] = (byte)Math.Round(_rgb[i + 1] + (c.G - _rgb[i + 1]) * alpha);
        _rgb[i + 2] = (byte)Math.Round(_rgb[i + 2] + (c.B - _rgb[i + 2]) * alpha);
    }

    /// <summary>Fills a polygon given in pixel coordinates (even-odd rule, pixel centres).</summary>
    public void FillPolygon(IReadOnlyList<(double X, double Y)> poly, (byte R, byte G, byte B) c)
    {
        if (poly.Count < 3) return;
        int y0 = Math.Max(0, (int)Math.Floor(poly.Min(p => p.Y)));
        int y1 = Math.Min(Height - 1, (int)Math.Ceiling(poly.Max(p => p.Y)));
        var xs = new List<double>();
        for (int y = y0; y <= y1; y++)
        {
            double sy = y + 0.5;
            xs.Clear();
            for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
            {
                var a = poly[i];
                var b = poly[j];
                if ((a.Y > sy) != (b.Y > sy))
                    xs.Add(a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X));
            }
            xs.Sort();
            for (int k = 0; k + 1 < xs.Count; k += 2)
            {
                int xa = Math.Max(0, (int)Math.Ceiling(xs[k] - 0.5));
                int xb = Math.Min(Width - 1, (int)Math.Floor(xs[k + 1] - 0.5));
                for (int x = xa; x <= xb; x++) Blend(x, y, c, 1);
            }
        }
    }

    /// <summary>A filled disc with a soft edge.</summary>
    public void FillCircle(double cx, double cy, double r, (byte R, byte G, byte B) c, double alpha = 1)
    {
        int x0 = (int)Math.Floor(cx - r - 1), x1 = (int)Math.Ceiling(cx + r + 1);
        int y0 = (int)Math.Floor(cy - r - 1), y1 = (int)Math.Ceiling(cy + r + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                double d = Math.Sqrt((x + 0.5 - cx) * (x + 0.5 - cx) + (y + 0.5 - cy) * (y + 0.5 - cy));
                double cover = Math.Clamp(r + 0.5 - d, 0, 1);
                if (cover > 0) Blend(x, y, c, cover * alpha);
            }
    }

    /// <summary>A line of the given width with soft edges.</summary>
    public void DrawLine(double xa, double ya, double xb, double yb, double width, (byte R, byte G, byte B) c, double alpha = 1)
    {
        double half = width / 2;
        int x0 = (int)Math.Floor(Math.Min(xa, xb) - half - 1), x1 = (int)Math.Ceiling(Math.Max(xa, xb) + half + 1);
        int y0 = (int)Math.Floor(Math.Min(ya, yb) - half - 1), y1 = (int)Math.Ceiling(Math.Max(ya, yb) + half + 1);
        double ex = xb - xa, ey = yb - ya, ee = ex * ex + ey * ey;
        for (int y = Math.Max(0, y0); y <= Math.Min(Height - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
            {
                double px = x + 0.5 - xa, py = y + 0.5 - ya;
                double t = ee == 0 ? 0 : Math.Clamp((px * ex + py * ey) / ee, 0, 1);
                double dx = px - t * ex, dy = py - t * ey;
                double cover = Math.Clamp(half + 0.5 - Math.Sqrt(dx * dx + dy * dy), 0, 1);
                if (cover > 0) Blend(x, y, c, cover * alpha);
            }
    }

    /// <summary>The image as PNG bytes: 8-bit RGB, no interlacing, compressed hard (previews are kept).</summary>
    public byte[] ToPng() => PngWriter.Encode(_rgb, Width, Height, 3, level: CompressionLevel.Optimal);
}
