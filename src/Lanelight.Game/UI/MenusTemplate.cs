using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.UI.Controls;
using static Lanelight.Game.UI.MenuWidgets;

namespace Lanelight.Game.UI;

/// <summary>
/// The "Menus" object template: one canvas over everything else holding the main menu, the pause menu, the respawn
/// menu, the two shops and the black overlay, wired to a <see cref="MenuController"/>. Every menu starts hidden; the
/// bus's START_MAIN_MENU brings the main menu in. The main menu leaves the middle of the screen to the demo run
/// behind it. Pointer input needs a UiEventSystem in the world (the game creates one at start-up).
/// </summary>
public static class MenusTemplate
{
    /// <summary>Draws above the in-run display and the loader's cover stays its own business.</summary>
    public const int SortingOrder = 100;

    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 TopCenter = new(0.5f, 0f);

    public static void Register() => Templates.Register(MenuNames.Template, Build);

    /// <summary>Builds the menus object in the current world (call inside a construction scope, as templates are).</summary>
    public static GameObject Build(World world)
    {
        var root = new GameObject(MenuNames.Template, world);
        var rootRect = root.AddComponent<UiRect>();
        var canvas = root.AddComponent<UiCanvas>();
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<UiRaycaster>();
        var menus = root.AddComponent<MenuController>();
        root.AddComponent<MenuKeyboard>();
        root.AddComponent<InputDeviceWatcher>();
        root.AddComponent<PauseKey>();
        root.AddComponent<AddSoundToButtons>();

        var hints = new List<GameObject>();
        BuildMainMenu(rootRect, menus, hints);
        BuildPauseMenu(rootRect, menus, hints);
        BuildRespawnMenu(rootRect, menus, hints);
        BuildShieldShop(rootRect, menus, hints);
        BuildBoostShop(rootRect, menus, hints);
        BuildBlackScreen(rootRect, menus);
        // Hidden until the menus know whether there is a keyboard (their first frame decides).
        foreach (var hint in hints) hint.SetActive(false);
        menus.restartKeyboardHints = [.. hints];
        return root;
    }

    private static void BuildMainMenu(UiRect parent, MenuController menus, List<GameObject> hints)
    {
        var menu = Menu(MenuNames.MainMenu, parent);
        var rect = menu.Rect();
        menus.mainMenu = menu.GameObject;

        // The wallet along the top.
        const float chipWidth = 300f, chipGap = 24f;
        float step = chipWidth + chipGap;
        // Each count follows the wallet, so a change made while the menu is up (the testers' console) shows at once.
        menus.coinsText = WalletChip("CoinsChip", rect, -1.5f * step, MenuStyle.CoinIcon, MenuStyle.Gold, null, null).AsCount(Wallet.Coins);
        menus.gemsText = WalletChip("GemsChip", rect, -0.5f * step, MenuStyle.GemIcon, MenuStyle.Magenta, null, null).AsCount(Wallet.Gems);
        menus.shieldsText = WalletChip("ShieldsChip", rect, 0.5f * step, MenuStyle.ShieldIcon, MenuStyle.Cyan,
            MenuNames.AddShieldsButton, menus.OnAddShieldsClicked).AsCount(Wallet.Shields);
        menus.boostsText = WalletChip("BoostsChip", rect, 1.5f * step, MenuStyle.BoostIcon, MenuStyle.Orange,
            MenuNames.AddBoostsButton, menus.OnAddBoostsClicked).AsCount(Wallet.Boosts);

        // The title and its subtitle on a light band, high enough to leave the middle of the screen to the demo. The
        // band is a few layers of growing height, so its edges fade out instead of cutting across the track.
        for (int layer = 0; layer < MenuStyle.TitleBandLayers; layer++)
        {
            var band = UiRect.Create("TitleBand" + layer, rect);
            band.AnchorMin = new Vector2(0f, MenuStyle.TitleAnchorY);
            band.AnchorMax = new Vector2(1f, MenuStyle.TitleAnchorY);
            band.AnchoredPosition = new Vector2(0f, MenuStyle.TitleBandCenter);
            band.SizeDelta = new Vector2(0f, MenuStyle.TitleBandHeight + layer * MenuStyle.TitleBandFeather);
            Image(band, MenuStyle.TitleBand with { A = MenuStyle.TitleBand.A / MenuStyle.TitleBandLayers });
        }

        // The title's centre is where the start-up splash has its own, so the two cross-fade as one.
        var logoRect = UiRect.Create(MenuNames.LogoCanvas, rect);
        logoRect.AnchorMin = logoRect.AnchorMax = new Vector2(0.5f, MenuStyle.TitleAnchorY);
        logoRect.AnchoredPosition = new Vector2(0f, MenuStyle.TitleOffsetY);
        logoRect.SizeDelta = new Vector2(1500f, 200f);
        menus.logoCanvas = logoRect.GameObject.AddComponent<UiCanvas>();
        Text(Centered("TitleGlow", logoRect, new Vector2(6f, 6f), new Vector2(1500f, 200f)), MenuStyle.TitleText, MenuStyle.TitleFontSize,
            MenuStyle.Magenta with { A = 0.55f }, bold: true);
        Text(Centered(MenuNames.Title, logoRect, Vector2.Zero, new Vector2(1500f, 200f)), MenuStyle.TitleText, MenuStyle.TitleFontSize,
            MenuStyle.Cyan, bold: true);
        Text(Centered("Subtitle", logoRect, new Vector2(0f, 126f), new Vector2(1200f, 56f)), "follow the light, jump the lanes", 40f,
            MenuStyle.DimText);

        // The big play button low on the screen.
        var play = Button(MenuNames.PlayButton, rect, new Vector2(0.5f, 0.78f), Vector2.Zero, new Vector2(560f, 150f),
            "PLAY", 88f, MenuStyle.Cyan);
        play.OnClick += menus.StartTheGame;
        hints.Add(KeyboardHint(MenuNames.PlayHint, rect, new Vector2(0.5f, 0.78f), new Vector2(0f, 112f),
            new HintPart("press {0} to play", InputAction.Submit, touchText: "tap PLAY")));

        // The version, small in the top corner the wallet leaves free, for a player's bug report.
        Text(Place(MenuNames.VersionLabel, rect, new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(240f, 36f)),
            $"v{GameVersion.Current}", 26f, MenuStyle.DimText with { A = 0.7f }, UiAlignment.MiddleRight);
    }

