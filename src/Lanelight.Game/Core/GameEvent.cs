namespace Lanelight.Game.Core;

/// <summary>
/// Everything the game announces on the bus. Each value is used with exactly one listener kind: values with
/// an argument note go with one-argument listeners and carry that kind of <see cref="EventArg"/>; all others
/// go with no-argument listeners. The numbers are part of the contract and never change.
/// </summary>
public enum GameEvent
{
    /// <summary>Argument: Object, the Player that was hit.</summary>
    PLAYER_WAS_HIT = 0,
    PLAYER_DEAD = 1,
    /// <summary>Argument: Text, an input code.</summary>
    IN_GAME_INPUT = 2,
    /// <summary>Argument: Text, the instance id of the circuit's scene object, in decimal.</summary>
    LEVEL_PART_LAST_CIRCUIT = 3,
    NEXT_LEVEL_PART_READY = 4,
    /// <summary>Argument: Float, speed change in units per second.</summary>
    APPLY_PLAYER_SPEED_DELTA = 5,
    /// <summary>Argument: Float, new speed divided by the initial speed.</summary>
    PLAYER_SPEED_MULTIPLIER_CHANGED = 6,
    TRY_RESTART = 7,
    END_GAME_AND_RESTART = 8,
    RESTART = 9,
    START_NEW_GAME = 10,
    START_MAIN_MENU = 11,
    /// <summary>Argument: Float, magnet duration in seconds.</summary>
    SHOW_MAGNET_GUI = 12,
    SHOW_SHIELD_GUI = 13,
    SHOW_POWER_UPS_PANEL = 14,
    ACTIVATE_MAGNET = 15,
    ACTIVATE_BOOST_MAGNET = 16,
    ACTIVATE_SHIELD = 17,
    SHIELD_ACTIVATED = 18,
    SHIELD_DISACTIVATED = 19,
    BOOST = 20,
    BOOST_END = 21,
    AUTOPILOT_START = 22,
    TOGGLE_PAUSE = 23,
    BACK_PRESSED = 24,
    PAUSE = 25,
    SHOW_RESPAWN_MENU = 26,
    HIDE_RESPAWN_MENU = 27,
    HIDE_GUI = 28,
    /// <summary>Argument: Bool, whether the demo run is shown (the menus pass false).</summary>
    SHOW_GUI = 29,
    LEVEL_INIT_READY = 30,
    /// <summary>Argument: Bool, the new track is the main-menu demo.</summary>
    LEVEL_POST_INIT_READY = 31,
    COIN_COLLECTED = 32,
    GEM_COLLECTED = 33,
    END_GAME = 34,
    GAME_ENDED = 35,
    TUTORIAL_RIGHT = 36,
    TUTORIAL_LEFT = 37,
    TUTORIAL_DOUBLE_TAP = 38,
    TUTORIAL_FINISHED = 39,
    TOGGLE_THEME_DEBUG_UI = 40,
    FORCE_SPEEDUP_DISABLE_ON = 41,
    FORCE_SPEEDUP_DISABLE_OFF = 42,
    RESPAWN = 43,
    PLAYER_DEAD_ANIMATION_FINISHED = 44,
    NO_SHIELDS = 45,
    NO_BOOSTS = 46,
    /// <summary>A move the player asked for had nowhere to go (the avatar shakes instead).</summary>
    MOVE_REFUSED = 47,
}
