/*
 * Assembles the hand-selection screen once, when the game scene is built, and hands the finished
 * controls to Orx_PlayerSelection, which receives the clicks. Build makes one shared preview stage
 * first, then walks HandSkins.All to create a hidden card and, for skins with a product id, a
 * money button. The cards all show the stage's single render texture, and each carries a
 * HandPreview that knows the stage and its skin's name. The controls are created before the
 * references are assigned at the end, so a new control has to exist before that block.
 */
using System.Numerics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;

namespace Vornhaus.Content;

/// <summary>
/// The player-selection panel: one card per laser-hand skin (only the browsed one shows), browse arrows,
/// the skin's name and unlock hint, choose, buy with coins, buy with money, unlock all, and back.
/// </summary>
internal static class PlayerSelectionContent
{
    // Everything stands clear of the bottom band where the menu's banner goes (while ads are not removed):
    // the corner buttons on its edge, the card and its row of buttons raised so the row ends above it.
    private const float CardY = -75;
    /// <summary>
    /// Offsets here grow downwards from the panel's centre. The card, 280 high at -75, runs from
    /// -215 to 65; the name sits at 100, the hint at 150, and this row of 70-high buttons runs from
    /// 180 to 250. Moving CardY carries the name and hint along but not this row, so check the gap
    /// when changing either.
    /// </summary>
    private const float ButtonRow = 215;

