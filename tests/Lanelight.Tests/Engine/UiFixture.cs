using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

/// <summary>A 1920×1080 screen (canvas scale 1) with a canvas, its raycaster, an event system and helpers to add UI.</summary>
internal sealed class UiFixture
{
    public UiFixture(float frameTime = 1f / 60f)
    {
        Host = new TestHost(frameTime);
        Host.ScreenSize = new Vector2(1920f, 1080f);
        Canvas = UiCanvas.Create("Canvas");
        Canvas.GameObject.AddComponent<UiRaycaster>();
        new GameObject("EventSystem").AddComponent<UiEventSystem>();
    }

    public TestHost Host { get; }
    public UiCanvas Canvas { get; }

    /// <summary>A panel with a group, filling its parent.</summary>
    public UiGroup Panel(string name, UiRect? parent = null)
    {
        var rect = UiRect.Create(name, parent ?? Canvas.Rect);
        rect.Stretch();
        return rect.GameObject.AddComponent<UiGroup>();
    }

    /// <summary>An image whose top-left corner is at <paramref name="topLeft"/> of its parent.</summary>
    public UiImage Image(string name, Vector2 topLeft, Vector2 size, UiRect? parent = null)
    {
        var rect = UiRect.Create(name, parent ?? Canvas.Rect);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = topLeft;
        rect.SizeDelta = size;
        return rect.GameObject.AddComponent<UiImage>();
    }

    /// <summary>A 200×80 button at (100, 100) with its image, counting its clicks.</summary>
    public (UiButton Button, Counter Clicks) Button(string name, UiRect? parent = null, Vector2? topLeft = null)
    {
        var image = Image(name, topLeft ?? new Vector2(100f, 100f), new Vector2(200f, 80f), parent);
        var button = image.GameObject.AddComponent<UiButton>();
        var counter = new Counter();
        button.OnClick += counter.Increment;
        return (button, counter);
    }

    public static Vector2 CenterOf(Component c) => c.GameObject.GetComponent<UiRect>()!.ScreenRect.Center;

    internal sealed class Counter
    {
        public int Count { get; private set; }
        public void Increment() => Count++;
    }
}
