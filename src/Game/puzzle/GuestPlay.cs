
namespace Flowerbed.Game.Puzzle;

/// <summary>
/// A bed the game scene plays in place of the pack's level: the daily bed, an atlas map. The
/// pack's level, its saved half-planted bed and the count of won levels wait for it; what a win of
/// it pays and where the win is recorded are its own.
/// </summary>
public abstract class GuestBed
{
    /// <summary>The level to play; valid once <see cref="Prepare"/> returned true.</summary>
    public abstract LevelData Level { get; }

    /// <summary>The bed's grade, 1 to 4 (<see cref="LevelGrade"/>).</summary>
    public abstract int Grade { get; }

    /// <summary>
    /// The name the bed is kept under across a quit (<see cref="BedKey"/>): each kind of guest
    /// names its own kind, with its map's id or its code. By default the level's uid, under "guest".
    /// </summary>
    public virtual BedKey Key => new("guest", Level.Uid.Length <= BedKey.MaxIdLength ? Level.Uid : Level.Uid[..BedKey.MaxIdLength]);

    /// <summary>The line the log gets when the scene builds the bed.</summary>
    public abstract string LogLine { get; }

    /// <summary>Makes the bed's level when the scene is built; false (the reason logged) when there is none to play.</summary>
    public virtual bool Prepare() => true;

    /// <summary>Whether a win of the bed now pays like a level's.</summary>
    public abstract bool WinPays { get; }

    /// <summary>The coins a paying win brings before any multiplier; none for a level's.</summary>
    public virtual int? Score => null;

    /// <summary>The win is settled, after <paramref name="seconds"/> of play; called once per win, before its save.</summary>
    public abstract void RecordWin(double seconds);

    /// <summary>The caption in the level caption's place, in the current language.</summary>
    public abstract string Caption();
}

/// <summary>
/// Whether the game scene plays a <see cref="GuestBed"/> instead of the next level of the pack: set
/// by a start-screen button or the command line, taken when the scene is built, and ended when the
/// player goes on, so the normal level flow comes back.
/// </summary>
public static class GuestPlay
{
    private static GuestBed? _bed;
    private static GuestBed? _requested;

    /// <summary>The bed being played, or none.</summary>
    public static GuestBed? Bed => _bed;

    /// <summary>The bed asked for and not yet built, else the one being played, else none.</summary>
    public static GuestBed? Pending => _requested ?? _bed;

    public static bool Active => _bed != null || _requested != null;

    /// <summary>
    /// The level flow's start screen stands with the atlas's picker open over it, as the player
    /// left it for a map: from going on after an atlas map until play starts or another bed is chosen.
    /// </summary>
    public static bool BackToPicker { get; private set; }

    /// <summary>
    /// The level flow's start screen stands (Play, Daily, Atlas), as the player left a bed for it:
    /// from the way back until play starts or another bed is chosen. Set with <see cref="BackToPicker"/> too.
    /// </summary>
    public static bool BackToStart { get; private set; }

    /// <summary>The next game scene plays <paramref name="bed"/>.</summary>
    public static void Request(GuestBed bed)
    {
        _requested = bed;
        _bed = null;
        BackToPicker = false;
        BackToStart = false;
    }

    /// <summary>Back to the level flow's start screen, the picker open: after an atlas map.</summary>
    public static void ReturnToPicker()
    {
        End();
        BackToPicker = true;
        BackToStart = true;
    }

    /// <summary>Back to the level flow's start screen: the player left a bed for it, or won a daily bed.</summary>
    public static void ReturnToStart()
    {
        End();
        BackToStart = true;
    }

    /// <summary>Play of the level flow starts: the start screen and its picker are left.</summary>
    public static void LeavePicker()
    {
        BackToPicker = false;
        BackToStart = false;
    }

    /// <summary>The bed the scene being built plays: the requested one, prepared now; none outside such play.</summary>
    public static GuestBed? TakeBed()
    {
        if (_requested is { } bed)
        {
            _requested = null;
            _bed = bed.Prepare() ? bed : null;
        }
        return _bed;
    }

    /// <summary>Back to the level flow.</summary>
    public static void End()
    {
        _bed = null;
        _requested = null;
        BackToPicker = false;
        BackToStart = false;
    }

    /// <summary>The process starts again: no guest.</summary>
    public static void Reset() => End();
}
