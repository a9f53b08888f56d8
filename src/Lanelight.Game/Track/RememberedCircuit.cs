namespace Lanelight.Game.Track;

/// <summary>
/// A circuit kept past the frame, with the object id it had then. A circuit of an unloaded part may be built again
/// into a later part (see <see cref="CircuitPool"/>), with a new id: remembered from before, it is gone, as a
/// destroyed one is, and never taken for the circuit it has become.
/// </summary>
public readonly struct RememberedCircuit(Circuit? circuit)
{
    private readonly int id = circuit?.GameObject.InstanceId ?? 0;

    /// <summary>The circuit remembered (destroyed or not), or null once it has been used again since.</summary>
    public Circuit? Circuit => circuit != null && circuit.GameObject.InstanceId == id ? circuit : null;
}
