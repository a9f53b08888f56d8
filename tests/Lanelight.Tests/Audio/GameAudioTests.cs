/*
 * Checks which sounds and music blocks GameAudio asks its device for, by giving it a recording
 * device in place of a real one. A helper puts the component and the device into a world, which
 * comes from a complete game, a player rig or a small rig with just an event bus and settings. Bus
 * events and key presses then go in, frames are stepped, and the assertions read what the device
 * recorded. The rigs publish their services through the process-wide ServiceLocator before the
 * audio component is added and stepped.
 */
using Lanelight.Desktop.Audio;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Effects;
using Lanelight.Game.Player;
using Lanelight.Game.Settings;
using Lanelight.Game.UI;
using Lanelight.Game.Track;
using Lanelight.Tests.Level;
using Lanelight.Tests.Player;
using Lanelight.Tests.Settings;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.Audio;

public class GameAudioTests
{
    /// <summary>An audio device that keeps what it was asked to play; one that will not open stands for a machine without sound.</summary>
    private sealed class FakeDevice(bool opens) : IAudioDevice
    {
        /// <summary>
        /// Requests in the order they came. Tests clear the list before a key press to see what
        /// that press alone caused.
        /// </summary>
        public readonly List<(SoundEffect Effect, float Volume)> Played = [];
        public readonly HashSet<SoundEffect> Loaded = [];
        public int BlocksPushed;
        /// <summary>
        /// Describes the latest block alone, so a test must read it before the next frame pushes
        /// another one.
        /// </summary>
        public bool LastBlockSilent = true;
        public bool Disposed;

        /// <summary>
        /// The problem text given here has to turn up inside the log line that the silent-game test
        /// expects.
        /// </summary>
        public bool TryOpen(out string problem)
        {
            problem = opens ? "" : "no sound card here";
            return opens;
        }

        public void LoadEffect(SoundEffect effect, byte[] wav)
        {
            // A failed check here throws out of the component's own loading call, so a sound that
            // is not a WAV file breaks the test that loads it.
            Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
            Loaded.Add(effect);
        }

        public void PlayEffect(SoundEffect effect, float volume) => Played.Add((effect, volume));
        public void StartMusic(int sampleRate, int blockFrames) { }
        /// <summary>
        /// An open device is never full, so the number of blocks per frame is limited by the
        /// component and not by this fake. The tests count on that being four.
        /// </summary>
        public bool MusicWantsBlock() => opens;

        /// <summary>
        /// Starts from silent and lets a single non-zero sample overturn it, so one sounding frame
        /// is enough to count as music.
        /// </summary>
        public void PushMusic(short[] block)
        {
            BlocksPushed++;
            LastBlockSilent = true;
            for (int i = 0; i < block.Length; i++)
                if (block[i] != 0) LastBlockSilent = false;
        }

        public void Dispose() => Disposed = true;
    }

    private static GameAudio AddAudio(World world, IAudioDevice device)
    {
        // The device is assigned inside the construction scope, so the component already has it
        // when the scope closes on return.
        using (world.BeginConstruction())
        {
            var audio = new GameObject("GameAudio", world).AddComponent<GameAudio>();
            audio.device = device;
            return audio;
        }
    }

    [Fact]
    public void Without_an_audio_device_the_game_says_so_once_and_plays_on_silently()
    {
        using var game = new TestGame();
        var device = new FakeDevice(opens: false);
        var audio = AddAudio(game.World, device);
        game.Host.Step();
        var menus = game.World.Find(MenuNames.Template)!.GetComponent<MenuController>()!;
        var trackLoader = ServiceLocator.Current!.Get<GameManager>().dynamicLevelLoader!;

        Assert.True(game.Host.RunUntil(() => menus.IsMainMenuOpen, 3000));
        game.Host.ClickButton(MenuNames.PlayButton);
        // The condition is never true, so this simply runs to its limit and gives the run time to
        // go on without sound.
        game.Host.RunUntil(() => false, 300);
        game.Events.TriggerEvent(GameEvent.COIN_COLLECTED);

        // A device that fails to open must be disposed and then left alone: the log names the
        // problem once, as something less than an error, and neither effects nor music blocks
        // reach the device.
        Assert.True(audio.IsSilent);
        Assert.True(device.Disposed);
        Assert.Single(game.LogCapture.Entries, e => e.Message.Contains("No audio device"));
        Assert.Contains(game.LogCapture.Entries, e => e.Message == "No audio device (no sound card here); the game runs silent");
        Assert.Equal(0, game.LogCapture.Count(LogLevel.Error));
        Assert.Empty(device.Played);
        Assert.Equal(0, device.BlocksPushed);
        Assert.Equal(SoundEffect.Coin, audio.LastEffect); // the game went on asking for sounds, and nothing broke
        Assert.Equal(MusicLoop.Run, audio.Mixer!.Target);
    }

