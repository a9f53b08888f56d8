using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Game.Level;

/// <summary>
/// The magnet's state and its pull: every remembered collectable body gets, at each physics step, a velocity
/// straight at the magnet point, faster the farther away it is.
/// </summary>
public sealed class Magnet
{
    /// <summary>The magnet's fixed tuning.</summary>
    [Serializable]
    public sealed class Settings
    {
        /// <summary>World units per second at the slowest.</summary>
        public float magnetSpeed = 15f;

        /// <summary>Seconds a picked-up magnet stays on.</summary>
        public float magnetTime = 10f;
    }

    private const float MinDirectionLength = 0.00001f;

    private readonly Settings settings;
    private readonly Transform magnetTransform;
    private readonly SynchDictionary<int, Rigidbody2D> collectablesInMagnetRadius = new();
    private readonly Action<Rigidbody2D> _attractRb;
    private readonly List<Rigidbody2D> _goneBodies = [];

    public Magnet(Settings settings, Transform magnetTransform)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.magnetTransform = magnetTransform ?? throw new ArgumentNullException(nameof(magnetTransform));
        _attractRb = AttractRb;
    }

    public float MagnetTimeLeft { get; set; }
    public float MagnetSpeed { get; set; }
    public float MagnetSpeedMultiplier { get; set; } = 1f;
    public bool IsActive { get; set; }

    public Settings MagnetSettings => settings;

    /// <summary>How many collectables are being pulled.</summary>
    public int CollectablesInRadiusCount => collectablesInMagnetRadius.Count;

    public bool IsCollectableInRadius(int instanceID) => collectablesInMagnetRadius.Get(instanceID) != null;

    public void AddCollectableInRadius(int id, Rigidbody2D collectable) =>
        collectablesInMagnetRadius.AddIfKeyDoesntExist(id, collectable);

    public bool IsAnyCollectableInRadius() => !collectablesInMagnetRadius.IsEmpty();

    /// <summary>Pulls every remembered body; bodies gone with their level part are forgotten after the pass.</summary>
    public void ProcessCollectablesInRadius()
    {
        collectablesInMagnetRadius.CallFunctionOnEach(_attractRb);
        if (_goneBodies.Count == 0) return;
        for (int i = 0; i < _goneBodies.Count; i++) collectablesInMagnetRadius.RemoveAllWithValue(_goneBodies[i]);
        _goneBodies.Clear();
    }

    public void AttractRb(Rigidbody2D rb)
    {
        if (IsGone(rb))
        {
            _goneBodies.Add(rb);
            return;
        }
        var magnetPoint = magnetTransform.Position;
        var v = new Vector2(magnetPoint.X, magnetPoint.Y) - rb.Position;
        float distance = v.Length();
        var dir = distance > MinDirectionLength ? v / distance : Vector2.Zero;
        float factor = MathF.Max(0.6f * distance, 1f);
        // Lying still it was static, which no velocity moves.
        if (rb.BodyType == RigidbodyType2D.Static) rb.BodyType = RigidbodyType2D.Kinematic;
        rb.Velocity = dir * factor * MagnetSpeed * MagnetSpeedMultiplier;
    }

    public void StopRbAttraction(Rigidbody2D rb) => rb.Velocity = Vector2.Zero;

    public bool RemoveCollectable(int instanceID) => collectablesInMagnetRadius.Remove(instanceID);

    public bool RemoveCollectableIfPresentAndStopAttraction(int instanceID)
    {
        var rb = collectablesInMagnetRadius.Get(instanceID);
        if (rb == null || IsGone(rb)) return false;
        bool removed = RemoveCollectable(instanceID);
        StopRbAttraction(rb);
        return removed;
    }

    public void CleanupCollectablesInRadius() => collectablesInMagnetRadius.Clear();

    private static bool IsGone(Rigidbody2D rb) => rb.IsDestroyed || rb.GameObject == null || rb.GameObject.IsDestroyed;
}
