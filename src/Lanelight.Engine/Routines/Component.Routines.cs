using System.Collections;

namespace Lanelight.Engine;

public abstract partial class Component
{
    internal int RunningRoutineCount;

    /// <summary>
    /// Starts a routine on this component; its first step runs before this call returns. A routine stops when it
    /// ends, when stopped, or when this object is deactivated or destroyed. An object that is not active refuses.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || GameObject == null || !GameObject.ActiveInHierarchy)
        {
            Log.Error($"Cannot start a routine on {this}: the object is inactive or destroyed.");
            return new Routine(null, this, null);
        }
        return World.Routines.Start(this, routine);
    }

    /// <summary>Stops the routine if it is still running; a null or finished handle is ignored.</summary>
    public void StopCoroutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine running on this component.</summary>
    public void StopAllCoroutines()
    {
        if (GameObject != null) World.Routines.StopAllOwnedBy(this);
    }
}
