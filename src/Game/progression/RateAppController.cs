namespace Controllers;

/// <summary>The rate prompt's counters: level starts of this run, and the day it may be offered again.</summary>
public static class RateAppController
{
    public const string OfferedAtKey = "offered_at";
    public const string LvlPassedKey = "lvl_passed";

    public static int LvlPassed { get; set; }
    public static DateTime OfferedAtDate { get; set; } = DateTime.MinValue;
}
