using System.Numerics;

namespace Lanelight.Engine;

public enum UiRenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>Drawn in front of <see cref="UiCanvas.WorldCamera"/> at <see cref="UiCanvas.PlaneDistance"/>, so post-processing applies.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// A UI drawing root. A root canvas covers the screen; its children are laid out in reference pixels of
/// <see cref="ReferenceResolution"/>, scaled to the screen by its smaller side relative to the reference: a 1920×1080
/// layout fills a 1280×720 window at two thirds of the size, and on a 4:3 or a portrait window it is scaled by the
/// width, so the whole reference area always fits and the extra room lies beyond it. A canvas below
/// another one is part of its parent's drawing; disabling any canvas hides its whole subtree and takes it out of
/// pointer hit tests. Root canvases draw in order of <see cref="SortingOrder"/>, then of enabling.
/// </summary>
public sealed class UiCanvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1920f, 1080f);

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    public int SortingOrder { get; set; }
    public UiRenderMode RenderMode { get; set; } = UiRenderMode.ScreenSpaceOverlay;
    public float PlaneDistance { get; set; } = 100f;
    public Camera? WorldCamera { get; set; }

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<UiCanvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Reference pixels to screen pixels for the current screen size.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = World.Input.ScreenSize;
            if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f || screen.X <= 0f || screen.Y <= 0f) return 1f;
            return MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y);
        }
    }

    /// <summary>The screen in reference pixels: the rectangle a root canvas lays its children out in.</summary>
    public RectF ReferenceArea
    {
        get
        {
            var screen = World.Input.ScreenSize;
            float k = ScaleFactor;
            return new RectF(0f, 0f, screen.X / k, screen.Y / k);
        }
    }

    public UiRect Rect => UiRect.Ensure(GameObject);

    protected internal override void Awake() => UiRect.Ensure(GameObject);
    protected internal override void OnEnable() => World.Ui.AddCanvas(this);
    protected internal override void OnDisable() => World.Ui.RemoveCanvas(this);

    // The layout controllers below this canvas, and the hierarchy they were collected from.
    private readonly List<Component> _controllers = [];
    private (int Subtree, int Canvases) _controllersVersion = (-1, -1);
    private bool _isRoot;

    /// <summary>
    /// Layout groups and fitters below a root canvas settle once per frame, after the game's updates. The canvas
    /// keeps the list of them and walks its subtree again only when its subtree changed.
    /// </summary>
    protected internal override void LateUpdate()
    {
        // Only a change under this canvas (or of the canvases, for whether it is a root one) changes the list: the
        // objects of level parts made and destroyed all run long elsewhere leave it be.
        var version = (Transform.SubtreeVersion, World.Ui.CanvasesVersion);
        if (_controllersVersion != version)
        {
            _isRoot = IsRootCanvas;
            if (_isRoot) UiLayoutRebuilder.CollectControllers(GameObject, _controllers);
            else _controllers.Clear();
            _controllersVersion = version;
        }
        if (_isRoot) UiLayoutRebuilder.RunControllers(_controllers);
    }

    /// <summary>A new root canvas object with its rectangle.</summary>
    public static UiCanvas Create(string name = "Canvas")
    {
        var go = new GameObject(name);
        go.AddComponent<UiRect>();
        return go.AddComponent<UiCanvas>();
    }
}

/// <summary>Delivers pointer input to the UI below it; UI with no enabled raycaster above it takes no pointer input.</summary>
public sealed class UiRaycaster : Component
{
}
