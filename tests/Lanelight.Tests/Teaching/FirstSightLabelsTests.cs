using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Track;
using Lanelight.Game.UI.Teaching;
using Lanelight.Tests.Level;

namespace Lanelight.Tests.Teaching;

/// <summary>
/// The lessons of the special circuit kinds, on the real streamer with the fixture parts (each has a glass wall
/// beside its start lane) and an orthographic camera the test points.
/// </summary>
public class FirstSightLabelsTests
{
    private sealed class Rig : IDisposable
    {
        public Rig(string progressFile, bool inRun = true)
        {
            Streaming = new StreamingRig();
            using (Streaming.World.BeginConstruction())
            {
                Camera = new GameObject("MainCamera", Streaming.World) { Tag = "MainCamera" };
                var camera = Camera.AddComponent<Lanelight.Engine.Camera>();
                camera.Orthographic = true;
                camera.OrthographicSize = 5f;
                Look(new Vector2(500f, 500f));
                var teacher = new GameObject("Teacher", Streaming.World);
                teacher.SetActive(false);
                Labels = teacher.AddComponent<FirstSightLabels>();
                Labels.progressFilePath = progressFile;
                teacher.SetActive(true);
            }
            Streaming.Step();
            Streaming.AddPart();
            Streaming.Events.TriggerEvent(GameEvent.LEVEL_POST_INIT_READY, !inRun);
        }

        public StreamingRig Streaming { get; }
        public GameObject Camera { get; }
        public FirstSightLabels Labels { get; }

        public void Look(Vector2 at) => Camera.Transform.Position = new Vector3(at, -10f);

        public Circuit Glass => StreamingRig.CircuitOf(Streaming.Loader.GetNextLevelContainer()!, "Glass");

        public List<TextRenderer> Lessons()
        {
            var found = new List<TextRenderer>();
            foreach (var text in Streaming.Loader.GetNextLevelContainer()!.GetComponentsInChildren<TextRenderer>())
                if (text.GameObject.Name == FirstSightLabels.LabelName) found.Add(text);
            return found;
        }

        public void Dispose() => Streaming.Dispose();
    }

    private static Vector2 MiddleOf(Circuit circuit)
    {
        var a = circuit.path.GetWorldPoint(0);
        var b = circuit.path.GetWorldPoint(circuit.path.NumPoints - 1);
        return new Vector2((a.X + b.X) / 2f, (a.Y + b.Y) / 2f);
    }

    [Fact]
    public void A_kind_gets_its_label_when_it_first_comes_into_view_and_never_again()
    {
        using var files = new Lanelight.Tests.Authoring.BakeTestFiles();
        string progress = Path.Combine(files.Folder, TaughtKindsFile.FileName);

        using (var rig = new Rig(progress))
        {
            rig.Streaming.RunFrames(5);
            Assert.Empty(rig.Lessons()); // the glass is far out of view

            rig.Look(MiddleOf(rig.Glass));
            rig.Streaming.Step();

            var lesson = Assert.Single(rig.Lessons());
            Assert.Equal("GLASS: touching it ends the run", lesson.Text);
            Assert.True(lesson.Transform.IsChildOf(rig.Glass.Transform));
            // It reads over a bright line: a dark plate well under it.
            Assert.True(lesson.Plate.A >= 0.6f && lesson.Plate.R + lesson.Plate.G + lesson.Plate.B < 0.2f, $"plate {lesson.Plate}");
            // In the colour of the line it names (a theme may draw deadly lines in any warning colour), bright on the plate.
            Color.RGBToHSV(rig.Glass.lRenderer!.StartColor, out float lineHue, out _, out _);
            Color.RGBToHSV(lesson.Color, out float labelHue, out _, out float labelValue);
            Assert.Equal(lineHue, labelHue, 2);
            Assert.True(labelValue >= 0.9f);
            Assert.True(rig.Labels.Progress.HasSeen(CircuitTags.GlassCircuit));

            // The label goes after a few seconds.
            rig.Streaming.RunFrames((int)(FirstSightLabels.LabelSeconds * 60f) + 5);
            Assert.Empty(rig.Lessons());
        }
        Assert.True(TaughtKindsFile.WaitForWrites(TimeSpan.FromSeconds(10)));
        Assert.Contains(CircuitTags.GlassCircuit, File.ReadAllText(progress));

        using (var again = new Rig(progress))
        {
            again.Look(MiddleOf(again.Glass));
            again.Streaming.RunFrames(5);
            Assert.Empty(again.Lessons());
        }
    }

