using Flowerbed.Engine.Core;

namespace Flowerbed.Game.Core;

/// <summary>
/// The two single-instance rules of the scene's components. "Newest wins" (the puzzle's and the
/// HUD's controllers): a new instance destroys the object of a live earlier one and takes its
/// place. "First wins" (the ad logic, the reminders, the rate prompt): a later instance destroys
/// its own object and the first lives on across scene loads. A destroyed instance leaves the place empty.
/// </summary>
public static class SingleInstance
{
    /// <summary>First wins: false (and this object on its way out) when a live instance holds the place.</summary>
    public static bool KeepFirst<T>(ref T? slot, T self) where T : Component
    {
        if (EngineObject.IsAlive(slot) && slot != self)
        {
            EngineObject.Destroy(self.GameObject);
            return false;
        }
        slot = self;
        EngineObject.DontDestroyOnLoad(self.GameObject);
        return true;
    }

    public static void TakeOver<T>(ref T? slot, T self) where T : Component
    {
        if (EngineObject.IsAlive(slot) && slot != self) EngineObject.Destroy(slot!.GameObject);
        slot = self;
    }

    public static void Release<T>(ref T? slot, T self) where T : Component
    {
        if (slot == self) slot = null;
    }
}
