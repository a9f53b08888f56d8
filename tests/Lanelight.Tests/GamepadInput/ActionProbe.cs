using Lanelight.Engine;

namespace Lanelight.Tests.GamepadInput;

/// <summary>Writes down, in every frame's Update, which actions the world's keys and pad said in that frame.</summary>
internal sealed class ActionProbe : Component
{
    public List<InputAction> DownThisFrame { get; } = [];

    public static ActionProbe Create(World world) => new GameObject("ActionProbe", world).AddComponent<ActionProbe>();

    protected internal override void Update()
    {
        DownThisFrame.Clear();
        for (int a = 0; a < GameActions.ActionCount; a++)
            if (World.Bindings.GetActionDown((InputAction)a)) DownThisFrame.Add((InputAction)a);
    }
}