    public static void Build(TemplateContext ctx, SceneObject panel, Texture2D backdrop)
    {
        // Created before its siblings because later ones draw over earlier ones; added last, it
        // would cover the controls.
        Ui.Panel(ctx, panel, "Background", Color.White, backdrop);
        var title = Ui.Label(ctx, panel, "Title", "CHOOSE YOUR HAND", 60, Ui.Top, new Vector2(1000, 80), new Vector2(0, 36), Palette.Cream, bold: true);
        title.Shadow = true;

        var wallet = Ui.Image(ctx, panel, "Wallet", Palette.Deep.WithAlpha(0.85f), Ui.TopLeft, new Vector2(190, 56), new Vector2(24, 24), radius: 28).SceneObject;
        Ui.Image(ctx, wallet, "Coin", Color.White, Ui.Left, new Vector2(40, 40), new Vector2(10, 0), sprite: StoreIcons.Coin()).RaycastTarget = false;
        var coins = Ui.Label(ctx, wallet, "Coins Amount", "0", 30, Ui.Left, new Vector2(124, 50), new Vector2(56, 0), Palette.Cream, bold: true, align: TextAnchor.MiddleLeft);
        // The cap equals the label's own font size of 30, so a long balance shrinks to stay inside
        // the pill and a short one keeps its normal size. Change the two numbers together.
        coins.SceneObject.AddComponent<ShrinkToFit>(f => f.MaxFontSize = 30);

        // Added before the controls exist so that their click handlers can be bound to it; its
        // references are filled in at the end of Build. SceneContent passes in a panel that is
        // still inactive.
        var selection = panel.AddComponent<Orx_PlayerSelection>();
        var players = new List<Orx_PlayerSelection.PlayerAttributes>();
        // Built once, outside the loop, since it already holds a model for every skin.
        var stage = HandStage(ctx);
        foreach (var skin in HandSkins.All)
        {
            var card = Card(ctx, panel, skin, stage);
            SceneObject? moneyButton = null;
            // A skin without a product id gets no money button, and its CurrencyButton stays null.
            if (skin.ProductId is { } product)
            {
                // Beside the coin button when there is one, otherwise in the middle.
                var x = skin.Purchase == Orxframe.Generic.ItemPurchaseTypes.VirtualOrCurrencyItem ? 150 : 0;
                // With x at 150 the 240-wide button covers 30 to 270, and the coin button at -150
                // covers -270 to -30, leaving a gap of 60. At 0 it takes the same place as CHOOSE.
                moneyButton = MoneyButton(ctx, panel, "Buy " + skin.Name, product, new Vector2(x, ButtonRow));
            }

            // Entries follow the order of HandSkins.All. ServicesContent finds a sold skin by its
            // index in that same list, so sorting or filtering here would make the two disagree
            // about which skin an index means.
            players.Add(new Orx_PlayerSelection.PlayerAttributes
            {
                PlayerName = skin.Name,
                PlayerObject = card,
                PlayerInfo = skin.Hint,
                PurchaseType = skin.Purchase,
                VirtualItemPrice = skin.Coins,
                CurrencyButton = moneyButton,
                LevelRequired = skin.Level,
            });
        }

        var previous = Ui.Button(ctx, panel, "Previous Player", "<", Ui.Center, new Vector2(90, 90), new Vector2(-250, CardY), Palette.Teal, 48);
        var next = Ui.Button(ctx, panel, "Next Player", ">", Ui.Center, new Vector2(90, 90), new Vector2(250, CardY), Palette.Teal, 48);
        previous.OnClick += selection.SelectPrevious;
        next.OnClick += selection.SelectNext;
        var name = Ui.Label(ctx, panel, "Player Name", string.Empty, 40, Ui.Center, new Vector2(500, 52), new Vector2(0, CardY + 175), Palette.Cream, bold: true);
        name.Shadow = true;
        var info = Ui.Image(ctx, panel, "Player Info", Palette.Ink.WithAlpha(0.6f), Ui.Center, new Vector2(520, 42), new Vector2(0, CardY + 225), radius: 21).SceneObject;
        var infoText = Ui.Label(ctx, info, "Info Text", string.Empty, 22, Ui.Center, new Vector2(500, 40), color: Palette.Orange, bold: true);

        // Shares the row with the buy buttons: it covers -120 to 120 and so overlaps the coin
        // button's -270 to -30. The two are not laid out to be visible together.
        var choose = Ui.Button(ctx, panel, "Choose Player", "CHOOSE", Ui.Center, new Vector2(240, 70), new Vector2(0, ButtonRow), Palette.Gold, 30);
        choose.OnClick += selection.SelectPlayer;
        var buy = Ui.Button(ctx, panel, "Buy With Coins", string.Empty, Ui.Center, new Vector2(240, 70), new Vector2(-150, ButtonRow), Palette.Orange, 30);
        Ui.Label(ctx, buy.SceneObject, "Caption", "BUY FOR", 16, Ui.Top, new Vector2(220, 22), new Vector2(0, 6), Palette.Cream, bold: true);
        Ui.Image(ctx, buy.SceneObject, "Coin", Color.White, Ui.Center, new Vector2(28, 28), new Vector2(-40, 10), sprite: StoreIcons.Coin()).RaycastTarget = false;
        var amount = Ui.Label(ctx, buy.SceneObject, "Coin Price", string.Empty, 28, Ui.Center, new Vector2(120, 34), new Vector2(20, 10), Color.White, bold: true);

        // The zero position is ignored, because a given offset takes precedence over it in
        // MoneyButton.
        var unlockAll = MoneyButton(ctx, panel, "Unlock All Players", BillingProducts.UnlockAll, Vector2.Zero, anchor: Ui.BottomRight, offset: new Vector2(-28, -CrossPromoContent.BannerBand), caption: "UNLOCK ALL");
        var back = Ui.Button(ctx, panel, "Back", "BACK", Ui.BottomLeft, new Vector2(200, 64), new Vector2(28, -CrossPromoContent.BannerBand), Palette.Coral, 28);
        back.OnClick += selection.BackButton;

        selection.EnablePlayerInfo = true;
        selection.Players = [.. players];
        selection.PlayerName = name;
        selection.PlayerInfoObject = info;
        selection.PlayerInfoText = infoText;
        selection.CoinsAmount = coins;
        selection.PurchaseButton_Virtual = buy;
        selection.PurchaseAmount_Virtual = amount;
        selection.NextPlayer = next;
        selection.PreviousPlayer = previous;
        selection.ChoosePlayer = choose.SceneObject;
        selection.UnlockPlayers = unlockAll;
        selection.AdCounter = 3;
        // Fades only: it fills the screen, and the menu it goes back to is under it at once.
        Ui.Ease(panel);
    }