    public static TheoryData<GameEvent, SoundEffect> Effects => new()
    {
        { GameEvent.COIN_COLLECTED, SoundEffect.Coin },
        { GameEvent.GEM_COLLECTED, SoundEffect.Gem },
        { GameEvent.ACTIVATE_MAGNET, SoundEffect.Magnet },
        { GameEvent.SHIELD_ACTIVATED, SoundEffect.ShieldOn },
        { GameEvent.SHIELD_DISACTIVATED, SoundEffect.ShieldOff },
        { GameEvent.BOOST, SoundEffect.Boost },
        { GameEvent.PLAYER_DEAD, SoundEffect.Death },
        { GameEvent.RESPAWN, SoundEffect.Continue },
    };

    /// <summary>
    /// The least a GameAudio needs for the event and music tests. The order in the constructor
    /// matters: the locator must exist before anything is registered, and both services are in
    /// place before the component is added and the first step runs.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly SettingsFolder Folder = new();
        public readonly TestHost Host = new();
        public readonly EventManager Bus = new();
        public readonly PreferencesService Settings;
        public readonly FakeDevice Device = new(opens: true);
        public readonly GameAudio Audio;

        public Rig()
        {
            ServiceLocator.Initiailize();
            ServiceLocator.Current!.Register(Bus);
            Settings = PreferencesService.Load(Host.World, Folder.SettingsPath);
            ServiceLocator.Current.Register(Settings);
            Audio = AddAudio(Host.World, Device);
            Host.Step();
        }

        /// <summary>
        /// Clears the process-wide locator so that the next test does not find this rig's services.
        /// </summary>
        public void Dispose()
        {
            Folder.Dispose();
            ServiceLocator.Current = null;
        }
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_event_of_a_run_plays_its_effect_at_the_effects_volume_and_the_demo_stays_quiet(GameEvent gameEvent, SoundEffect effect)
    {
        using var rig = new Rig();

        // The flag sent with LEVEL_POST_INIT_READY tells a demo (true) from a run (false), and
        // decides whether the same event is heard.
        rig.Bus.TriggerEvent(GameEvent.LEVEL_POST_INIT_READY, true); // the main menu's demo
        rig.Bus.TriggerEvent(gameEvent);
        // The count is taken now because the list goes on growing once the run begins.
        int inDemo = rig.Device.Played.Count;
        rig.Bus.TriggerEvent(GameEvent.LEVEL_POST_INIT_READY, false);
        rig.Bus.TriggerEvent(gameEvent);

        Assert.Equal(0, inDemo);
        // A single entry after both phases means that the run played the effect once and the demo
        // added nothing.
        var (played, volume) = Assert.Single(rig.Device.Played);
        Assert.Equal(effect, played);
        // The product is 0.64, compared within 0.00001 to allow for float rounding.
        Assert.Equal(0.8f * 0.8f, volume, 1e-5f);
        // Loaded is a set, so loading one effect twice cannot hide another that was missed.
        Assert.Equal(Enum.GetValues<SoundEffect>().Length, rig.Device.Loaded.Count);
    }

    public enum Moment { Crash, ShieldSave, SpeedUp, CountIn }

