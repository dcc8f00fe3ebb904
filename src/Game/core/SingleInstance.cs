using Engine;

namespace Utils;

/// <summary>
/// The "newest wins" rule of the scene controllers: a new instance destroys the object of a live
/// earlier one and takes its place; a destroyed instance leaves the place empty.
/// </summary>
public static class SingleInstance
{
    public static void TakeOver<T>(ref T? slot, T self) where T : Component
    {
        if (EngineObject.IsAlive(slot) && slot != self) EngineObject.Destroy(slot!.gameObject);
        slot = self;
    }

    public static void Release<T>(ref T? slot, T self) where T : Component
    {
        if (slot == self) slot = null;
    }
}
