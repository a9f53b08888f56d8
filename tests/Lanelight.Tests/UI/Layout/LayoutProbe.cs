using System.Numerics;
using Lanelight.Desktop.Rendering;
using Lanelight.Engine;

namespace Lanelight.Tests.UI.Layout;

/// <summary>
/// Looks at what the UI draws this frame as a player would: where each text's letters actually land (measured with
/// the game's own fonts) and what is drawn over them. It reports a text wider or taller than its box, letters outside
/// the panel or button they sit on or off the screen, two texts on top of each other, and a panel or button drawn
/// over a text that is not its own.
/// </summary>
internal sealed class LayoutProbe
{
    /// <summary>Rounding room, in screen pixels: text is placed on whole pixels.</summary>
    private const float Slack = 1.5f;

    private static readonly UiFonts Fonts = UiFonts.Load(Path.Combine(Platform.ContentPath, "fonts"));

    private readonly List<UiDrawItem> _items = [];

    /// <summary>The faults on screen now, one line each; empty when the screen reads cleanly.</summary>
    public List<string> Faults(World world)
    {
        using (Fonts.InstallAsMeasurer())
        {
            world.Ui.UpdateLayouts();
            world.Ui.CollectDrawItems(_items);
            return Inspect(world.Input.ScreenSize);
        }
    }

    /// <summary>Installs the game's fonts for layout while the returned scope lasts, as the real game does.</summary>
    public static IDisposable UseGameFonts() => Fonts.InstallAsMeasurer();

    private List<string> Inspect(Vector2 screenSize)
    {
        var faults = new List<string>();
        var screen = new RectF(0f, 0f, screenSize.X, screenSize.Y);
        var inks = new List<(int Index, UiText Text, RectF Ink)>();
        for (int i = 0; i < _items.Count; i++)
        {
            if (_items[i].Graphic is not UiText text || string.IsNullOrWhiteSpace(text.Text)) continue;
            var box = _items[i].ScreenRect;
            var ink = Ink(text, box, _items[i].Scale);
            inks.Add((i, text, ink));
            string name = Describe(text);
            if (!Inside(ink, box)) faults.Add($"{name} at {ink} does not fit its box {box}");
            if (!Inside(ink, screen)) faults.Add($"{name} at {ink} leaves the {screenSize.X}×{screenSize.Y} screen");
            if (ContainerOf(text) is { } container)
            {
                var panel = container.GetComponent<UiRect>()!.ScreenRect;
                if (!Inside(ink, panel)) faults.Add($"{name} at {ink} spills out of '{container.Name}' {panel}");
            }
        }

        for (int a = 0; a < inks.Count; a++)
        {
            for (int b = a + 1; b < inks.Count; b++)
            {
                if (inks[a].Text.Text == inks[b].Text.Text) continue; // a glow drawn under its own title
                if (Overlap(inks[a].Ink, inks[b].Ink))
                    faults.Add($"{Describe(inks[a].Text)} at {inks[a].Ink} and {Describe(inks[b].Text)} at {inks[b].Ink} overlap");
            }
            // Drawn later and not an ancestor: a panel or button over the letters.
            var (index, text, ink) = inks[a];
            for (int j = index + 1; j < _items.Count; j++)
            {
                if (_items[j].Graphic is not UiImage image || _items[j].Color.A < 0.3f) continue;
                if (!Overlap(ink, _items[j].ScreenRect)) continue;
                if (Inside(screen, _items[j].ScreenRect)) continue; // a backdrop that dims everything behind a dialog
                if (IsFocusFrame(image)) continue;
                faults.Add($"'{image.Name}' {_items[j].ScreenRect} is drawn over {Describe(text)} at {ink}");
            }
        }
        return faults;
    }

    /// <summary>Inter's capital letters stand this high above the baseline, in ems.</summary>
    private const float CapHeight = 0.727f;

    private const string Descenders = "gjpqy,;()";

    /// <summary>
    /// Where a text's letters land, placed as the game places them: lines of the font's line height, aligned in the
    /// box; upright from the capitals' height down to the baseline, or to the descent when a letter hangs below.
    /// </summary>
    private static RectF Ink(UiText text, in RectF box, float scale)
    {
        var metrics = Fonts.Metrics(Fonts.Resolve(text.Font));
        float em = text.FontSize * scale;
        var size = Fonts.Measure(text.Text, text.FontSize, text.Font) * scale;
        float lineHeight = metrics.LineHeight * em;
        float blockTop = box.Y + (box.Height - size.Y) * text.Alignment.OnAxis(1);
        float lastBaseline = blockTop + size.Y - lineHeight + metrics.Ascent * em;
        float top = blockTop + (metrics.Ascent - CapHeight) * em;
        float bottom = lastBaseline + (text.Text.AsSpan().IndexOfAny(Descenders) >= 0 ? metrics.Descent * em : 0f);
        float left = box.X + (box.Width - size.X) * text.Alignment.OnAxis(0);
        return new RectF(left, top, size.X, bottom - top);
    }

    /// <summary>The nearest ancestor that draws a picture or a panel: the thing the text is read on.</summary>
    private static GameObject? ContainerOf(UiText text)
    {
        for (var t = text.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<UiImage>() is { Enabled: true } image && image.Color.A > 0.3f) return t.GameObject;
        return null;
    }

    /// <summary>The keyboard focus frame is drawn around a button on purpose, over its neighbours' edges.</summary>
    private static bool IsFocusFrame(UiImage image)
    {
        for (var t = image.Transform; t != null; t = t.Parent)
            if (t.GameObject.Name.Contains("Focus", StringComparison.Ordinal)) return true;
        return false;
    }

    private static string Describe(UiText text) => $"'{text.Name}' (\"{text.Text}\")";

    private static bool Inside(in RectF inner, in RectF outer) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack && inner.XMax <= outer.XMax + Slack && inner.YMax <= outer.YMax + Slack;

    private static bool Overlap(in RectF a, in RectF b) =>
        a.X < b.XMax - Slack && b.X < a.XMax - Slack && a.Y < b.YMax - Slack && b.Y < a.YMax - Slack;
}
