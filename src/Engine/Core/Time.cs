namespace Engine;

/// <summary>The engine clock: advanced only by the host, once per frame.</summary>
public static class Time
{
    public static float deltaTime { get; private set; }
    public static float time { get; private set; }
    public static double timeAsDouble { get; private set; }
    public static long frameCount { get; private set; }

    internal static void Advance(double seconds)
    {
        deltaTime = (float)seconds;
        timeAsDouble += seconds;
        time = (float)timeAsDouble;
        frameCount++;
    }

    internal static void Reset()
    {
        deltaTime = 0;
        time = 0;
        timeAsDouble = 0;
        frameCount = 0;
    }
}

/// <summary>The calendar, for the few places that need the date; replaced in tests.</summary>
public interface IClock
{
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

public static class Calendar
{
    public static IClock Clock { get; set; } = new SystemClock();
    public static DateTime Now => Clock.Now;
}
