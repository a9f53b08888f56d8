using System.Numerics;

namespace Lanelight.Engine;

/// <summary>
/// The rectangle of a UI object, laid out against the rectangle of the nearest ancestor that has one. Anchors are
/// fractions of the parent's rectangle (0,0 its top left, 1,1 its bottom right); the pivot is a fraction of this
/// rectangle; <see cref="AnchoredPosition"/> places the pivot relative to the anchors' reference point and
/// <see cref="SizeDelta"/> is the size beyond the span of the anchors. Values are in reference pixels of the canvas
/// (see <see cref="UiCanvas"/>); a root canvas's own rectangle is the whole screen. The transform's position, rotation
/// and scale play no part in UI layout: the hierarchy gives only parenthood and draw order.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Offset of the top-left corner from the top-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var change = value - OffsetMin;
            SizeDelta -= change;
            AnchoredPosition += change * (Vector2.One - Pivot);
        }
    }

    /// <summary>Offset of the bottom-right corner from the bottom-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var change = value - OffsetMax;
            SizeDelta += change;
            AnchoredPosition += change * Pivot;
        }
    }

    /// <summary>The nearest ancestor's rectangle, or null at the top of a UI tree.</summary>
    public UiRect? Parent
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var r = t.GameObject.GetComponent<UiRect>();
                if (r != null) return r;
            }
            return null;
        }
    }

    /// <summary>The canvas at the top of this UI tree, or null when there is none.</summary>
    public UiCanvas? RootCanvas
    {
        get
        {
            UiCanvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<UiCanvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    /// <summary>Reference pixels to screen pixels: the root canvas's scale, 1 without a canvas.</summary>
    public float ScaleFactor => RootCanvas?.ScaleFactor ?? 1f;

    /// <summary>This rectangle in reference pixels from the root canvas's top left.</summary>
    public RectF CanvasRect
    {
        get
        {
            var parent = Parent;
            if (parent != null) return Resolve(parent.CanvasRect);
            return GetComponent<UiCanvas>() is { } canvas ? canvas.ReferenceArea : Resolve(new RectF(0f, 0f, World.Input.ScreenSize.X, World.Input.ScreenSize.Y));
        }
    }

    /// <summary>This rectangle in screen pixels (origin top left).</summary>
    public RectF ScreenRect => CanvasRect.Scaled(ScaleFactor);

    public float Width => CanvasRect.Width;
    public float Height => CanvasRect.Height;
    public Vector2 Size => CanvasRect.Size;

    /// <summary>The rectangle this one gets inside a parent rectangle (both in the same units).</summary>
    public RectF Resolve(in RectF parent)
    {
        var anchorMinPos = new Vector2(parent.X + parent.Width * _anchorMin.X, parent.Y + parent.Height * _anchorMin.Y);
        var anchorMaxPos = new Vector2(parent.X + parent.Width * _anchorMax.X, parent.Y + parent.Height * _anchorMax.Y);
        var size = anchorMaxPos - anchorMinPos + SizeDelta;
        var pivotPos = Vector2.Lerp(anchorMinPos, anchorMaxPos, Pivot) + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        return new RectF(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Sets the width (axis 0) or height (axis 1) keeping the anchors and the pivot's place.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = Parent?.Size ?? World.Input.ScreenSize;
        var delta = SizeDelta;
        if (axis == 0) delta.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else delta.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = delta;
    }

    /// <summary>Anchors and pivot at one point of the parent (0,0 top left … 1,1 bottom right).</summary>
    public void AnchorAt(Vector2 point, Vector2 anchoredPosition, Vector2 size)
    {
        _anchorMin = point;
        _anchorMax = point;
        Pivot = point;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public void Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
    }

    protected internal override void Awake()
    {
        int count = 0;
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiRect) count++;
        if (count > 1) Log.Error($"'{Name}' has more than one UiRect; only the first is used.");
    }

    /// <summary>A new UI object with a rectangle, as the last child of <paramref name="parent"/>.</summary>
    public static UiRect Create(string name, UiRect? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<UiRect>();
    }

    /// <summary>The object's rectangle, added when it has none yet (UI components call this when they wake).</summary>
    internal static UiRect Ensure(GameObject go) => go.GetComponent<UiRect>() ?? go.AddComponent<UiRect>();
}
