/*
 * Builds the purchase controller, the store and the reminder manager, and registers the two button
 * templates the store's shelves are made from. Register has to run before the store is built,
 * because BuildStore loads those templates by name. The splash scene calls Build for the
 * controller and store, while the game scene calls BuildReminders. Prices, amounts and product ids
 * are set here as data; the Orx_ components receive them together with the controls they drive.
 * Skins sold for money are tied to the save data by their index in HandSkins.All.
 */
using System.Numerics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;
using Vornhaus.Orxframe.Generic;

namespace Vornhaus.Content;

/// <summary>
/// The framework's services that live for the whole run, made with the splash scene: the in-app purchase
/// controller with its loader, the store panel with its shelves, and the reminder manager.
/// </summary>
internal static class ServicesContent
{
    /// <summary>
    /// These names are the link between Register and BuildStore, which both go through the
    /// constants so the keys cannot drift apart.
    /// </summary>
    public const string VirtualButtonTemplate = "Vornhaus/Orxframe/Store/VirtualButton";
    public const string CurrencyButtonTemplate = "Vornhaus/Orxframe/Store/CurrencyButton";

    /// <summary>
    /// BuildReminders passes the whole list to the manager. The readonly keyword fixes the array
    /// reference only; its entries could still be changed by any code that holds it.
    /// </summary>
    public static readonly string[] ReminderMessages =
    [
        "The aliens are back in town. Come and sweep them out!",
        "Someone in the crowd looks a little too green. Take a scan?",
        "Your laser hand misses you. New levels are waiting.",
        "A new disguise was spotted. Only you can unmask it.",
    ];

    /// <summary>
    /// Stores recipes, not buttons: each lambda builds a fresh button from the context it is given
    /// when the template is used. The two shelves differ in name, colour and whether an
    /// Orx_InAppButton is attached.
    /// </summary>
    public static void Register(Engine.Core.GameRuntime runtime)
    {
        runtime.Resources.RegisterTemplate(VirtualButtonTemplate, ctx => ShelfButton(ctx, "Virtual Item", Palette.Teal, withInApp: false));
        runtime.Resources.RegisterTemplate(CurrencyButtonTemplate, ctx => ShelfButton(ctx, "Currency Pack", Palette.Violet, withInApp: true));
    }

    public static void Build(TemplateContext ctx) => BuildShop(ctx);

    /// <summary>
    /// The reminders' manager, built with the game scene: its permission prompt then stands over the main
    /// menu, not over the splash. A later load of the scene finds the first one alive and drops its copy.
    /// </summary>
    public static void BuildReminders(TemplateContext ctx) =>
        ctx.Create("Orx_NotificationManager").AddComponent<Orx_NotificationManager>(n =>
        {
            n.TimeValue = 24;
            n.Messages = ReminderMessages;
        });

    /// <summary>The in-app purchase controller and the store, without the reminders.</summary>
    public static void BuildShop(TemplateContext ctx)
    {
        BuildInAppController(ctx);
        BuildStore(ctx);
    }

    private static void BuildInAppController(TemplateContext ctx)
    {
        // The sort order of 15000 puts the loader above the store (500), the save notice (850) and
        // the frame-rate overlay (900).
        var canvas = Ui.Canvas(ctx, "Orx_InAppController", sortOrder: 15000);
        var loader = Ui.Panel(ctx, canvas, "Loader", Palette.Ink.WithAlpha(0.55f)).SceneObject;
        Ui.Image(ctx, loader, "Spinner", Palette.Teal, Ui.Center, new Vector2(80, 80), new Vector2(0, -20), radius: 40).RaycastTarget = false;
        Ui.Label(ctx, loader, "Caption", "Please wait...", 30, Ui.Center, new Vector2(500, 40), new Vector2(0, 50), Palette.Cream, bold: true);
        canvas.AddComponent<Orx_InAppController>(c =>
        {
            c.LoaderObject = loader;
            // Each entry pairs what a completed purchase does with a test of whether the save
            // already holds it. The tests are lambdas, so they read SaveData when asked rather
            // than now, and they answer false while there is no instance.
            c.NonConsumeableItems =
            [
                new NonConsumeableItem { productId = BillingProducts.RemoveAds, OnPurchaseComplete = c._PurchaseRemoveAds, IsGranted = () => SaveData.Instance?.RemoveAds == true },
                new NonConsumeableItem { productId = BillingProducts.UnlockAll, OnPurchaseComplete = c._PurchaseUnlockAllPlayers, IsGranted = () => SaveData.Instance?.UnlockPlayers == true },
                SkinItem(c, BillingProducts.SkinToxic),
                SkinItem(c, BillingProducts.SkinGilded),
            ];
        });
    }

