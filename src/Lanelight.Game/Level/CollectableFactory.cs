using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Track;
using CollectableTag = Lanelight.Game.Level.Tag;

namespace Lanelight.Game.Level;

/// <summary>
/// Lays collectables on a circuit: cuts it into its straight segments, keeps those long enough for a row of
/// coins, picks a few at random and lays an evenly spaced row on each; now and then the segment nearest the
/// circuit's end gets a single power-up (a magnet or a gem) instead. Each collectable is a copy of its template,
/// made a child of the circuit; when its level part is unloaded it goes back to the factory's
/// <see cref="CollectablePool"/> and is laid again on a later part, as fresh as a new copy.
/// </summary>
public sealed class CollectableFactory : Component
{
    // Object templates of the collectables, by template name.
    public string coin = CollectableTag.COIN;
    public string gem = CollectableTag.GEM;
    public string magnet = CollectableTag.MAGNET;
    public string boost = CollectableTag.BOOST;
    public string multiplier = CollectableTag.MULTIPLIER;
    public string shield = CollectableTag.SHIELD;
    public string surprise = CollectableTag.SURPRISE;

    public PlayerSettings playerSettings = null!;

    public bool isBoosting;

    /// <summary>Game time the run started at; no power-up during the run's opening boost offer.</summary>
    public float runStartTime;

    public int currentCreatedCollectablesIndex;
    public const int countOfLastCreatedNonCoinCollectables = 2;

    /// <summary>The last two power-up tags chosen, a ring written at <see cref="currentCreatedCollectablesIndex"/>.</summary>
    public string[] lastCreatedNonCoinCollectables = ["", ""];

    public float nonCoinCollectablePerCircuitProbability = 0.3f;
    public float lastNonCoinCollectableCreationTime;
    public float minimumTimeBetweenNonCoinCollectables = 10f;
    public int maxSegmentsWithCollectables = 2;
    public int minCoinsPerSegment = 3;
    public int maxCoinsPerSegment = 5;
    public float distanceBetweenCoins = 1f;
    public Vector3 collectableOffset = new(0f, 0f, -0.003f);

    public EventManager? eventManager;
    private readonly EventSubscriptions subscriptions = new();

    // A missing template is reported once, not for every coin.
    private readonly HashSet<string> reportedMissingTemplates = new(StringComparer.Ordinal);
    private readonly List<CollectableSegment> _candidates = [];
    private readonly List<Vector3> _rowPositions = [];

    private float Now => World.Time.Time;

    /// <summary>The collectables of unloaded parts, kept to be laid again.</summary>
    public CollectablePool Pool { get; private set; } = null!;

    /// <summary>
    /// What the factory carries from track to track and a new run's placing depends on: when the run counts from,
    /// the last power-ups and when the last was placed, a boost under way. A run played again starts from it.
    /// </summary>
    public CollectableHistory History
    {
        get => new(runStartTime, lastNonCoinCollectableCreationTime, [.. lastCreatedNonCoinCollectables],
            currentCreatedCollectablesIndex, isBoosting);
        set
        {
            runStartTime = value.RunStartTime;
            lastNonCoinCollectableCreationTime = value.LastPowerUpTime;
            lastCreatedNonCoinCollectables = [.. value.LastPowerUps];
            currentCreatedCollectablesIndex = value.NextPowerUpSlot;
            isBoosting = value.IsBoosting;
        }
    }

    protected override void Awake()
    {
        Pool = new CollectablePool(Transform);
        World.SceneManager.AddObjectKeeper(Pool);
        runStartTime = Now;
        eventManager = ServiceLocator.Current?.IsRegistered<EventManager>() == true ? ServiceLocator.Current.Get<EventManager>() : null;
        subscriptions
            .On(GameEvent.BOOST, OnBoost)
            .On(GameEvent.BOOST_END, OnBoostEnd)
            .On(GameEvent.RESTART, OnRestart)
            // A run started from the main menu is as fresh as one started again with the restart key.
            .On(GameEvent.START_NEW_GAME, OnRestart);
    }

    protected override void OnEnable()
    {
        if (eventManager != null) subscriptions.StartListening(eventManager);
    }

    protected override void OnDestroy()
    {
        World.SceneManager.RemoveObjectKeeper(Pool);
    }

    protected override void OnDisable()
    {
        if (eventManager != null) subscriptions.StopListening(eventManager);
    }

    private void OnBoost() => isBoosting = true;

    private void OnBoostEnd() => isBoosting = false;

    private void OnRestart()
    {
        isBoosting = false;
        runStartTime = Now;
    }

    // ---- placing -----------------------------------------------------------------------------------------

    public void createRandomlyPositionedCollectablesIfPossible(Circuit circuit) =>
        createCollectables(getSuitableSegments(circuit), circuit);

    public void createCollectables(List<CollectableSegment> segments, Circuit circuit)
    {
        var cursor = new LayingCursor();
        while (layNextCollectable(segments, circuit, ref cursor)) { }
    }

