/*
 * Players and the save's PlayersData are parallel lists joined by index, and currentPlayer is the
 * character on display, separate from GameManager.CurrentPlayer, the one chosen for play. OnEnable
 * brings the saved list up to length, then calls Refresh, which rebuilds the view from the save
 * and settings. Browsing and purchases change the state first and then call Refresh. Coin
 * purchases finish inside this class, whereas money purchases go out through Orx_InAppController
 * and are recorded in PlayerPurchased.
 */
using System.Globalization;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe.Generic;
using Vornhaus.Orxframe.Settings;
using Vornhaus.Platform.Native;
using Vornhaus.Shared;

namespace Vornhaus.Orxframe;

/// <summary>
/// The player-selection panel: browse the playable characters one at a time, see what unlocks a locked
/// one (a level, coins or real money), buy it and choose the one to play.
/// </summary>
public partial class Orx_PlayerSelection : Component
{
    public bool EnablePlayerInfo;
    public PlayerAttributes[] Players = [];
    public Text? PlayerName;
    public SceneObject? PlayerInfoObject;
    public Text? PlayerInfoText;
    public Text? CoinsAmount;
    public Button? PurchaseButton_Virtual;
    public Text? PurchaseAmount_Virtual;
    public Button? NextPlayer;
    public Button? PreviousPlayer;
    public SceneObject? ChoosePlayer;
    public SceneObject? UnlockPlayers;
    /// <summary>
    /// Length of the ad cycle in openings; it works from 2 upwards, because the opening that shows
    /// the ad does not test for the end of the cycle.
    /// </summary>
    public int AdCounter = 3;

    /// <summary>The info line of the hand in use and of another unlocked hand.</summary>
    public string InUseText = "In use";
    public string UnlockedText = "Unlocked";
    public int currentPlayer;
    public int currentCounter;

    protected override void OnEnable()
    {
        GameManager.Instance.InitializeGame();
        // InitializeGame must come first: the null-forgiving access relies on a save record being
        // there.
        var save = SaveData.Instance!;
        // With AdCounter 3, the first opening shows the ad and leaves 1, the second leaves 2, and
        // the third reaches 3 and resets to 0, so ads fall on openings 1, 4, 7.
        if (currentCounter++ == 0)
        {
            ShowPanelAd();
        }
        else if (currentCounter == AdCounter)
        {
            currentCounter = 0;
        }

        SetCoins();
        OrxSettings.SetTotalPlayers(Players.Length);
        if (save.PlayersData.Count == 0)
        {
            for (var i = 0; i < Players.Length; i++)
            {
                // A new save starts with the first character unlocked, so there is one to play.
                save.PlayersData.Add(new PlayerData(i == 0));
            }
        }
        else
        {
            // Three saved records and five characters add two locked ones. Records are matched by
            // position, so new characters belong at the end of Players; inserting one earlier
            // would shift the unlocks.
            while (save.PlayersData.Count < Players.Length)
            {
                save.PlayersData.Add(new PlayerData(false));
            }
        }

        if (save.UnlockPlayers)
        {
            // Everything was bought, players added since included.
            foreach (var p in save.PlayersData)
            {
                p.isUnlocked = true;
            }
        }

        Orx_SaveSystem.SaveProgress();
        // The inner Max keeps the upper bound at 0 for an empty Players array, where Math.Clamp
        // would otherwise throw because its maximum is below its minimum.
        currentPlayer = Math.Clamp(currentPlayer, 0, Math.Max(0, Players.Length - 1));
        Refresh();
        Orx_InAppController.ToggleButtonCanvas(UnlockPlayers, !save.UnlockPlayers);
    }

    public void SelectPrevious()
    {
        ButtonPressed();
        if (currentPlayer > 0)
        {
            currentPlayer--;
        }

        Refresh();
    }

    public void SelectNext()
    {
        ButtonPressed();
        // Browsing stops at the last character instead of wrapping round.
        if (currentPlayer < Players.Length - 1)
        {
            currentPlayer++;
        }

        Refresh();
    }

    public void SelectPlayer()
    {
        ButtonPressed();
        // Stores the choice without testing the lock; with locking on, Refresh offers the button
        // only for an unlocked character.
        GameManager.Instance.CurrentPlayer = currentPlayer;
        ChoosePlayer?.SetActive(false);
        if (PlayerInfoText is not null && IsUnlocked(currentPlayer))
        {
            PlayerInfoText.Value = InUseText;
        }
    }