    /// <summary>A wallet count on a small panel at the top, with an optional "+" that opens a shop.</summary>
    private static UiText WalletChip(string name, UiRect parent, float x, string icon, Color accent, string? addButton, Action? onAdd)
    {
        var chip = Place(name, parent, TopCenter, new Vector2(x, 36f), new Vector2(300f, 92f));
        Image(chip, accent with { A = 0.7f });
        var fill = Fill("Fill", chip, MenuStyle.EdgeWidth);
        Image(fill, MenuStyle.PanelFill);
        Image(Place("Icon", chip, new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(50f, 50f)), accent, icon);
        var countRect = UiRect.Create("Count", chip);
        countRect.Stretch(90f, 0f, addButton == null ? 16f : 96f, 0f);
        var count = Text(countRect, "0", 48f, MenuStyle.Text, UiAlignment.MiddleLeft, bold: true);
        if (addButton != null && onAdd != null)
        {
            // Small enough to leave a clear gap after the widest count the box shows ("100K").
            var add = Button(addButton, chip, new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(60f, 60f), "+", 48f, accent);
            add.OnClick += onAdd;
        }
        return count;
    }

    private static void BuildPauseMenu(UiRect parent, MenuController menus, List<GameObject> hints)
    {
        var menu = Menu(MenuNames.PauseMenu, parent);
        var rect = menu.Rect();
        menus.pauseMenu = menu.GameObject;
        Image(Fill("Backdrop", rect), MenuStyle.Backdrop, raycastTarget: true);

        var dialog = Centered(MenuNames.PauseDialog, rect, Vector2.Zero, new Vector2(780f, 620f));
        menus.pauseMenuContent = dialog.GameObject.AddComponent<UiGroup>();
        var body = Panel("Panel", dialog, Vector2.Zero, new Vector2(780f, 620f), MenuStyle.Cyan);

        // Title, then the buttons in a column (the settings' button goes between these two), then the keys.
        Text(Centered("Title", body, new Vector2(0f, -215f), new Vector2(700f, 130f)), "PAUSED", 104f, MenuStyle.Cyan, bold: true);
        var resume = Button(MenuNames.ResumeButton, body, Center, new Vector2(0f, -80f), new Vector2(560f, 120f), "RESUME", 64f, MenuStyle.Cyan);
        resume.OnClick += menus.Resume;
        var end = Button(MenuNames.EndRunButton, body, Center, new Vector2(0f, 150f), new Vector2(560f, 90f), "END RUN", 44f, MenuStyle.Magenta);
        end.OnClick += menus.EndGame;
        hints.Add(KeyboardHint(MenuNames.PauseHint, body, new Vector2(0f, 248f),
            new HintPart("{0}  resume", InputAction.Pause), new HintPart("{0}  restart", InputAction.Restart)));
    }