    // A circuit carries its coins as children besides its two dots: with six, its list of children is full when
    // the label joins them.
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void The_frame_a_kind_is_first_seen_in_allocates_nothing_on_the_game_thread(int coinsOnTheCircuit)
    {
        using var files = new Lanelight.Tests.Authoring.BakeTestFiles();
        using var rig = new Rig(Path.Combine(files.Folder, TaughtKindsFile.FileName));
        var container = rig.Streaming.Loader.GetNextLevelContainer()!;
        using (rig.Streaming.World.BeginConstruction())
            for (int i = 0; i < coinsOnTheCircuit; i++) new GameObject("Coin", rig.Streaming.World).Transform.SetParent(rig.Glass.Transform, false);
        // As the part's arrival does, once its coins are laid.
        rig.Labels.WatchPart(container);
        rig.Streaming.RunFrames(5);

        rig.Look(MiddleOf(rig.Glass));
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Streaming.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated); // the label was made ahead, and the file is written on a pool thread
        Assert.Single(rig.Lessons());
        Assert.True(TaughtKindsFile.WaitForWrites(TimeSpan.FromSeconds(10)));
        Assert.True(TaughtKindsFile.Load(rig.Labels.Progress.FilePath).HasSeen(CircuitTags.GlassCircuit));
    }

    [Fact]
    public void Waiting_for_the_saves_waits_for_the_lessons_file_too()
    {
        // As the game does before it closes, and a test before its data folder is deleted.
        using var files = new Lanelight.Tests.Authoring.BakeTestFiles();
        string path = Path.Combine(files.Folder, TaughtKindsFile.FileName);
        var progress = TaughtKindsFile.Load(path);

        Assert.True(progress.MarkSeen(CircuitTags.WeakCircuit));
        Assert.False(progress.MarkSeen(CircuitTags.WeakCircuit));
        Assert.True(Lanelight.Game.Persistence.Storage.WaitForPendingSaves(TimeSpan.FromSeconds(10)));

        Assert.True(TaughtKindsFile.Load(path).HasSeen(CircuitTags.WeakCircuit));
    }

    [Fact]
    public void The_main_menu_demo_teaches_nothing()
    {
        using var files = new Lanelight.Tests.Authoring.BakeTestFiles();
        using var rig = new Rig(Path.Combine(files.Folder, TaughtKindsFile.FileName), inRun: false);

        rig.Look(MiddleOf(rig.Glass));
        rig.Streaming.RunFrames(5);

        Assert.Empty(rig.Lessons());
        Assert.False(rig.Labels.Progress.HasSeen(CircuitTags.GlassCircuit));
    }

    [Theory]
    [InlineData("{\"seenKinds\": [\"Glass")]
    [InlineData("[1, 2]")]
    [InlineData("{\"seen\": []}")]
    public void A_damaged_progress_file_is_named_in_the_log_and_the_lessons_come_again(string damaged)
    {
        using var files = new Lanelight.Tests.Authoring.BakeTestFiles();
        string progress = files.Write(TaughtKindsFile.FileName, damaged);

        using var rig = new Rig(progress);
        rig.Look(MiddleOf(rig.Glass));
        rig.Streaming.Step();

        Assert.Contains(rig.Streaming.LogCapture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(progress));
        Assert.Single(rig.Lessons());
        Assert.True(TaughtKindsFile.WaitForWrites(TimeSpan.FromSeconds(10)));
        Assert.True(TaughtKindsFile.Load(progress).HasSeen(CircuitTags.GlassCircuit));
    }
}
