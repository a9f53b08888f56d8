namespace Lanelight.Game.UI.Menus;

/// <summary>The menus that can be open over the game (the main menu keeps a flag of its own, <see cref="MenuState.MainMenuShown"/>).</summary>
internal enum MenuKind
{
    Pause,
    Respawn,
    ShieldShop,
    BoostShop,
}

/// <summary>
/// What the menus share: which menu is open, whether a death or a black-screen transition is under way, the price of
/// the next continue and the speeds of showing and hiding a menu.
/// </summary>
internal sealed class MenuState
{
    private readonly bool[] _open = new bool[4];

    /// <summary>Some menu is open.</summary>
    public bool AnyOpen;

    /// <summary>The main menu has been shown; nothing clears it, so every black-screen transition fades the main menu.</summary>
    public bool MainMenuShown = true;

    /// <summary>
    /// A screen of its own (the settings) is over the open menu: that menu stays open underneath, so a restart or the
    /// end of the run still hides it, but the back key belongs to the screen over it.
    /// </summary>
    public bool IsCovered;

    /// <summary>The frame the pause menu opened in: the pause key that opened it must not also close it.</summary>
    public int PausedAtFrame = -1;

    /// <summary>Between the avatar's death and a respawn or a new track.</summary>
    public bool IsPlayerDead;

    /// <summary>The open shop was opened from a run (closing it goes back to the run, not to the main menu).</summary>
    public bool IsOpenedFromGame;

    /// <summary>
    /// A black-screen transition has started and its new track is not ready yet. Meanwhile a second transition (a
    /// double press of play, two ends of a run in one frame) would end the run twice, and a pause would leave the
    /// pause menu up over a running game once the track is ready; both are refused. The game starts in this state:
    /// the first track is loading behind the loader's cover.
    /// </summary>
    public bool IsTransitionInProgress = true;

    /// <summary>Gems the next continue costs: 1 for the first of a run, then doubling.</summary>
    public int GemsToContinue;

    /// <summary>Speed of hiding a menu: 1/speed seconds of real time.</summary>
    public float FadeSpeed = 5f;

    /// <summary>Speed of showing a menu: 1/speed seconds of real time.</summary>
    public float UnFadeSpeed = 5f;

    public bool IsOpen(MenuKind menu) => _open[(int)menu];

    public void SetOpen(MenuKind menu, bool open) => _open[(int)menu] = open;

    /// <summary>Marks the menu open, and some menu with it.</summary>
    public void Open(MenuKind menu) => AnyOpen = _open[(int)menu] = true;

    /// <summary>Clears every menu flag but <see cref="MainMenuShown"/>.</summary>
    public void CloseAll()
    {
        AnyOpen = false;
        IsCovered = false;
        Array.Clear(_open);
    }
}