    private static void BuildRespawnMenu(UiRect parent, MenuController menus, List<GameObject> hints)
    {
        var menu = Menu(MenuNames.RespawnMenu, parent);
        var rect = menu.Rect();
        menus.respawnMenu = menu.GameObject;

        // Behind the dialog and beside it, a press declines. It has no tint holder, so it does not flash when pressed.
        var outsideRect = Fill(MenuNames.RespawnOutsideButton, rect);
        Image(outsideRect, MenuStyle.Backdrop, raycastTarget: true);
        var outside = outsideRect.GameObject.AddComponent<MultiImageButton>();
        outside.OnClick += menus.OnOutsideRespawnClicked;

        var dialog = Centered(MenuNames.RespawnDialog, rect, Vector2.Zero, new Vector2(840f, 660f));
        menus.respawnMenuContent = dialog.GameObject.AddComponent<UiGroup>();
        var body = Panel("Panel", dialog, Vector2.Zero, new Vector2(840f, 660f), MenuStyle.Magenta);

        Text(Centered("Title", body, new Vector2(0f, -230f), new Vector2(760f, 120f)), "CONTINUE?", 96f, MenuStyle.Magenta, bold: true);
        Text(Centered("OwnedLabel", body, new Vector2(-150f, -120f), new Vector2(300f, 60f)), "YOU HAVE", 40f, MenuStyle.DimText, UiAlignment.MiddleRight);
        menus.respawnGemsText = IconCount("OwnedGems", body, new Vector2(150f, -120f), MenuStyle.GemIcon, MenuStyle.Magenta, 48f, out _)
            .AsCount(Wallet.Gems);

        // Room on the right for a price of four characters ("1.2M") beside its gem.
        var cont = Button(MenuNames.ContinueButton, body, Center, new Vector2(0f, 20f), new Vector2(620f, 150f), "CONTINUE", 64f,
            MenuStyle.Magenta, labelInsetRight: 236f);
        cont.OnClick += menus.OnContinueGameButtonPressed;
        cont.GameObject.AddComponent<UiDefaultFocus>();
        var contRect = cont.GetComponent<UiRect>()!;
        var priceIcon = Image(Place("PriceIcon", contRect, new Vector2(1f, 0.5f), new Vector2(-174f, 0f), new Vector2(50f, 50f)),
            MenuStyle.Magenta, MenuStyle.GemIcon);
        var price = Text(Place("Price", contRect, new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(150f, 80f)), "1", 60f,
            MenuStyle.Text, UiAlignment.MiddleLeft, bold: true).AsCount();
        TintWith(cont, priceIcon);
        TintWith(cont, price);
        menus.respawnButtonGemsText = price;

        var end = Button(MenuNames.RespawnEndButton, body, Center, new Vector2(0f, 160f), new Vector2(620f, 96f), "END RUN", 46f, MenuStyle.Cyan);
        end.OnClick += menus.EndGame;
        hints.Add(KeyboardHint(MenuNames.RespawnHint, body, new Vector2(0f, 262f),
            new HintPart("{0}  continue", InputAction.Submit), new HintPart("{0}  end run", InputAction.Back)));
    }

    private static void BuildShieldShop(UiRect parent, MenuController menus, List<GameObject> hints)
    {
        var shop = BuildShop(MenuNames.BuyShieldsMenu, parent, "SHIELDS", MenuStyle.ShieldIcon, MenuStyle.Cyan,
            MenuNames.BuyShieldButton, MenuController.ShieldPriceInCoins, MenuNames.CloseShieldShopButton, Wallet.Shields, hints);
        menus.buyShieldsMenu = shop.Menu;
        menus.buyShieldsShieldsText = shop.Owned;
        menus.buyShieldsCoinsText = shop.Coins;
        menus.buyShieldsButton = shop.Buy;
        shop.Buy.OnClick += menus.OnBuyShieldsButtonPressed;
        shop.Close.OnClick += menus.OnCloseBuyShieldsClicked;
    }

    private static void BuildBoostShop(UiRect parent, MenuController menus, List<GameObject> hints)
    {
        var shop = BuildShop(MenuNames.BuyBoostsMenu, parent, "BOOSTS", MenuStyle.BoostIcon, MenuStyle.Orange,
            MenuNames.BuyBoostButton, MenuController.BoostPriceInCoins, MenuNames.CloseBoostShopButton, Wallet.Boosts, hints);
        menus.buyBoostsMenu = shop.Menu;
        menus.buyBoostsBoostsText = shop.Owned;
        menus.buyBoostsCoinsText = shop.Coins;
        menus.buyBoostsButton = shop.Buy;
        shop.Buy.OnClick += menus.OnBuyBoostsButtonPressed;
        shop.Close.OnClick += menus.OnCloseBuyBoostsClicked;
    }

