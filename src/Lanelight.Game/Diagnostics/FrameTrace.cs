using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Player;
using Lanelight.Game.UI;
using Avatar = Lanelight.Game.Player.Player;

namespace Lanelight.Game.Diagnostics;

/// <summary>What the player sees of the game in one frame, as one line of a trace records it.</summary>
public readonly record struct FrameTraceSample(
    int Frame,
    float Time,
    float X,
    float Y,
    string? Part,
    string? Circuit,
    float Speed,
    string State,
    bool Boost,
    bool Shield,
    int Coins,
    int Gems);

/// <summary>
/// Reads the avatar and the run once a frame for a trace: where the avatar is and on what, how fast, in which state
/// of play, with which power-ups and counts. Holds on to the game's long-lived objects once it has found them, and
/// allocates nothing per frame.
/// </summary>
public sealed class FrameTrace
{
    /// <summary>The states of play a trace line can report.</summary>
    public static class States
    {
        /// <summary>Start-up, before the game manager has made the avatar.</summary>
        public const string Boot = "boot";

        /// <summary>The main menu and its demo run, the shops opened from it, the way to or from a run.</summary>
        public const string Menu = "menu";

        public const string Run = "run";
        public const string Paused = "paused";
        public const string Dead = "dead";
        public const string Hibernating = "hibernating";

        /// <summary>Dead, with the offer of a continue on screen.</summary>
        public const string Respawn = "respawn";
    }

    private readonly World _world;
    private GameManager? _manager;
    private PlayerController? _controller;
    private MenuController? _menus;

    public FrameTrace(World world) => _world = world;

    public FrameTraceSample Sample()
    {
        var time = _world.Time;
        if (!Find())
            return new FrameTraceSample(time.FrameCount, time.Time, 0f, 0f, null, null, 0f, States.Boot, false, false, 0, 0);

        var avatar = _controller!.PlayerInstance;
        var follower = avatar.GetLineFollower();
        var position = follower?.Transform.Position ?? avatar.Transform.Position;
        var circuit = follower?.circuit is { IsDestroyed: false } c ? c : null;
        var speed = _controller.GetComponent<PlayerSpeedController>();
        var progress = avatar.GetRunProgress();
        return new FrameTraceSample(
            time.FrameCount,
            time.Time,
            position.X,
            position.Y,
            circuit?.GameObject.Scene.Name,
            circuit?.GameObject.Name,
            avatar.GetSpeed(),
            StateOf(avatar),
            speed?.IsBoostOn ?? false,
            _controller.shieldController?.IsActive ?? false,
            progress.Coins,
            progress.Gems);
    }

    private string StateOf(Avatar avatar)
    {
        bool demo = _manager!.levelPartsManager?.IsDemo ?? true;
        if (demo || GameManager.isRestartInProgress) return States.Menu;
        if (!avatar.IsAlive) return _menus is { respawnMenuIsActive: true } ? States.Respawn : States.Dead;
        if (avatar.IsHibernate) return States.Hibernating;
        if (_menus is { pauseMenuIsActive: true }) return States.Paused;
        return States.Run;
    }

    private bool Find()
    {
        if (_controller is { IsDestroyed: false } && _manager is { IsDestroyed: false }) return true;
        var services = ServiceLocator.Current;
        if (services == null || !services.IsRegistered<GameManager>() || !services.IsRegistered<PlayerController>()) return false;
        _manager = services.Get<GameManager>();
        _controller = services.Get<PlayerController>();
        _menus = _manager.menus?.GetComponent<MenuController>();
        return true;
    }
}
