namespace Flowerbed.Engine.Core;

/// <summary>The engine clock: advanced only by the host, once per frame.</summary>
public static class Time
{
    public static float DeltaTime { get; private set; }
    public static float Seconds { get; private set; }
    public static double TimeAsDouble { get; private set; }
    public static long FrameCount { get; private set; }

    internal static void Advance(double seconds)
    {
        DeltaTime = (float)seconds;
        TimeAsDouble += seconds;
        Seconds = (float)TimeAsDouble;
        FrameCount++;
    }

    internal static void Reset()
    {
        DeltaTime = 0;
        Seconds = 0;
        TimeAsDouble = 0;
        FrameCount = 0;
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
