using System.Numerics;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Puzzle;
using static Flowerbed.Game.Art.IconCanvas;

namespace Flowerbed.Game.Art;

/// <summary>
/// The pictures of the atlas picker: a map's thumbnail, drawn once from the level's outlines (each
/// region filled in one of a few soft colours, no two neighbours alike where the colours allow,
/// with a thin border), and the won map's check badge.
/// </summary>
public static class AtlasPictures
{
    /// <summary>The thumbnail's longer side, in pixels.</summary>
    public const int ThumbnailSide = 320;
    /// <summary>Subpixels per pixel each way: the fill and borders are drawn finer and averaged down.</summary>
    private const int Fine = 3;

    private static readonly Color[] Soft =
    {
        Color.Hex("#A9D18E"), Color.Hex("#F5C9A0"), Color.Hex("#F6E2A0"), Color.Hex("#B8D6EA"), Color.Hex("#D8C3E8"), Color.Hex("#F0B9C6"),
    };
    private static readonly Color Border = Color.Hex("#6F7F5C");

    private static Sprite? _won;

    /// <summary>A white tick on a green disc: the map was won.</summary>
    public static Sprite WonBadge => _won ??= Paint("atlas won badge", 96, 96, IconSpace.Centred, c =>
    {
        c.Fill(p => p.Length() - 0.94f, Color.White);
        c.Fill(p => p.Length() - 0.8f, Color.Hex("#5FA83F"));
        c.Fill(p => MathF.Min(Segment(p, new Vector2(-0.4f, 0.02f), new Vector2(-0.1f, -0.3f)),
            Segment(p, new Vector2(-0.1f, -0.3f), new Vector2(0.44f, 0.3f))) - 0.11f, Color.White);
    });

    /// <summary>The picture of <paramref name="level"/> as the map shows it (north up), its longer side <see cref="ThumbnailSide"/> pixels. Safe on any thread.</summary>
    public static Sprite Thumbnail(LevelData level, string name)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (var a = 0; a < level.Areas.Count; a++)
            foreach (var piece in level.Pieces(a))
                foreach (var p in piece)
                {
                    minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                    minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
                }
        var spanX = MathF.Max(maxX - minX, 1e-3f);
        var spanZ = MathF.Max(maxZ - minZ, 1e-3f);
        const int pad = 4;
        var inner = ThumbnailSide - 2 * pad;
        var scale = inner / MathF.Max(spanX, spanZ);
        var width = Math.Max(8, (int)MathF.Ceiling(spanX * scale) + 2 * pad);
        var height = Math.Max(8, (int)MathF.Ceiling(spanZ * scale) + 2 * pad);
        var fw = width * Fine;
        var fh = height * Fine;
        // The colour index of every subpixel, -1 outside every region; then the borders over them.
        var cells = new sbyte[fw * fh];
        Array.Fill(cells, (sbyte)-1);
        Vector2 ToFine(Vector3 p) => new((pad + (p.X - minX) * scale) * Fine, (pad + (p.Z - minZ) * scale) * Fine);

        var colours = Colours(level);
        for (var a = 0; a < level.Areas.Count; a++)
            foreach (var piece in level.Pieces(a))
                FillPolygon(cells, fw, fh, piece.Select(ToFine).ToArray(), (sbyte)colours[a]);
        const sbyte border = 100;
        var radius = 0.55f * Fine;
        for (var a = 0; a < level.Areas.Count; a++)
            foreach (var piece in level.Pieces(a))
            {
                var pts = piece.Select(ToFine).ToArray();
                for (var i = 0; i < pts.Length; i++) StrokeSegment(cells, fw, fh, pts[i], pts[(i + 1) % pts.Length], radius, border);
            }

        // Averaged down: colour by coverage, transparent outside.
        var bytes = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, cover = 0;
                for (var sy = 0; sy < Fine; sy++)
                    for (var sx = 0; sx < Fine; sx++)
                    {
                        var c = cells[(y * Fine + sy) * fw + x * Fine + sx];
                        if (c < 0) continue;
                        var col = c == border ? Border : Soft[c % Soft.Length];
                        r += col.R; g += col.G; b += col.B; cover++;
                    }
                if (cover == 0) continue;
                var i = (y * width + x) * 4;
                bytes[i] = ToByte(r / cover);
                bytes[i + 1] = ToByte(g / cover);
                bytes[i + 2] = ToByte(b / cover);
                bytes[i + 3] = ToByte(cover / (Fine * Fine));
            }
        return new Sprite("atlas " + name) { Width = width, Height = height, Pixels = bytes };
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    // Greedy, most-connected first: the lowest soft colour no neighbour holds yet.
    private static int[] Colours(LevelData level)
    {
        var adj = NeighbourIndex.Neighbours(level.AreaPoints());
        var colour = new int[adj.Length];
        Array.Fill(colour, -1);
        foreach (var v in Enumerable.Range(0, adj.Length).OrderByDescending(v => adj[v].Count))
        {
            var used = 0;
            foreach (var w in adj[v]) if (colour[w] >= 0) used |= 1 << colour[w];
            var c = 0;
            while (c < Soft.Length - 1 && (used & (1 << c)) != 0) c++;
            colour[v] = c;
        }
        return colour;
    }

    // Even-odd scanline fill at each subpixel row's centre.
    private static void FillPolygon(sbyte[] cells, int w, int h, Vector2[] pts, sbyte value)
    {
        if (pts.Length < 3) return;
        float minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
        var xs = new List<float>();
        for (var y = Math.Max(0, (int)MathF.Floor(minY)); y < Math.Min(h, (int)MathF.Ceiling(maxY) + 1); y++)
        {
            var cy = y + 0.5f;
            xs.Clear();
            for (var i = 0; i < pts.Length; i++)
            {
                var (p, q) = (pts[i], pts[(i + 1) % pts.Length]);
                if ((p.Y <= cy) == (q.Y <= cy)) continue;
                xs.Add(p.X + (cy - p.Y) / (q.Y - p.Y) * (q.X - p.X));
            }
            xs.Sort();
            for (var k = 0; k + 1 < xs.Count; k += 2)
            {
                var from = Math.Max(0, (int)MathF.Ceiling(xs[k] - 0.5f));
                var to = Math.Min(w - 1, (int)MathF.Floor(xs[k + 1] - 0.5f));
                for (var x = from; x <= to; x++) cells[y * w + x] = value;
            }
        }
    }

    private static void StrokeSegment(sbyte[] cells, int w, int h, Vector2 a, Vector2 b, float radius, sbyte value)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - radius));
        var x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + radius));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - radius));
        var y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + radius));
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
                if (Segment(new Vector2(x + 0.5f, y + 0.5f), a, b) <= radius) cells[y * w + x] = value;
    }
}