    /// <summary>How far laying a circuit's segments has got: the segment, and the collectable in its row.</summary>
    public struct LayingCursor
    {
        internal int Segment;
        internal int InRow;
    }

    /// <summary>
    /// Lays the next collectable of the segments (none where its template is missing) and moves the cursor on;
    /// false once every row is laid. A caller can so spread a long row over frames, as
    /// <see cref="createCollectables"/> lays them all at once.
    /// </summary>
    public bool layNextCollectable(List<CollectableSegment> segments, Circuit circuit, ref LayingCursor cursor)
    {
        while (cursor.Segment < segments.Count)
        {
            var segment = segments[cursor.Segment];
            // The row is worked out again for each collectable: a few positions, and no list to share between
            // circuits being laid at the same time.
            getCollectablesPositions(segment, _rowPositions);
            if (cursor.InRow < _rowPositions.Count)
            {
                createCollectable(_rowPositions[cursor.InRow++], circuit.GameObject, segment.collectableTag);
                return true;
            }
            cursor.Segment++;
            cursor.InRow = 0;
        }
        return false;
    }

    /// <summary>How many collectables the segments ask for.</summary>
    public static int CountOf(List<CollectableSegment> segments)
    {
        int count = 0;
        for (int i = 0; i < segments.Count; i++) count += Math.Max(0, segments[i].collectablesPerSegment);
        return count;
    }

    /// <summary>A copy of the tag's template at the position, a child of <paramref name="parent"/>; null when there is no such template.</summary>
    public GameObject? createCollectable(Vector3 position, GameObject parent, string collectableTag)
    {
        string template = GetCollectableTemplate(collectableTag);
        if (!Templates.Exists(template))
        {
            if (reportedMissingTemplates.Add(template))
                Log.Error($"No object template named '{template}' for collectables tagged {collectableTag}; none are placed");
            return null;
        }
        return Pool.Take(template, position, parent.Transform);
    }

    /// <summary>The template of the tag; the coin's for "Coin" and for any tag it does not know.</summary>
    public string GetCollectableTemplate(string collectableTag) => collectableTag switch
    {
        CollectableTag.GEM => gem,
        CollectableTag.MAGNET => magnet,
        CollectableTag.BOOST => boost,
        CollectableTag.MULTIPLIER => multiplier,
        CollectableTag.SHIELD => shield,
        CollectableTag.SURPRISE => surprise,
        _ => coin,
    };

    // ---- choosing segments -------------------------------------------------------------------------------

    /// <summary>
    /// The segments to fill: at most one power-up segment (the candidate nearest the circuit's end) first, then
    /// up to <see cref="maxSegmentsWithCollectables"/> coin rows in the order drawn.
    /// </summary>
    public List<CollectableSegment> getSuitableSegments(Circuit circuit)
    {
        var result = new List<CollectableSegment>();
        getSuitableSegments(circuit, result);
        return result;
    }

    /// <summary>The segments of <see cref="getSuitableSegments(Circuit)"/>, written into a list kept for them.</summary>
    public void getSuitableSegments(Circuit circuit, List<CollectableSegment> result)
    {
        result.Clear();
        bool wantsPowerUp = ShouldAddNonCoinCollectable();

        // Only the chosen segments leave this method, so the candidates' list is kept for the next circuit.
        var candidates = _candidates;
        candidates.Clear();
        var path = circuit.circuitPath;
        if (path != null)
        {
            for (int i = 0; i < path.NumPoints - 1; i++)
            {
                var start = path.GetWorldPoint(i);
                var end = path.GetWorldPoint(i + 1);
                int coins = getCoinsPerSegment(start, end);
                if (coins > 0) candidates.Add(new CollectableSegment(start, end, coins, CollectableTag.COIN));
            }
        }

        int count = getRandomNumberOfSegmentsWithCollectables(candidates.Count);
        if (wantsPowerUp && candidates.Count > 0)
        {
            string tag = getNonCoinCollectible();
            setLastCreatedNonCoinCollectable(tag);
            var last = candidates[^1];
            candidates.RemoveAt(candidates.Count - 1);
            last.collectableTag = tag;
            last.collectablesPerSegment = 1;
            result.Add(last);
            lastNonCoinCollectableCreationTime = Now;
            count--;
        }
        for (int i = 0; i < count && candidates.Count > 0; i++)
        {
            int at = GameRandom.Range(0, candidates.Count);
            result.Add(candidates[at]);
            candidates.RemoveAt(at);
        }
        candidates.Clear();
    }

    /// <summary>From 0 to the smaller of the count and <see cref="maxSegmentsWithCollectables"/>, both included.</summary>
    public int getRandomNumberOfSegmentsWithCollectables(int totalNumberOfSegments) =>
        GameRandom.Range(0, Math.Min(totalNumberOfSegments, maxSegmentsWithCollectables) + 1);

    /// <summary>Whether this circuit gets a power-up: not too soon after the last, by chance, not early in a run, not while boosting.</summary>
    public bool ShouldAddNonCoinCollectable()
    {
        float now = Now;
        if (!(now - lastNonCoinCollectableCreationTime > minimumTimeBetweenNonCoinCollectables)) return false;
        if (!(GameRandom.Value <= nonCoinCollectablePerCircuitProbability)) return false;
        if (!(now - runStartTime > playerSettings.boostButtonDuration)) return false;
        return !isBoosting;
    }

