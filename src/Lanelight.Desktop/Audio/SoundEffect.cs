namespace Lanelight.Desktop.Audio;

/// <summary>The game's sound effects.</summary>
public enum SoundEffect
{
    Switch,
    RefusedMove,
    Coin,
    Gem,
    Magnet,
    ShieldOn,
    ShieldOff,
    Boost,
    Hit,
    Death,
    Continue,
    ShieldSave,
    SpeedUp,
    CountBeat,
    CountGo,
}

/// <summary>The two music loops.</summary>
public enum MusicLoop
{
    Menu,
    Run,
}
