using Flowerbed.Game.Art;

namespace ColourCheck;

/// <summary>A named colour of the game's map.</summary>
public readonly record struct NamedColour(string Name, LinearRgb Colour);

/// <summary>The result of one vision: the smallest difference and the pair that has it.</summary>
public readonly record struct Closest(Vision Vision, double DeltaE, string First, string Second);

/// <summary>
/// The colours a player must tell apart on the map: the five flower colours (their main shade),
/// the ground tint under each, and the clash ground; and the smallest CIEDE2000 difference between
/// any two of them under each simulated vision.
/// </summary>
public static class Palette
{
    public static IReadOnlyList<NamedColour> Shipped()
    {
        var list = new List<NamedColour>();
        for (var c = 0; c < GardenColors.ColorCount; c++)
            list.Add(new(GardenColors.ColorName(c) + " flower", ColourMath.FromEngine(GardenColors.FlowerColor(c, 0))));
        for (var c = 0; c < GardenColors.ColorCount; c++)
            list.Add(new(GardenColors.ColorName(c) + " ground", ColourMath.FromEngine(GroundTints.For(c))));
        list.Add(new("clash ground", ColourMath.FromEngine(GardenColors.MistakeGround)));
        return list;
    }

    /// <summary>The closest pair of <paramref name="colours"/> as <paramref name="vision"/> sees them.</summary>
    public static Closest ClosestPair(IReadOnlyList<NamedColour> colours, Vision vision)
    {
        if (colours.Count < 2) throw new ArgumentException("a difference needs two colours at least", nameof(colours));
        var labs = colours.Select(c => ColourMath.ToLab(Simulation.Simulate(vision, c.Colour))).ToArray();
        var best = new Closest(vision, double.PositiveInfinity, "", "");
        for (var i = 0; i < labs.Length; i++)
            for (var j = i + 1; j < labs.Length; j++)
            {
                var d = ColourMath.DeltaE2000(labs[i], labs[j]);
                if (d < best.DeltaE) best = new Closest(vision, d, colours[i].Name, colours[j].Name);
            }
        return best;
    }

    public static IReadOnlyList<Closest> Table(IReadOnlyList<NamedColour> colours) =>
        Enum.GetValues<Vision>().Select(v => ClosestPair(colours, v)).ToArray();

    /// <summary>The table as Markdown: one row per vision, its smallest difference and the pair.</summary>
    public static string Format(IReadOnlyList<Closest> table)
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("| vision | smallest ΔE00 | closest pair |");
        sb.AppendLine("|---|---:|---|");
        foreach (var row in table)
            sb.AppendLine(System.FormattableString.Invariant($"| {Simulation.Name(row.Vision)} | {row.DeltaE:0.0} | {row.First} / {row.Second} |"));
        return sb.ToString();
    }
}