    /// <summary>
    /// Each row gives the moment, the effects that must be heard and those that must not. Repeats
    /// in the heard list are counts: three CountBeat entries demand exactly three ticks.
    /// </summary>
    public static TheoryData<Moment, SoundEffect[], SoundEffect[]> AvatarMoments => new()
    {
        // A move onto a deadly line without a shield: the hit's thud and the death.
        { Moment.Crash, [SoundEffect.Hit, SoundEffect.Death], [SoundEffect.ShieldSave] },
        // The same move behind a shield: the ring breaks, nobody dies.
        { Moment.ShieldSave, [SoundEffect.ShieldSave], [SoundEffect.Death] },
        // Riding past the periodic speed-up's time.
        { Moment.SpeedUp, [SoundEffect.SpeedUp], [SoundEffect.Death, SoundEffect.Hit] },
        // After the save, the avatar back: a tick for each of 3, 2, 1 and the note of GO as it runs on.
        { Moment.CountIn, [SoundEffect.ShieldSave, SoundEffect.CountBeat, SoundEffect.CountBeat, SoundEffect.CountBeat, SoundEffect.CountGo], [SoundEffect.Death] },
    };

    [Theory]
    [MemberData(nameof(AvatarMoments))]
    public void Crashes_shield_saves_and_speed_ups_of_a_run_each_sound_once_and_the_demo_stays_quiet(
        Moment moment, SoundEffect[] heard, SoundEffect[] notHeard)
    {
        // Plays the moment from scratch in a rig of its own, so that the run and the demo differ
        // in nothing but the flag and share no recorded sounds.
        List<SoundEffect> Play(bool demo)
        {
            using var rig = new PlayerRig();
            ServiceLocator.Current!.Register(rig.Controller);
            var device = new FakeDevice(opens: true);
            AddAudio(rig.World, device);
            var middle = rig.AddStraight("middle", CircuitTags.Circuit, 0f, toX: 1000f);
            // The later press of Left makes its move onto this line, which is the deadly one.
            rig.AddStraight("inactive", CircuitTags.InactiveCircuit, 1.2f, toX: 1000f);
            rig.Avatar.GameObject.AddComponent<CountInDisplay>();
            rig.Host.Step();
            rig.Bus.TriggerEvent(GameEvent.LEVEL_POST_INIT_READY, demo);
            // The periodic speed-up is switched on for its own case alone, so it does not disturb
            // the others.
            rig.StartRun(middle, enableSpeedup: moment == Moment.SpeedUp);
            rig.Host.RunSeconds(1f);
            // The shield has to be up before the move below, or the avatar would die instead of
            // being saved. CountIn needs it too, since its count follows a save.
            if (moment is Moment.ShieldSave or Moment.CountIn) rig.Host.PressKey(Key.LeftShift);
            // The second already ridden plus a full speedupEvery interval carries the run past the
            // first speed-up. The other moments make their move instead.
            if (moment == Moment.SpeedUp) rig.Host.RunSeconds(rig.Settings.speedupEvery);
            else rig.Host.PressKey(Key.Left);
            rig.Host.RunFrames(5);
            // Waits out the avatar's absence and then the whole count, with half a second to spare
            // so that the GO note is included.
            if (moment == Moment.CountIn) rig.Host.RunSeconds(rig.Avatar.HibernateSeconds + PlayerController.CountInSeconds + 0.5f);
            return device.Played.Select(p => p.Effect).ToList();
        }

        var inRun = Play(demo: false);
        var inDemo = Play(demo: true);

        // Each as many times as listed.
        foreach (var effect in heard.Distinct()) Assert.Equal(heard.Count(e => e == effect), inRun.Count(e => e == effect));
        // Effects in neither list are not checked, so a sound that belongs to raising the shield
        // does not fail a case.
        foreach (var effect in notHeard) Assert.DoesNotContain(effect, inRun);
        Assert.Empty(inDemo);
    }

