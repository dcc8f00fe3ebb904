using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Ui;

namespace Flowerbed.Game.Services;

/// <summary>
/// The strip at the bottom of the window that the ad banner takes while it is shown, in canvas
/// units of the game's canvas (0 while no banner shows). The screen's layout (<see cref="ScreenLayout"/>)
/// stands the HUD's bottom stack on it.
/// </summary>
public static class BannerSpace
{
    private static float _height;
    private static Component? _owner;

    /// <summary>The banner's height; 0 once the network that showed it is gone.</summary>
    public static float Height => EngineObject.IsAlive(_owner) ? _height : 0;

    /// <summary>Raised when the banner appears or goes.</summary>
    public static event Action? Changed;

    /// <summary>No banner and no listeners, as a fresh start finds it.</summary>
    internal static void Reset()
    {
        _owner = null;
        _height = 0;
        Changed = null;
    }

    internal static void Set(Component owner, float height)
    {
        var before = Height;
        _owner = owner;
        _height = height;
        if (Height == before) return;
        Faults.Raise(Changed, null, "BannerSpace.Changed");
    }
}
