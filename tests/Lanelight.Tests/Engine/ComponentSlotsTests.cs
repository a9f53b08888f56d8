using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

public class ComponentSlotsTests
{
    private sealed class Plain : Component;

    /// <summary>A list closed up a few slots a frame, with components switched on and off between the frames.</summary>
    private sealed class Rig
    {
        public readonly Dictionary<Component, int> Slots = [];
        public readonly ComponentSlots<Component> List;
        public readonly List<Component> Live = [];
        private readonly TestHost _host = new(0.02f);
        private int _made;

        public Rig(int slotsPerFrame) => List = new ComponentSlots<Component>((c, i) => Slots[c] = i, slotsPerFrame);

        public void SwitchOn()
        {
            var c = new GameObject("c" + _made++).AddComponent<Plain>();
            Slots[c] = List.Add(c);
            Live.Add(c);
        }

        public void SwitchOff(Component c)
        {
            List.Empty(Slots[c]);
            Slots.Remove(c);
            Live.Remove(c);
        }

        /// <summary>The live components in slot order, and each one's slot as it was told.</summary>
        public void AssertInOrder()
        {
            Assert.Equal(Live, List.Items.Where(c => c != null).ToList());
            foreach (var c in Live) Assert.Same(c, List.Items[Slots[c]]);
        }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(100)]
    [InlineData(5000)]
    public void A_list_closed_up_over_frames_keeps_its_order_and_every_slot_known(int slotsPerFrame)
    {
        var rig = new Rig(slotsPerFrame);
        var random = new Random(slotsPerFrame);
        for (int i = 0; i < 600; i++) rig.SwitchOn();
        for (int frame = 0; frame < 200; frame++)
        {
            // Now and then a part's worth of them goes at once, then a few come and go while the list closes up.
            int off = frame % 50 == 0 ? 250 : random.Next(4);
            for (int k = 0; k < off && rig.Live.Count > 0; k++) rig.SwitchOff(rig.Live[random.Next(rig.Live.Count)]);
            int on = frame % 50 == 25 ? 250 : random.Next(4);
            for (int k = 0; k < on; k++) rig.SwitchOn();
            rig.List.CloseUpIfDue();
            rig.AssertInOrder();
        }
    }

    [Fact]
    public void A_frame_goes_over_no_more_slots_than_its_share_and_the_list_ends_closed_up()
    {
        var rig = new Rig(slotsPerFrame: 100);
        for (int i = 0; i < 1000; i++) rig.SwitchOn();
        for (int i = 0; i < 500; i++) rig.SwitchOff(rig.Live[0]);

        // The first 500 slots are empty: the first five frames find nothing to move.
        for (int frame = 0; frame < 5; frame++) rig.List.CloseUpIfDue();
        Assert.Equal(1000, rig.List.Items.Count);
        Assert.Equal(500, rig.Slots[rig.Live[0]]);

        rig.List.CloseUpIfDue();
        Assert.Equal(0, rig.Slots[rig.Live[0]]);
        Assert.Equal(600, rig.Slots[rig.Live[100]]);
        rig.AssertInOrder();

        for (int frame = 0; frame < 4; frame++) rig.List.CloseUpIfDue();
        Assert.Equal(500, rig.List.Items.Count);
        rig.AssertInOrder();
    }

    [Fact]
    public void A_few_empty_slots_are_left_where_they_are()
    {
        var rig = new Rig(slotsPerFrame: 1024);
        for (int i = 0; i < 100; i++) rig.SwitchOn();
        for (int i = 0; i < 40; i++) rig.SwitchOff(rig.Live[0]);
        rig.List.CloseUpIfDue();
        Assert.Equal(100, rig.List.Items.Count);
        rig.AssertInOrder();
    }

    private sealed class Ticking : Component
    {
        protected internal override void Update() { }
        protected internal override void LateUpdate() { }
    }

    private sealed class Drawn : Renderer;

    /// <summary>A part's worth of objects under one parent, made switched off (none of them was ever on).</summary>
    private static GameObject PartOf(TestHost host, int objects)
    {
        using var building = host.World.BeginConstruction();
        var part = new GameObject("part");
        part.SetActive(false);
        for (int i = 0; i < objects; i++)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<Ticking>();
            go.AddComponent<Drawn>();
            go.Transform.SetParent(part.Transform, false);
        }
        return part;
    }

    [Fact]
    public void A_fresh_world_switching_on_a_parts_worth_of_components_at_once_grows_none_of_its_lists()
    {
        // The pooled arrays the walk borrows, and the code, warmed in another world.
        var warm = new TestHost();
        var warmPart = PartOf(warm, 400);
        warm.Step();
        warmPart.SetActive(true);

        var host = new TestHost();
        var part = PartOf(host, 400);
        host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        part.SetActive(true);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated); // the slot lists and the starts waiting had room from the start
        host.Step();
        Assert.Equal(400, host.World.Renderers.Count(r => r is Drawn));
    }
}
