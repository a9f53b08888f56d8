using System.Numerics;

namespace Lanelight.Engine;

/// <summary>One thing the host draws for the UI, in draw order.</summary>
/// <param name="Graphic">The image or text.</param>
/// <param name="Canvas">The root canvas it belongs to (its render mode tells where to draw).</param>
/// <param name="ScreenRect">Where to draw, in screen pixels (for a filled image, the visible part).</param>
/// <param name="Uv">The part of the sprite to show, 0..1 of its width and height.</param>
/// <param name="Color">The final colour: the graphic's colour times its tint, alpha times the groups' alpha.</param>
/// <param name="Scale">Reference pixels to screen pixels (a text's font size in pixels is its size times this).</param>
public readonly record struct UiDrawItem(UiGraphic Graphic, UiCanvas Canvas, RectF ScreenRect, RectF Uv, Color Color, float Scale);

/// <summary>
/// The world's UI: its enabled canvases, the working event system, pointer hit tests and the draw list the host
/// reads. Draw order is canvas order (see <see cref="UiCanvas"/>), then hierarchy order: a parent before its
/// children, children in order. Hit tests go the other way, so what is drawn last is hit first.
/// </summary>
public sealed class UiSystem
{
    private readonly List<UiCanvas> _canvases = [];
    private readonly List<UiCanvas> _roots = [];
    private readonly List<UiEventSystem> _eventSystems = [];

    internal UiSystem() { }

    /// <summary>The event system that delivers pointer events: the last one enabled.</summary>
    public UiEventSystem? EventSystem => _eventSystems.Count > 0 ? _eventSystems[^1] : null;

    public IReadOnlyList<UiCanvas> Canvases => _canvases;

    /// <summary>The enabled root canvases, in draw order (reused list; valid until the next call).</summary>
    public IReadOnlyList<UiCanvas> RootCanvasesInDrawOrder()
    {
        _roots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsRootCanvas) continue;
            // Stable insertion by sorting order.
            int at = _roots.Count;
            while (at > 0 && _roots[at - 1].SortingOrder > c.SortingOrder) at--;
            _roots.Insert(at, c);
        }
        return _roots;
    }

    /// <summary>The top-most graphic that takes pointer input at this screen position, or null.</summary>
    public UiGraphic? Raycast(Vector2 screenPosition)
    {
        var roots = RootCanvasesInDrawOrder();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var canvas = roots[i];
            float scale = canvas.ScaleFactor;
            var context = new Context(canvas.ReferenceArea, 1f, true, false);
            var hit = RaycastNode(canvas.GameObject, canvas, true, context, screenPosition / scale);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Fills <paramref name="items"/> with everything to draw this frame, in draw order.</summary>
    public void CollectDrawItems(List<UiDrawItem> items)
    {
        items.Clear();
        var roots = RootCanvasesInDrawOrder();
        for (int i = 0; i < roots.Count; i++)
        {
            var canvas = roots[i];
            var context = new Context(canvas.ReferenceArea, 1f, true, false);
            CollectNode(canvas.GameObject, canvas, canvas.ScaleFactor, true, context, items);
        }
    }

    /// <summary>Settles the layout groups and fitters of every root canvas now (they also settle after each frame's updates).</summary>
    public void UpdateLayouts()
    {
        var roots = RootCanvasesInDrawOrder();
        for (int i = 0; i < roots.Count; i++) UiLayoutRebuilder.ForceRebuildLayoutImmediate(roots[i].Rect);
    }

    internal void AddCanvas(UiCanvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        CanvasesVersion++;
    }

    internal void RemoveCanvas(UiCanvas canvas)
    {
        _canvases.Remove(canvas);
        CanvasesVersion++;
    }

    /// <summary>Grows whenever a canvas comes or goes: whether a canvas is a root one may have changed.</summary>
    internal int CanvasesVersion { get; private set; }

    internal void SetEventSystem(UiEventSystem events)
    {
        _eventSystems.Remove(events);
        _eventSystems.Add(events);
    }

    internal void ClearEventSystem(UiEventSystem events) => _eventSystems.Remove(events);

    /// <summary>What a node inherits from above: its parent's rectangle (reference pixels) and the groups' and raycaster's say.</summary>
    private readonly record struct Context(RectF ParentRect, float Alpha, bool BlocksRaycasts, bool RaycasterOn);

    /// <summary>The node's own context, or false when it and its subtree are hidden.</summary>
    private static bool Enter(GameObject go, bool isRoot, in Context parent, out Context own, out RectF rect)
    {
        own = parent;
        rect = parent.ParentRect;
        if (!isRoot)
        {
            if (!go.ActiveSelf || go.IsDestroyed) return false;
            var canvas = go.GetComponent<UiCanvas>();
            if (canvas != null && !canvas.Enabled) return false;
        }
        var uiRect = go.GetComponent<UiRect>();
        if (uiRect != null && !isRoot) rect = uiRect.Resolve(parent.ParentRect);
        float alpha = parent.Alpha;
        bool blocks = parent.BlocksRaycasts;
        var group = go.GetComponent<UiGroup>();
        if (group != null && group.Enabled)
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        }
        bool raycaster = parent.RaycasterOn;
        var caster = go.GetComponent<UiRaycaster>();
        if (caster != null) raycaster = caster.Enabled;
        own = new Context(rect, alpha, blocks, raycaster);
        return true;
    }

    private static UiGraphic? RaycastNode(GameObject go, UiCanvas canvas, bool isRoot, in Context parent, Vector2 point)
    {
        if (!Enter(go, isRoot, parent, out var own, out var rect)) return null;
        var children = go.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(children[i].GameObject, canvas, false, own, point);
            if (hit != null) return hit;
        }
        if (!own.BlocksRaycasts || !own.RaycasterOn) return null;
        var graphic = go.GetComponent<UiGraphic>();
        if (graphic == null || !graphic.Enabled || !graphic.RaycastTarget) return null;
        return rect.Contains(point) ? graphic : null;
    }

    private static void CollectNode(GameObject go, UiCanvas canvas, float scale, bool isRoot, in Context parent, List<UiDrawItem> items)
    {
        if (!Enter(go, isRoot, parent, out var own, out var rect)) return;
        var graphic = go.GetComponent<UiGraphic>();
        if (graphic != null && graphic.Enabled && own.Alpha > 0f && (graphic is not UiText text || !text.Chars.IsEmpty))
        {
            var color = graphic.Color * graphic.Tint;
            color = color with { A = color.A * own.Alpha };
            if (color.A > 0f)
            {
                var screenRect = rect.Scaled(scale);
                var uv = new RectF(0f, 0f, 1f, 1f);
                if (graphic is UiImage image) image.GetVisiblePart(screenRect, out screenRect, out uv);
                items.Add(new UiDrawItem(graphic, canvas, screenRect, uv, color, scale));
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectNode(children[i].GameObject, canvas, scale, false, own, items);
    }
}