    public void PurchasePlayerVirtual()
    {
        if (!InRange(currentPlayer) || SaveData.Instance is not { } save)
        {
            return;
        }

        var player = Players[currentPlayer];
        var alert = new AlertDialog(AlertStyle.Default);
        // An exact match is enough: 300 coins buy a 300-coin character and leave 0, while 299 fail
        // and stay untouched.
        if (save.Coins < player.VirtualItemPrice)
        {
            alert.SetTitle("Purchase Failed");
            alert.SetMessage("You need " + player.VirtualItemPrice.ToString(CultureInfo.InvariantCulture) + " coins to buy this item.");
        }
        else
        {
            save.Coins -= player.VirtualItemPrice;
            // Indexing is in range because OnEnable grew PlayersData to at least the length of
            // Players.
            save.PlayersData[currentPlayer].isUnlocked = true;
            if (GameManager.Instance.IsSFXControllerAvailable())
            {
                Orx_SFXController.Instance!.PlaySingleSFX(SoundType.VirtualItemPurchased);
            }

            alert.SetTitle("Player Unlocked");
            alert.SetMessage("You have unlocked " + player.PlayerName + ".");
        }

        alert.AddCancelButton("Ok", null);
        alert.Show(NativeKit.For(Runtime));
        Orx_SaveSystem.SaveProgress();
        SetCoins();
        // Needed after the balance and flag change: it withdraws the coin button and its listener,
        // so the same character cannot be bought twice from it.
        Refresh();
    }

    public void PurchasePlayerCurrency()
    {
        var controller = Orx_InAppController.Instance;
        if (controller is null)
        {
            SharedUtils.ShowError_Orx("Orx_InAppController is not present in the scene or it is disabled.");
            return;
        }

        if (InRange(currentPlayer))
        {
            // Only passes on the index and the success message; the unlock itself is written in
            // PlayerPurchased.
            controller.PurchaseUnlockSpecificPlayer(currentPlayer, "You have unlocked " + Players[currentPlayer].PlayerName + ".");
        }
    }

    public void PlayerPurchased()
    {
        // The record is written even while the panel is closed; only the redraw needs an active
        // panel, and the next OnEnable draws it anyway.
        if (SaveData.Instance is { } save && currentPlayer < save.PlayersData.Count)
        {
            save.PlayersData[currentPlayer].isUnlocked = true;
            Orx_SaveSystem.SaveProgress();
        }

        if (IsActiveAndEnabled)
        {
            Refresh();
        }
    }

    public void UnlockAllPlayers()
    {
        // Touches the view alone. The per-character flags are set from save.UnlockPlayers in
        // OnEnable, and Refresh shows whatever the records hold now.
        UnlockPlayers?.SetActive(false);
        if (IsActiveAndEnabled)
        {
            Refresh();
        }
    }

    public void BackButton()
    {
        ButtonPressed();
        Orx_InterfaceController.Instance?.StartMainMenu(Scenes.PlayerSelection);
    }

    /// <summary>Whether character i is unlocked by the rule of its purchase type.</summary>
    public bool IsUnlocked(int i)
    {
        var save = SaveData.Instance;
        if (!InRange(i) || save is null)
        {
            return false;
        }

        // Level-based characters are judged by the current level and ignore their isUnlocked flag:
        // LevelRequired 5 opens at level 5. Coin and money types depend on that flag, and a
        // missing record counts as locked.
        return Players[i].PurchaseType switch
        {
            ItemPurchaseTypes.None => true,
            // Bought "all players" covers the hands a level unlocks, too.
            ItemPurchaseTypes.LevelBased => save.Level >= Players[i].LevelRequired || save.UnlockPlayers,
            _ => i < save.PlayersData.Count && save.PlayersData[i].isUnlocked,
        };
    }