    /// <summary>A magnet or a gem, preferring one not among the last two chosen; the fifth draw is taken as it falls.</summary>
    public string getNonCoinCollectible()
    {
        string tag = CollectableTag.MAGNET;
        for (int attempt = 0; attempt < 5; attempt++)
        {
            tag = GameRandom.Range(0, 2) == 0 ? CollectableTag.MAGNET : CollectableTag.GEM;
            if (canCreateCollectable(tag)) break;
        }
        return tag;
    }

    public void setLastCreatedNonCoinCollectable(string collectableTag)
    {
        lastCreatedNonCoinCollectables[currentCreatedCollectablesIndex] = collectableTag;
        currentCreatedCollectablesIndex = (currentCreatedCollectablesIndex + 1) % countOfLastCreatedNonCoinCollectables;
    }

    /// <summary>False when the tag is among the last two chosen; an empty slot ends the look early.</summary>
    public bool canCreateCollectable(string collectableTag)
    {
        for (int i = 0; i < lastCreatedNonCoinCollectables.Length; i++)
        {
            string slot = lastCreatedNonCoinCollectables[i];
            if (string.IsNullOrEmpty(slot)) return true;
            if (slot == collectableTag) return false;
        }
        return true;
    }

    // ---- positions ---------------------------------------------------------------------------------------

    /// <summary>0 when fewer than <see cref="minCoinsPerSegment"/> fit, else as many as fit up to <see cref="maxCoinsPerSegment"/>.</summary>
    public int getCoinsPerSegment(Vector3 start, Vector3 end)
    {
        int fit = getActualMaxCoinsPerSegment(start, end);
        return fit < minCoinsPerSegment ? 0 : Math.Min(maxCoinsPerSegment, fit);
    }

    /// <summary>Coins that fit between the padded ends, one coin distance apart.</summary>
    public int getActualMaxCoinsPerSegment(Vector3 start, Vector3 end)
    {
        float length = (end - start).Length();
        return (int)((length - getEdgesPaddingDistance()) / distanceBetweenCoins) + 1;
    }

    /// <summary>How far the row's centre is pushed from the segment's middle towards its end, in whole coin distances.</summary>
    public float getCenterOffset(Vector3 start, Vector3 end, int coinsPerSegment) =>
        distanceBetweenCoins * (getActualMaxCoinsPerSegment(start, end) / 2 - coinsPerSegment / 2);

    public float getEdgesPaddingDistance() => distanceBetweenCoins * 4f;

    /// <summary>
    /// The row's positions: an odd row is its centre, then pairs at ±d, ±2d, …; an even row pairs at ±d/2,
    /// ±3d/2, …; the first of each pair lies towards the segment's end.
    /// </summary>
    public List<Vector3> getCollectablesPositions(CollectableSegment segment)
    {
        var positions = new List<Vector3>(Math.Max(segment.collectablesPerSegment, 0));
        getCollectablesPositions(segment, positions);
        return positions;
    }

    /// <summary>The row's positions of <see cref="getCollectablesPositions(CollectableSegment)"/>, written into a list kept for it.</summary>
    public void getCollectablesPositions(CollectableSegment segment, List<Vector3> positions)
    {
        positions.Clear();
        var start = segment.segmentStart;
        var end = segment.segmentEnd;
        int n = segment.collectablesPerSegment;
        float d = distanceBetweenCoins;

        var middle = (start + end) / 2f;
        var along = (middle - start).NormalizedOrZero();
        var centre = middle + along * getCenterOffset(start, end, n) + collectableOffset;
        var towardsEnd = (centre - start).NormalizedOrZero();
        var towardsStart = (centre - end).NormalizedOrZero();

        float r = n % 2 == 1 ? 0f : d / 2f;
        int k = n % 2 == 1 ? 2 : 3;
        for (int i = 0; i < n; i++)
        {
            if (--k == 0)
            {
                k = 2;
                r += d;
            }
            positions.Add(i % 2 == 0 ? centre + towardsEnd * r : centre + towardsStart * r);
        }
    }
}

/// <summary>The collectable factory's memory of earlier tracks (times on the game clock).</summary>
public sealed record CollectableHistory(float RunStartTime, float LastPowerUpTime, IReadOnlyList<string> LastPowerUps, int NextPowerUpSlot, bool IsBoosting)
{
    public bool Equals(CollectableHistory? other) =>
        other is not null && RunStartTime.Equals(other.RunStartTime) && LastPowerUpTime.Equals(other.LastPowerUpTime)
        && LastPowerUps.SequenceEqual(other.LastPowerUps) && NextPowerUpSlot == other.NextPowerUpSlot && IsBoosting == other.IsBoosting;

    public override int GetHashCode() => HashCode.Combine(RunStartTime, LastPowerUpTime, NextPowerUpSlot, IsBoosting);
}
