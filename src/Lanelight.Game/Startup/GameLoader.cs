using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.UI;

namespace Lanelight.Game;

/// <summary>
/// The first scene's only actor: creates the game manager, asks for the main menu, and lifts its cover once the
/// first track is ready.
/// </summary>
public sealed class GameLoader : Component
{
    /// <summary>The template of the game manager object.</summary>
    public string gameManagerTemplate = GameTemplates.GameManager;

    /// <summary>A full-screen image that covers the view while the game loads.</summary>
    public UiImage? screen;

    private EventManager? eventManager;
    private bool coverLifted;

    public const string CoverTitleName = "CoverTitle";

    /// <summary>Builds the start-up scene in code: a canvas with the cover and the loader.</summary>
    public static GameLoader CreateStartScene(World world)
    {
        using (world.BeginConstruction())
        {
            var root = new GameObject("GameLoader");
            var canvas = root.AddComponent<UiCanvas>();
            canvas.SortingOrder = 1000;
            var cover = new GameObject("Cover");
            cover.Transform.SetParent(root.Transform, false);
            var rect = cover.AddComponent<UiRect>();
            rect.Stretch();
            var image = cover.AddComponent<UiImage>();
            image.Color = new Color(0.015f, 0.015f, 0.05f);
            image.RaycastTarget = false;

            // Where the main menu has its title, and as large: the two cross-fade as one title.
            var title = new GameObject(CoverTitleName);
            title.Transform.SetParent(cover.Transform, false);
            var titleRect = title.AddComponent<UiRect>();
            titleRect.AnchorMin = titleRect.AnchorMax = new Vector2(0.5f, MenuStyle.TitleAnchorY);
            titleRect.AnchoredPosition = new Vector2(0f, MenuStyle.TitleOffsetY);
            titleRect.SizeDelta = new Vector2(1500f, 200f);
            var text = title.AddComponent<UiText>();
            text.Text = MenuStyle.TitleText;
            text.FontSize = MenuStyle.TitleFontSize;
            text.Font = MenuStyle.BoldFont;
            text.Color = MenuStyle.Cyan;
            text.Alignment = UiAlignment.MiddleCenter;

            var loader = root.AddComponent<GameLoader>();
            loader.screen = image;
            return loader;
        }
    }

    protected override void Awake()
    {
        eventManager = ServiceLocator.Current?.Get<EventManager>();
    }

    protected override void OnEnable()
    {
        eventManager?.StartListening(GameEvent.LEVEL_INIT_READY, levelInitReady);
    }

    protected override void OnDisable()
    {
        eventManager?.StopListening(GameEvent.LEVEL_INIT_READY, levelInitReady);
    }

    protected override void Start() => loadGame();

    public void loadGame()
    {
        GameManager.SHOULD_AUTOCREATE_LEVEL = false;
        var manager = Templates.Instantiate(gameManagerTemplate, Vector3.Zero, Quaternion.Identity);
        manager.DontDestroyOnLoad();
        eventManager?.TriggerEvent(GameEvent.START_MAIN_MENU);
    }

    public void levelInitReady()
    {
        if (coverLifted) return;
        coverLifted = true;
        afterGameLoad();
    }

    private void afterGameLoad()
    {
        if (screen == null)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        // The cover and its title fade together through the canvas group.
        var group = screen.GameObject.GetComponent<UiGroup>() ?? screen.GameObject.AddComponent<UiGroup>();
        World.Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, 0.5f)
            .SetTarget(this)
            .SetAutoKill(true)
            .OnComplete(() => GameObject.Destroy(GameObject))
            .Play();
    }
}