    private readonly record struct Shop(GameObject Menu, UiText Owned, UiText Coins, MultiImageButton Buy, MultiImageButton Close);

    private static Shop BuildShop(string name, UiRect parent, string title, string icon, Color accent, string buyName, int price,
        string closeName, Func<int> ownedInWallet, List<GameObject> hints)
    {
        var menu = Menu(name, parent);
        var rect = menu.Rect();
        Image(Fill("Backdrop", rect), MenuStyle.Backdrop, raycastTarget: true);
        var body = Panel("Dialog", rect, Vector2.Zero, new Vector2(840f, 700f), accent);

        Text(Centered("Title", body, new Vector2(0f, -260f), new Vector2(760f, 120f)), title, 96f, accent, bold: true);
        Image(Centered("Icon", body, new Vector2(0f, -150f), new Vector2(100f, 100f)), accent, icon);

        Text(Centered("OwnedLabel", body, new Vector2(-250f, -40f), new Vector2(180f, 60f)), "OWNED", 36f, MenuStyle.DimText, UiAlignment.MiddleRight);
        var owned = Text(Centered("Owned", body, new Vector2(-80f, -40f), new Vector2(140f, 70f)), "0", 52f, MenuStyle.Text,
            UiAlignment.MiddleLeft, bold: true).AsCount(ownedInWallet);
        Text(Centered("CoinsLabel", body, new Vector2(36f, -40f), new Vector2(160f, 60f)), "COINS", 36f, MenuStyle.DimText, UiAlignment.MiddleRight);
        var coins = IconCount("Coins", body, new Vector2(270f, -40f), MenuStyle.CoinIcon, MenuStyle.Gold, 52f, out _).AsCount(Wallet.Coins);

        var buy = Button(buyName, body, Center, new Vector2(0f, 80f), new Vector2(620f, 140f), "BUY 1", 60f, accent, labelInsetRight: 260f);
        var buyRect = buy.GetComponent<UiRect>()!;
        var coinIcon = Image(Place("PriceIcon", buyRect, new Vector2(1f, 0.5f), new Vector2(-200f, 0f), new Vector2(48f, 48f)),
            MenuStyle.Gold, MenuStyle.CoinIcon);
        var priceText = Text(Place("Price", buyRect, new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(164f, 80f)),
            GCFriendlyStringUtils.AsString(price), 56f, MenuStyle.Text, UiAlignment.MiddleLeft, bold: true);
        TintWith(buy, coinIcon);
        TintWith(buy, priceText);

        var close = Button(closeName, body, Center, new Vector2(0f, 210f), new Vector2(620f, 96f), "CLOSE", 46f, MenuStyle.Cyan);
        hints.Add(KeyboardHint(name + "Hint", body, new Vector2(0f, 296f),
            new HintPart("{0}  choose", InputAction.Submit), new HintPart("{0}  close", InputAction.Back)));
        return new Shop(menu.GameObject, owned, coins, buy, close);
    }

    private static void BuildBlackScreen(UiRect parent, MenuController menus)
    {
        var rect = Fill(MenuNames.BlackScreen, parent);
        Image(rect, Color.Black, raycastTarget: true);
        // Shown, the overlay takes the presses meant for what it hides; hidden, it lets everything through.
        HiddenGroup(rect, interactableWhenShown: true);
        rect.GameObject.AddComponent<UiRaycaster>();
        menus.blackScreenController = rect.GameObject.AddComponent<BlackScreenController>();
    }

    /// <summary>The wallet's counts, for the texts that follow them (0 before the wallet is loaded).</summary>
    private static class Wallet
    {
        public static readonly Func<int> Coins = () => Persistence.GlobalGameData.instance?.coins ?? 0;
        public static readonly Func<int> Gems = () => Persistence.GlobalGameData.instance?.gems ?? 0;
        public static readonly Func<int> Shields = () => Persistence.GlobalGameData.instance?.shields ?? 0;
        public static readonly Func<int> Boosts = () => Persistence.GlobalGameData.instance?.boosts ?? 0;
    }

    private static UiRect Rect(this UiGroup group) => group.GetComponent<UiRect>()!;
}
