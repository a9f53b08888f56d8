namespace Lanelight.Engine;

/// <summary>
/// Shared opacity and input switches over a UI subtree. Effective values combine with the groups above: alphas
/// multiply, and a group that is not interactable (or does not block raycasts) switches that off for everything
/// below, up to a group that ignores its parents. A subtree that does not block raycasts is invisible to pointer hit
/// tests (presses go through to what lies beneath); one that is not interactable still catches presses but its
/// buttons do not respond.
/// </summary>
public sealed class UiGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Mathf.Clamp01(value);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    protected internal override void Awake() => UiRect.Ensure(GameObject);

    /// <summary>The product of the alphas of the enabled groups on the object and above it.</summary>
    public static float EffectiveAlpha(GameObject go)
    {
        float alpha = 1f;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<UiGroup>();
            if (g == null || !g.Enabled) continue;
            alpha *= g._alpha;
            if (g.IgnoreParentGroups) break;
        }
        return alpha;
    }

    /// <summary>False when an enabled group on the object or above it is not interactable.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<UiGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>
    /// The group of the object and of each object above it (the first on each that has one), nearest first: what
    /// <see cref="AllowsInteraction(GameObject)"/> looks at, for a caller that keeps it while the hierarchy stays.
    /// </summary>
    internal static void CollectGroupsAbove(GameObject go, List<UiGroup> into)
    {
        into.Clear();
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<UiGroup>();
            if (g != null) into.Add(g);
        }
    }

    /// <summary>What <see cref="AllowsInteraction(GameObject)"/> says, from groups <see cref="CollectGroupsAbove"/> found.</summary>
    internal static bool AllowsInteraction(List<UiGroup> groupsNearestFirst)
    {
        for (int i = 0; i < groupsNearestFirst.Count; i++)
        {
            var g = groupsNearestFirst[i];
            if (!g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>False when an enabled group on the object or above it lets pointer rays through.</summary>
    public static bool AllowsRaycasts(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<UiGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}
