namespace Engine.UI;

/// <summary>Routes pointer presses and drags to the top-most interface element under the pointer.</summary>
public static class EventSystem
{
    public static void Process() { }
    public static void Reset() { }
}