    [Fact]
    public void The_music_fades_from_the_menu_loop_to_the_run_loop_and_follows_the_mute()
    {
        using var rig = new Rig();
        rig.Bus.TriggerEvent(GameEvent.START_MAIN_MENU);
        rig.Host.RunFrames(30); // four blocks a frame: far more than the fade
        var mixer = rig.Audio.Mixer!;
        var afterMenu = (mixer.MenuGain, mixer.RunGain);

        rig.Bus.TriggerEvent(GameEvent.LEVEL_POST_INIT_READY, false);
        rig.Host.Step(); // four blocks: about a quarter of the fade
        var midway = (mixer.MenuGain, mixer.RunGain);
        rig.Host.RunFrames(30);
        var afterRun = (mixer.MenuGain, mixer.RunGain);
        // Read before muting, since the next block overwrites it. Without this check a mixer that
        // was silent all along would pass the mute check below.
        bool soundingBeforeMute = !rig.Device.LastBlockSilent;
        rig.Settings.Change(s => s.Mute = true, 0f);
        rig.Host.Step();

        Assert.Equal((1f, 0f), afterMenu);
        // About a quarter of the way through, the menu loop should be near 0.75; the range leaves
        // room for the exact block length. The sum of 1 shows that one loop rises by as much as
        // the other falls.
        Assert.InRange(midway.MenuGain, 0.5f, 0.95f);
        Assert.Equal(1f, midway.MenuGain + midway.RunGain, 1e-3f);
        Assert.Equal((0f, 1f), afterRun);
        Assert.True(soundingBeforeMute);
        Assert.True(rig.Device.LastBlockSilent);
    }

    [Fact]
    public void A_move_to_another_circuit_sounds_a_switch_and_a_refused_move_its_own_sound()
    {
        using var game = new TestGame(seed: 3);
        var device = new FakeDevice(opens: true);
        AddAudio(game.World, device);
        game.Host.Step();
        Lanelight.Game.Persistence.GlobalGameData.CompleteTutorial();
        var menus = game.World.Find(MenuNames.Template)!.GetComponent<MenuController>()!;
        var loader = ServiceLocator.Current!.Get<GameManager>().dynamicLevelLoader!;
        var player = ServiceLocator.Current!.Get<PlayerController>().PlayerInstance;
        bool RunUntil(Func<bool> condition) => game.Host.RunUntil(condition, 3000);
        // Becomes true when a level is ready with the demo flag off. The menu's own demo sets it
        // to false, so it cannot be mistaken for the run.
        bool inRun = false;
        game.Events.StartListening(GameEvent.LEVEL_POST_INIT_READY, demo => inRun = !demo.Bool);

        Assert.True(RunUntil(() => menus.IsMainMenuOpen));
        game.Host.ClickButton(MenuNames.PlayButton);
        Assert.True(RunUntil(() => inRun));
        game.Host.RunFrames(30);

        device.Played.Clear();
        game.Host.PressKey(Key.Up); // never a move: always refused
        var refused = device.Played.Select(p => p.Effect).ToList();

        var switched = new List<SoundEffect>();
        // Which side has a circuit to move to depends on the level, so both are tried until the
        // circuit id changes with the avatar still alive. If no press succeeds, the list stays
        // empty and the Switch check fails.
        foreach (var key in new[] { Key.Right, Key.Left, Key.Left, Key.Right })
        {
            int before = player.GetCurrentCircuitGOId();
            // Cleared for each try, so sounds of an earlier refused press do not count against the
            // successful one.
            device.Played.Clear();
            game.Host.PressKey(key);
            if (player.GetCurrentCircuitGOId() != before && player.IsAlive)
            {
                switched = device.Played.Select(p => p.Effect).ToList();
                break;
            }
            game.Host.RunFrames(20);
        }

        // A coin picked up in the same frame may ring beside the refusal.
        Assert.Contains(SoundEffect.RefusedMove, refused);
        Assert.DoesNotContain(SoundEffect.Switch, refused);
        Assert.Contains(SoundEffect.Switch, switched); // a coin on the new circuit may ring in the same frame
        Assert.DoesNotContain(SoundEffect.RefusedMove, switched);
    }

    [Fact]
    public void Frames_that_feed_the_music_and_watch_the_moves_allocate_nothing()
    {
        using var rig = new Rig();
        rig.Bus.TriggerEvent(GameEvent.LEVEL_POST_INIT_READY, false);
        rig.Host.RunFrames(120); // past the first music blocks and every first-call cost

        // The counter covers this thread alone, so it sees what the frames allocate while they are
        // stepped here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int blocksBefore = rig.Device.BlocksPushed;
        rig.Host.RunFrames(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Sixty frames at four blocks each make 240. This shows that the music really was being
        // fed, so the zero above does not come from idle frames.
        Assert.Equal(blocksBefore + 60 * 4, rig.Device.BlocksPushed);
    }
}
