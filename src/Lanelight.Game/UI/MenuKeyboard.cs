using Lanelight.Engine;

namespace Lanelight.Game.UI;

/// <summary>Keyboard play: Enter starts a run from the main menu. The back key (Escape) comes over the bus instead.</summary>
public sealed class MenuKeyboard : Component
{
    public Key playKey = Key.Enter;

    private MenuController? _menus;

    protected override void Awake() => _menus = GetComponent<MenuController>();

    protected override void Update()
    {
        if (_menus != null && World.Input.GetKeyDown(playKey) && _menus.IsMainMenuOpen) _menus.StartTheGame();
    }
}