    /// <summary>
    /// Redraws from scratch: first it withdraws all purchase buttons and shows only the current
    /// character, then it offers what that character's state allows. Offers must follow the reset,
    /// or they would be hidden again.
    /// </summary>
    private void Refresh()
    {
        var i = currentPlayer;
        PlayerInfoObject?.SetActive(EnablePlayerInfo);
        for (var k = 0; k < Players.Length; k++)
        {
            var p = Players[k];
            if (p.CurrencyButton is not null)
            {
                Orx_InAppController.ToggleButtonCanvas(p.CurrencyButton, false);
            }

            p.PlayerObject?.SetActive(k == i);
            if (k == i && PlayerName is not null)
            {
                PlayerName.Value = p.PlayerName;
            }
        }

        if (PurchaseButton_Virtual is not null)
        {
            PurchaseButton_Virtual.SceneObject.SetActive(false);
            PurchaseButton_Virtual.RemoveAllListeners();
        }

        if (!OrxSettings.GetLockPlayers())
        {
            // Locking off: every character can be browsed and chosen.
            ChoosePlayer?.SetActive(InRange(i) && GameManager.Instance.CurrentPlayer != i);
            SetBrowse(i);
            return;
        }

        if (!InRange(i))
        {
            return;
        }

        var player = Players[i];
        if (IsUnlocked(i))
        {
            ChoosePlayer?.SetActive(GameManager.Instance.CurrentPlayer != i);

            // Not the hint of the locked hand browsed before.
            if (PlayerInfoText is not null)
            {
                PlayerInfoText.Value = GameManager.Instance.CurrentPlayer == i ? InUseText : UnlockedText;
            }
        }
        else
        {
            ChoosePlayer?.SetActive(false);
            if (EnablePlayerInfo)
            {
                PlayerInfoObject?.SetActive(true);
            }

            if (PlayerInfoText is not null)
            {
                PlayerInfoText.Value = player.PlayerInfo;
            }

            // VirtualOrCurrencyItem passes this test and the next, so such a character gets both
            // offers.
            if (player.PurchaseType is ItemPurchaseTypes.VirtualItem or ItemPurchaseTypes.VirtualOrCurrencyItem)
            {
                OfferCoins(player);
            }

            if (player.PurchaseType is ItemPurchaseTypes.CurrencyItem or ItemPurchaseTypes.VirtualOrCurrencyItem)
            {
                OfferMoney(player);
            }
        }

        SetBrowse(i);
    }

    private void OfferCoins(PlayerAttributes player)
    {
        if (PurchaseButton_Virtual is null)
        {
            return;
        }

        // One handler must remain: a second copy would run the purchase twice on a single click.
        PurchaseButton_Virtual.RemoveAllListeners();
        PurchaseButton_Virtual.OnClick += PurchasePlayerVirtual;
        PurchaseButton_Virtual.SceneObject.SetActive(true);
        if (PurchaseAmount_Virtual is not null)
        {
            PurchaseAmount_Virtual.Value = player.VirtualItemPrice.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void OfferMoney(PlayerAttributes player)
    {
        if (player.CurrencyButton is null)
        {
            return;
        }

        Orx_InAppController.ToggleButtonCanvas(player.CurrencyButton, true);
        if (player.CurrencyButton.GetComponent<Orx_InAppButton>() is { } inApp)
        {
            // Assigning null before adding leaves exactly one handler, however often Refresh
            // offers this button.
            inApp.OnPurchaseComplete = null;
            inApp.OnPurchaseComplete += PurchasePlayerCurrency;
        }
    }

    private void SetBrowse(int i)
    {
        if (PreviousPlayer is not null)
        {
            // With three characters, index 0 disables Previous, index 2 disables Next, and index 1
            // leaves both enabled.
            PreviousPlayer.Interactable = i > 0;
        }

        if (NextPlayer is not null)
        {
            NextPlayer.Interactable = i != Players.Length - 1;
        }
    }

    private void SetCoins()
    {
        if (CoinsAmount is not null)
        {
            // Without a save record the balance reads 0; the invariant culture keeps its format
            // the same on every device.
            CoinsAmount.Value = (SaveData.Instance?.Coins ?? 0).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// False for every index when Players is empty, which lets callers skip a separate check for
    /// that.
    /// </summary>
    private bool InRange(int i) => i >= 0 && i < Players.Length;

    private void ButtonPressed()
    {
        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            Orx_SFXController.Instance!.PlaySingleSFX(SoundType.ButtonPressed);
        }
    }
}