    private static NonConsumeableItem SkinItem(Orx_InAppController c, string product)
    {
        // Gives the position of the first skin sold under this product. Every product passed in
        // must belong to a skin: without a match the index is -1 and the next line throws while
        // the splash scene is being built.
        var index = HandSkins.All.ToList().FindIndex(s => s.ProductId == product);
        var name = HandSkins.All[index].Name;
        // Both lambdas capture the index, so the unlock and the ownership test address the same
        // saved player; the order of HandSkins.All must therefore match PlayersData. The bounds
        // check covers a save with fewer entries than there are skins: index 3 with three entries
        // reads as not granted instead of throwing.
        return new NonConsumeableItem
        {
            productId = product,
            OnPurchaseComplete = () => c.PurchaseUnlockSpecificPlayer(index, "You have unlocked " + name + "."),
            IsGranted = () => SaveData.Instance is { } s && index < s.PlayersData.Count && s.PlayersData[index].isUnlocked,
        };
    }

    private static void BuildStore(TemplateContext ctx)
    {
        var canvas = Ui.Canvas(ctx, "Orx_StoreManager", sortOrder: 500, keepReference: true);
        var panel = Ui.Panel(ctx, canvas, "Store Panel", Palette.Ink.WithAlpha(0.7f)).SceneObject;
        // Raised off the centre so its bottom (and CLOSE) stays above a bottom banner's band.
        var lift = new Vector2(0, -44);
        // Created before the card so that it lies behind it. It is 12 larger each way and shares
        // the card's lift, which leaves an even rim of 6 on every side; resize or move the two
        // together.
        Ui.Image(ctx, panel, "Border", Palette.Gold, Ui.Center, new Vector2(1092, 632), lift, radius: 40, frame: Ui.BorderFrame);
        var card = Ui.Image(ctx, panel, "Card", Palette.Deep, Ui.Center, new Vector2(1080, 620), lift, radius: 36).SceneObject;
        Ui.Label(ctx, card, "Title", "STORE", 52, Ui.Top, new Vector2(400, 64), new Vector2(0, 18), Palette.Cream, bold: true).Shadow = true;
        // Each balance pill is 170 wide, so the first covers 28 to 198 and the second starts at
        // 218, a gap of 20.
        var coins = Balance(ctx, card, "Coins", StoreIcons.Coin(), new Vector2(28, 24));
        var gems = Balance(ctx, card, "Gems", StoreIcons.Gem(), new Vector2(218, 24));

        Ui.Label(ctx, card, "Trade Caption", "TRADE COINS AND GEMS", 24, Ui.Top, new Vector2(600, 30), new Vector2(0, 100), Palette.Teal, bold: true);
        var virtualRow = Ui.Group(ctx, card, "Virtual Items");
        virtualRow.GetComponent<RectTransform>()!.Place(Ui.Top, new Vector2(1000, 150), new Vector2(0, 138));
        // RowLayout centres the buttons by their widths. Three of 300 with gaps of 24 take 948 of
        // the row's 1000, with centres at -324, 0 and 324. A fourth would need 1272, wider than
        // the card itself, so the shelves hold three at this size.
        virtualRow.AddComponent<RowLayout>(r => r.Spacing = 24);
        Ui.Label(ctx, card, "Packs Caption", "GEM AND COIN PACKS", 24, Ui.Top, new Vector2(600, 30), new Vector2(0, 302), Palette.Violet, bold: true);
        var currencyRow = Ui.Group(ctx, card, "Currency Packs");
        currencyRow.GetComponent<RectTransform>()!.Place(Ui.Top, new Vector2(1000, 150), new Vector2(0, 340));
        currencyRow.AddComponent<RowLayout>(r => r.Spacing = 24);

        var close = Ui.Button(ctx, card, "Close Store", "CLOSE", Ui.Bottom, new Vector2(220, 64), new Vector2(0, -24), Palette.Coral, 28);
        var store = canvas.AddComponent<Orx_StoreManager>(s =>
        {
            s.StorePanel = panel;
            s.Coins = coins;
            s.Gems = gems;
            // Looked up by the name given in Register, which must already have run.
            s.VirtualButtonTemplate = ctx.Runtime.Resources.Load<ObjectTemplate>(VirtualButtonTemplate);
            s.CurrencyButtonTemplate = ctx.Runtime.Resources.Load<ObjectTemplate>(CurrencyButtonTemplate);
            s.VirtualButtonContainer = virtualRow;
            s.CurrencyButtonContainer = currencyRow;
            // The rates come from the numbers below: 300 / 5 and 1800 / 30 are both 60 coins a
            // gem, and 160 / 4 is 40. Any new trade has to keep the selling rate below the buying
            // rate. The names and descriptions repeat the amounts as plain text, so edit them
            // along with the figures.
            s.VirtualItems =
            [
                // A gem costs 60 coins and sells for 40: trading back and forth never makes coins.
                Trade("5 Gems", "5 gems for 300 coins", CurrencyTypes.Coins, 300, CurrencyTypes.Gems, 5),
                Trade("160 Coins", "160 coins for 4 gems", CurrencyTypes.Gems, 4, CurrencyTypes.Coins, 160),
                Trade("30 Gems", "30 gems for 1,800 coins", CurrencyTypes.Coins, 1800, CurrencyTypes.Gems, 30),
            ];
            // No price is given, only the product id and what the pack contains. Here too the
            // amount is written out in the title and description as well as in the number.
            s.CurrencyItems =
            [
                Pack("Pouch of 20 Gems", "20 gems", BillingProducts.GemsSmall, CurrencyTypes.Gems, 20),
                Pack("Sack of 500 Coins", "500 coins", BillingProducts.CoinsMedium, CurrencyTypes.Coins, 500),
                Pack("Vault of 150 Gems", "150 gems", BillingProducts.GemsLarge, CurrencyTypes.Gems, 150),
            ];
        });
        // Bound here and not where the button is made, because the store component exists only
        // from this point.
        close.OnClick += store.CloseStore;
        close.SceneObject.AddComponent<BackKey>(b => b.Priority = 30);
        // Fades in and out only: its card nearly fills the screen, and a grow past full size would leave it.
        Ui.Ease(panel);
    }

