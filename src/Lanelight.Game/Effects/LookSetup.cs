using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Game.Effects;

/// <summary>
/// Put it on the game manager's object after the <see cref="GameManager"/>: when it wakes, just after the game
/// manager has made the long-lived objects, it installs the look on them (<see cref="LookInstaller.Install"/>).
/// </summary>
public sealed class LookSetup : Component
{
    protected override void Awake()
    {
        var manager = GetComponent<GameManager>();
        if (manager == null || manager.IsDestroyed)
        {
            Log.Warning("LookSetup needs a game manager on its object; the look is not installed");
            return;
        }
        LookInstaller.Install(manager);
    }
}
