using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Effects;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Effects;

public sealed class LookAllocationTests : IDisposable
{
    // The look with every effect on, whatever an earlier test (a run with reduced motion, say) left set: with the
    // background's drift off the nebula never jumps, and the test measured less than it says.
    private readonly RenderSettings.State _before = RenderSettings.Capture();

    public LookAllocationTests() => RenderSettings.Restore(new RenderSettings.State(
        PostProcessing: true, ChromaticAberration: true, CameraShake: true, BackgroundDrift: true));

    public void Dispose() => RenderSettings.Restore(_before);

    private sealed class Dolly : Component
    {
        protected internal override void Update() => Transform.Position += new Vector3(2f, 0.05f, 0f);
    }

    [Fact]
    public void Steady_frames_of_the_look_allocate_nothing()
    {
        using var f = new ThemeFixture(configure: m => m.useDefaultProfile = true);
        var level = new GameObject("CurrentLevel");
        for (int i = 0; i < 5; i++) ThemeFixture.AddCircuit(level, CircuitTags.Circuit);
        GameBackgrounds.CreateParallaxLayers(f.Host.World);
        f.Camera.GameObject.AddComponent<Dolly>();
        var eye = new GameObject("Eye").AddComponent<EyeController>();
        var particles = new GameObject("Sparks").AddComponent<ParticleSystem>();
        particles.EmissionRate = 30f;
        new GameObject("Light").AddComponent<PlayerLightController>().Transform.SetParent(f.Avatar.Transform, false);
        var console = new DebugConsole();
        DebugConsoleWindow.Create(null, console);

        f.Host.RunSeconds(5f); // past the first blink, which builds its animation
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.RunSeconds(10f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(console.IsOpen);
        Assert.True(particles.ParticleCount > 20);
        Assert.NotNull(eye.sequence);
        var nebula = GameObject.Find(GameBackgrounds.NebulaName)!.GetComponent<ParallaxComponent>()!;
        Assert.True(nebula.startPosition.X >= 2 * nebula.width); // its tiling origin jumped while measured
    }
}
