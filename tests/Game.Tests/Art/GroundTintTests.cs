using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Art;
using Flowerbed.Game.Puzzle;

namespace Game.Tests.Art;

/// <summary>The ground under planted flowers: tinted by the kind's colour, the clash red apart from every tint.</summary>
[Collection("Game")]
public sealed class GroundTintTests
{
    private static Color Ground(Area area) => area.GetComponent<MeshRenderer>()!.Material!.Color;

    [Fact]
    public void A_planted_area_shows_its_kinds_tint_a_clash_shows_red_over_it_and_a_cleared_area_bare_ground()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        var a = game.Game.Areas[0];
        var b = a.Neighbours[0];
        var palette = game.Customization.CurrentPalette;
        Color TintOf(int slot) => GroundTints.For((palette[slot] - 1) % GardenColors.ColorCount);
        Assert.Equal(GardenColors.UsualGround, Ground(a));

        // The tint comes with the drop, before the first flower has grown in.
        game.Drop(0, a);
        Assert.Equal(TintOf(0), Ground(a));
        Assert.Equal(GardenColors.UsualGround, Ground(b));

        game.Drop(0, b);
        Assert.Equal(GardenColors.MistakeGround, Ground(a));
        Assert.Equal(GardenColors.MistakeGround, Ground(b));

        // Mended with another kind, each shows its own tint again.
        game.Drop(1, b);
        Assert.Equal(TintOf(0), Ground(a));
        Assert.Equal(TintOf(1), Ground(b));
        Assert.NotEqual(TintOf(0), TintOf(1));

        game.Game.CleanMap();
        Assert.All(game.Game.Areas, area => Assert.Equal(GardenColors.UsualGround, Ground(area)));
    }

    [Fact]
    public void Every_kind_has_its_colours_tint_and_the_tints_bare_ground_and_clash_red_stay_apart()
    {
        using var game = GameFixture.Start();
        for (var kind = 1; kind <= 15; kind++)
            Assert.Equal(GroundTints.For((kind - 1) % 5), game.Game.GroundMaterialFor((FlowerTypes)kind)!.Color);
        Assert.Equal(GardenColors.UsualGround, game.Game.GroundMaterialFor(FlowerTypes.NoFlower)!.Color);
        Assert.Equal(GardenColors.UsualGround, GroundTints.For(5));

        var tints = Enumerable.Range(0, GardenColors.ColorCount).Select(GroundTints.For).ToArray();
        Assert.Equal(tints.Length, tints.Distinct().Count());
        foreach (var tint in tints)
        {
            Assert.True(DeltaE2000(tint, GardenColors.MistakeGround) >= 20, $"{tint} is near the clash red");
            Assert.True(DeltaE2000(tint, GardenColors.UsualGround) >= 12, $"{tint} is near the bare ground");
        }
        for (var i = 0; i < tints.Length; i++)
            for (var j = i + 1; j < tints.Length; j++)
                Assert.True(DeltaE2000(tints[i], tints[j]) >= 12, $"the tints of colours {i} and {j} are alike");
        // Each colour's flowers still stand apart from the ground they grow on.
        for (var c = 0; c < GardenColors.ColorCount; c++)
            for (var shade = 0; shade < GardenColors.ShadeCount; shade++)
                Assert.True(DeltaE2000(GardenColors.FlowerColor(c, shade), tints[c]) >= 12, $"colour {c} shade {shade} fades into its tint");
    }

    /// <summary>The CIEDE2000 colour difference of two sRGB colours (D65).</summary>
    internal static double DeltaE2000(Color x, Color y)
    {
        var (l1, a1, b1) = Lab(x);
        var (l2, a2, b2) = Lab(y);
        double Rad(double d) => d * Math.PI / 180;
        double Deg(double r) => r * 180 / Math.PI;
        var cBar = (Math.Sqrt(a1 * a1 + b1 * b1) + Math.Sqrt(a2 * a2 + b2 * b2)) / 2;
        var g = 0.5 * (1 - Math.Sqrt(Math.Pow(cBar, 7) / (Math.Pow(cBar, 7) + Math.Pow(25, 7))));
        var a1p = (1 + g) * a1;
        var a2p = (1 + g) * a2;
        var c1p = Math.Sqrt(a1p * a1p + b1 * b1);
        var c2p = Math.Sqrt(a2p * a2p + b2 * b2);
        var h1p = (Deg(Math.Atan2(b1, a1p)) + 360) % 360;
        var h2p = (Deg(Math.Atan2(b2, a2p)) + 360) % 360;
        var dLp = l2 - l1;
        var dCp = c2p - c1p;
        var dhp = c1p * c2p == 0 ? 0 : h2p - h1p > 180 ? h2p - h1p - 360 : h2p - h1p < -180 ? h2p - h1p + 360 : h2p - h1p;
        var dHp = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dhp / 2));
        var lBar = (l1 + l2) / 2;
        var cBarP = (c1p + c2p) / 2;
        var hBarP = c1p * c2p == 0 ? h1p + h2p
            : Math.Abs(h1p - h2p) <= 180 ? (h1p + h2p) / 2
            : h1p + h2p < 360 ? (h1p + h2p + 360) / 2 : (h1p + h2p - 360) / 2;
        var t = 1 - 0.17 * Math.Cos(Rad(hBarP - 30)) + 0.24 * Math.Cos(Rad(2 * hBarP)) + 0.32 * Math.Cos(Rad(3 * hBarP + 6)) - 0.20 * Math.Cos(Rad(4 * hBarP - 63));
        var dTheta = 30 * Math.Exp(-Math.Pow((hBarP - 275) / 25, 2));
        var rc = 2 * Math.Sqrt(Math.Pow(cBarP, 7) / (Math.Pow(cBarP, 7) + Math.Pow(25, 7)));
        var sl = 1 + 0.015 * Math.Pow(lBar - 50, 2) / Math.Sqrt(20 + Math.Pow(lBar - 50, 2));
        var sc = 1 + 0.045 * cBarP;
        var sh = 1 + 0.015 * cBarP * t;
        var rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dLp / sl, 2) + Math.Pow(dCp / sc, 2) + Math.Pow(dHp / sh, 2) + rt * (dCp / sc) * (dHp / sh));
    }

    private static (double L, double a, double b) Lab(Color c)
    {
        static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        var x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        var y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        var z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        static double F(double v) => v > 0.008856 ? Math.Cbrt(v) : 7.787 * v + 16.0 / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }
}