    /// <summary>
    /// The icon follows the currency received, not the one paid: a trade of coins for gems shows a
    /// gem.
    /// </summary>
    private static VirtualItem Trade(string name, string description, CurrencyTypes pay, int price, CurrencyTypes get, int amount) => new()
    {
        Name = name,
        Description = description,
        Icon = StoreIcons.For(get),
        ItemToUse = new CurrencyData(pay, price),
        ItemToGive = new CurrencyData(get, amount),
    };

    private static CurrencyItem Pack(string title, string description, string product, CurrencyTypes currency, int amount) =>
        new(title, description, product, new CurrencyData(currency, amount)) { Icon = StoreIcons.For(currency) };

    /// <summary>
    /// Returns the text so the store component can be given it as its Coins or Gems label; it reads
    /// "0" until something sets it.
    /// </summary>
    private static Text Balance(TemplateContext ctx, SceneObject card, string name, Texture icon, Vector2 at)
    {
        var pill = Ui.Image(ctx, card, name + " Balance", Palette.Ink.WithAlpha(0.6f), Ui.TopLeft, new Vector2(170, 52), at, radius: 26).SceneObject;
        Ui.Image(ctx, pill, "Icon", Color.White, Ui.Left, new Vector2(38, 38), new Vector2(8, 0), sprite: icon).RaycastTarget = false;
        var amount = Ui.Label(ctx, pill, "Amount", "0", 28, Ui.Left, new Vector2(110, 48), new Vector2(52, 0), Palette.Cream, bold: true, align: TextAnchor.MiddleLeft);
        // Capped at the label's own size of 28, so only a number too wide for its 110 box gets
        // smaller.
        amount.SceneObject.AddComponent<ShrinkToFit>(f => f.MaxFontSize = 28);
        return amount;
    }

    /// <summary>A shelf button: icon, name and price; a currency pack's price comes from the store.</summary>
    private static SceneObject ShelfButton(TemplateContext ctx, string name, Color color, bool withInApp)
    {
        var root = ctx.Create(name);
        root.Layer = Layers.UI;
        // RowLayout reads this width of 300 to space the shelf and then overwrites the anchors and
        // position, so only the size set here lasts. The height of 140 fits the 150-high rows.
        root.AddComponent<RectTransform>().Place(Ui.Center, new Vector2(300, 140));
        var bg = root.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = 24;
        });
        var icon = Ui.Image(ctx, root, "Icon", Color.White, Ui.Left, new Vector2(72, 72), new Vector2(18, -8));
        // The icon lets the pointer through, so a press on it still reaches the button behind.
        icon.RaycastTarget = false;
        var title = Ui.Label(ctx, root, "Name", string.Empty, 24, Ui.TopLeft, new Vector2(196, 40), new Vector2(98, 18), Color.White, bold: true, align: TextAnchor.MiddleLeft);
        title.Shadow = true;
        var priceBar = Ui.Image(ctx, root, "Price Bar", Palette.Ink.WithAlpha(0.35f), Ui.Bottom, new Vector2(280, 40), new Vector2(0, -10), radius: 20).SceneObject;
        var price = Ui.Label(ctx, priceBar, "Price", string.Empty, 22, Ui.Center, new Vector2(200, 36), color: Palette.Cream, bold: true);
        var cost = Ui.Image(ctx, priceBar, "Cost Icon", Color.White, Ui.Center, new Vector2(28, 28), new Vector2(-50, 0));
        cost.RaycastTarget = false;
        root.AddComponent<ShelfPriceIcon>(p => p.Icon = cost);
        // The button goes on the root and uses the root's own background as its target graphic, so
        // the whole tile acts as one control.
        root.AddComponent<Button>(b => b.TargetGraphic = bg);
        // Hands over the three parts that differ from item to item; the title and price are
        // created empty for that reason.
        var store = root.AddComponent<Orx_StoreButton>(s => s.UIReferences = new ButtonUI { Name = title, Icon = icon, Price = price });
        if (withInApp)
        {
            // Shares the price label with Orx_StoreButton. Unlike MoneyButton, it sets no product
            // id, because one template serves every pack and the ids are listed in CurrencyItems.
            root.AddComponent<Orx_InAppButton>(b => b.PriceText = price);
        }

        return root;
    }
}