    /// <summary>A real-money button: caption over the store's price.</summary>
    private static SceneObject MoneyButton(TemplateContext ctx, SceneObject panel, string name, string product, Vector2 at, Vector2? anchor = null, Vector2? offset = null, string caption = "BUY NOW")
    {
        // Without an anchor the button hangs from the centre, and without an offset it uses the at
        // position. The product buttons rely on both defaults, while UNLOCK ALL overrides both to
        // sit in a corner.
        var button = Ui.Button(ctx, panel, name, caption, anchor ?? Ui.Center, new Vector2(240, 70), offset ?? at, Palette.Violet, 24);
        // Lifts the caption 10 above the middle to make room for the price 17 below it. This
        // relies on Ui.Button naming its text child "Label"; under another name the lookup fails
        // here, while the scene is being built.
        button.SceneObject.Transform.FindDeep("Label")!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -10);
        var price = Ui.Label(ctx, button.SceneObject, "Price", string.Empty, 18, Ui.Center, new Vector2(220, 24), new Vector2(0, 17), Palette.Cream, bold: true);
        button.SceneObject.AddComponent<Orx_InAppButton>(b =>
        {
            b.ProductId = product;
            b.PriceText = price;
        });
        return button.SceneObject;
    }

    /// <summary>
    /// Where the panel's hands turn: the play model of every skin on a turntable far below the levels, on a
    /// layer only the stage's camera draws, into a texture the browsed card shows.
    /// </summary>
    private static HandPreview.Stage HandStage(TemplateContext ctx)
    {
        var root = ctx.Create("Hand Preview Stage");
        root.Layer = Layers.Preview;
        root.Transform.LocalPosition = new Vector3(0, -200, 0);
        var table = ctx.Create("Turntable", root);
        table.Layer = Layers.Preview;
        table.AddComponent<HandPreview.Turntable>();
        var models = new Dictionary<string, SceneObject>();
        foreach (var skin in HandSkins.All)
        {
            // Each model is built under the turntable, so turning that one object turns whichever
            // hand is showing.
            var model = HandModel.Build(ctx, table, skin);
            model.Transform.LocalScale = new Vector3(1.5f);
            model.Layer = Layers.Preview;
            // The layer is set object by object, and this loop reaches direct children only. A
            // part nested deeper in a hand model would need its layer set too, or the preview
            // camera's mask could leave it out.
            foreach (var child in model.Transform.Children)
            {
                child.SceneObject.Layer = Layers.Preview;
            }

            model.SetActive(false);
            // The skin's name is the key, and Card passes the same name to its HandPreview. Names
            // must therefore be unique: a repeated one would replace the earlier model in this
            // dictionary.
            models[skin.Name] = model;
        }

        var texture = new RenderTexture(256, 256) { Name = "Hand Preview" };
        var eye = ctx.Create("Preview Camera", root);
        eye.Transform.LocalPosition = new Vector3(0, 0.42f, 0.78f);
        // LookAt is given a world position, hence the root's own position in the sum; the eye must
        // already be in place, as the direction starts there. The eye is 0.4 above its target and
        // 0.78 away from it, so it looks down at about 27 degrees.
        eye.Transform.LookAt(root.Transform.Position + new Vector3(0, 0.02f, 0));
        var camera = eye.AddComponent<Camera>(c =>
        {
            c.TargetTexture = texture;
            // A mask with the single Preview bit set, so this camera skips the level and the UI.
            c.CullingMask = 1 << Layers.Preview;
            c.ClearMode = CameraClearMode.SolidColor;
            c.BackgroundColor = Color.Lerp(Palette.Deep, Palette.Night, 0.3f);
            c.FieldOfView = 40;
            c.Depth = -2;
            // The stage starts idle: the camera is off and the models are inactive.
            c.Enabled = false;
        });
        return new HandPreview.Stage(camera, texture, models);
    }

    /// <summary>The skin's card: its play model turning on the stage, behind a glow in the skin's accent.</summary>
    private static SceneObject Card(TemplateContext ctx, SceneObject panel, HandSkin skin, HandPreview.Stage stage)
    {
        var card = Ui.Image(ctx, panel, skin.Name + " Card", Palette.Deep.WithAlpha(0.9f), Ui.Center, new Vector2(300, 280), new Vector2(0, CardY), radius: 28).SceneObject;
        var view = Ui.RawImage(ctx, card, "Hand View", Ui.Center, new Vector2(256, 256), Vector2.Zero);
        // The texture is shared by all cards, so two visible cards would show the same picture.
        // The view's 256 by 256 size matches the render texture and keeps the hand undistorted.
        view.Texture = stage.Texture;
        Ui.Image(ctx, card, "Glow", skin.Accent.WithAlpha(0.16f), Ui.Center, new Vector2(230, 230), new Vector2(0, 0), radius: 115).RaycastTarget = false;
        card.AddComponent<HandPreview>(p =>
        {
            p.Of = stage;
            p.Skin = skin.Name;
        });
        // Cards start hidden, so building one per skin does not stack them all on screen.
        card.SetActive(false);
        return card;
    }
}
