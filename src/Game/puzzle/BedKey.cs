using System.Security.Cryptography;
using System.Text;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// The name a bed is kept under across a quit: its kind, one of the game's own words ("level",
/// "daily", "atlas", ...; a new kind of bed brings its own), and its id within the kind (a map's id,
/// a puzzle's code; empty for the kinds that keep one bed at a time). The id may come from outside
/// (a map file, a code typed in), so no part of it ever reaches a path: the journal's file is named
/// by the kind and a hash of the whole key.
/// </summary>
public readonly record struct BedKey
{
    /// <summary>The longest id kept; a longer one is refused.</summary>
    public const int MaxIdLength = 256;

    /// <summary>The bed of the pack's current level: one at a time, checked against the level's uid.</summary>
    public static readonly BedKey PackLevel = new("level", "");

    /// <summary>The daily bed: one at a time, checked against the day's uid.</summary>
    public static readonly BedKey Daily = new("daily", "");

    public BedKey(string kind, string id)
    {
        if (!ValidKind(kind)) throw new ArgumentException($"A bed's kind is 1 to 16 lower-case letters, not '{kind}'", nameof(kind));
        ArgumentNullException.ThrowIfNull(id);
        if (id.Length > MaxIdLength) throw new ArgumentException($"A bed's id is at most {MaxIdLength} characters", nameof(id));
        Kind = kind;
        Id = id;
    }

    public string Kind { get; }
    public string Id { get; }

    /// <summary>"kind:id", as the settings store keeps it.</summary>
    public string Text => Kind + ":" + Id;

    /// <summary>The journal's file name: "kind-" and the first 16 hex digits of the SHA-256 of <see cref="Text"/>.</summary>
    public string FileName
    {
        get
        {
            var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Text));
            return Kind + "-" + Convert.ToHexString(hash, 0, 8).ToLowerInvariant() + BedJournal.FileExtension;
        }
    }

    /// <summary>The key written as <see cref="Text"/>, or none when the text is not one.</summary>
    public static BedKey? Parse(string? text)
    {
        if (text is null) return null;
        var colon = text.IndexOf(':');
        if (colon < 0) return null;
        var kind = text[..colon];
        var id = text[(colon + 1)..];
        return ValidKind(kind) && id.Length <= MaxIdLength ? new BedKey(kind, id) : null;
    }

    public override string ToString() => Text;

    private static bool ValidKind(string? kind) =>
        kind is { Length: > 0 and <= 16 } && kind.All(c => c is >= 'a' and <= 'z');
}
