using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Services;

/// <summary>
/// Counts the levels finished in this run of the application. It is never saved: every run starts
/// at 0, and the holder's object is kept across scene loads so the count carries from level to level.
/// The HUD is its only writer and stops it at its hint limit; the game controller and the HUD read it.
/// </summary>
public sealed class SessionManager : SceneSingleton<SessionManager>
{
    public int SessionLength { get; set; }

    public override void Init()
    {
        base.Init();
        DontDestroyOnLoad(GameObject);
    }
}
