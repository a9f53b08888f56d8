using Lanelight.Engine;

namespace Lanelight.Game.UI;

/// <summary>
/// Fits every button on its object and below it with a pointer-down hook for a click sound, at the first frame. The
/// game has no click sound, so the hook stays silent; it is the one place to add one.
/// </summary>
public sealed class AddSoundToButtons : Component
{
    protected override void Start()
    {
        var buttons = new List<UiButton>();
        GameObject.GetComponentsInChildren(buttons);
        foreach (var button in buttons)
        {
            var trigger = button.GameObject.AddComponent<UiEventTrigger>();
            var pressed = button;
            trigger.PointerDown += _ => PlayClickSound(pressed);
        }
    }

    /// <summary>The hook's target: called on every press of a fitted button; plays nothing.</summary>
    public void PlayClickSound(UiButton button)
    {
    }
}
