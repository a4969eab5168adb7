using System.Collections;
using System.Globalization;
using Vornhaus.Engine.Routines;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;
using Vornhaus.Platform.Native;

namespace Vornhaus.Autoplay;

// What a player does in the menus between levels: answer whatever dialog is up, look at the players
// panel and buy (and choose) a hand the coins pay for, visit the store and buy or think better of it, and
// once buy the remove-ads product through the store's purchase sheet. Only taps, read off the screen.
public sealed partial class AutoplayPilot
{
    /// <summary>Levels between visits to the menu.</summary>
    private const int LevelsPerMenuVisit = 3;

    private int levelsSinceMenu;
    private int menuVisits;
    private int storeVisits;

    /// <summary>Purchases made, as logged.</summary>
    public List<string> Purchases { get; } = [];

    private ModalLayer Modals => NativeKit.For(Runtime).Modals;

    /// <summary>After a level: now and then the menu button instead of the next level.</summary>
    private string AfterLevelButton(bool won)
    {
        levelsSinceMenu++;
        if (levelsSinceMenu < LevelsPerMenuVisit)
        {
            return won ? "Next" : "Retry";
        }

        levelsSinceMenu = 0;
        return won ? "Win Menu" : "Lose Menu";
    }

    /// <summary>Answers every dialog on screen the way a player would who wants to get on with playing.</summary>
    private IEnumerator AnswerDialogs(float maxSeconds = 10)
    {
        var waited = 0f;
        while (Modals.Current is { } dialog && waited < maxSeconds)
        {
            if (dialog.Buttons.Count == 0)
            {
                // A service at work (a payment processing): wait for it.
                yield return null;
                waited += Time.UnscaledDeltaTime;
                continue;
            }

            var label = dialog.Kind switch
            {
                ModalKind.PermissionPrompt => "Allow",
                _ => dialog.CancelButton?.Label ?? dialog.Buttons[^1].Label,
            };
            Log.Info($"Autoplay: answered \"{dialog.Title}\" with {label}");
            yield return Tap(label);
        }
    }

    /// <summary>Taps the dialog's button with that label, and lets the frame after it pass.</summary>
    private IEnumerator Tap(string label)
    {
        if (Modals.FindButton(label) is { } button)
        {
            yield return gestures.Click(button);
            yield return null;
        }
        else
        {
            yield return null;
        }
    }

    /// <summary>In the menu, before pressing Play: the visit's errands.</summary>
    private IEnumerator MenuErrands()
    {
        yield return AnswerDialogs();
        if (menuVisits++ == 0 || !Visible("Play"))
        {
            // The first menu of a run is the start: straight to playing.
            yield break;
        }

        if (Visible("Remove Ads") && IsUsable("Remove Ads"))
        {
            yield return BuyRemoveAds();
        }

        yield return PlayersPanel();
        if (menuVisits % 2 == 0)
        {
            yield return StoreVisit();
        }

        yield return AnswerDialogs();
    }

    private IEnumerator BuyRemoveAds()
    {
        Log.Info("Autoplay: tapping NO ADS");
        yield return Click("Remove Ads");
        yield return WaitFor(() => Modals.Current?.Kind == ModalKind.PurchaseSheet, 5);
        if (Modals.Current is not { Kind: ModalKind.PurchaseSheet } sheet)
        {
            yield return AnswerDialogs();
            yield break;
        }

        var price = sheet.Detail ?? string.Empty;
        var name = sheet.Title;
        yield return Tap("Buy");
        yield return WaitFor(() => Modals.Current is { Kind: ModalKind.Alert }, 10);
        if (Modals.Current is { Title: "Purchase Successful" })
        {
            // The sheet shows "USD 2.99": logged as price then currency.
            var parts = price.Split(' ', 2);
            LogPurchase(name, parts.Length == 2 ? parts[1] : price, parts.Length == 2 ? parts[0] : string.Empty);
        }

        yield return AnswerDialogs();
    }

    private IEnumerator PlayersPanel()
    {
        Log.Info("Autoplay: opening the players panel");
        yield return Click("Players");
        yield return WaitFor(() => Visible("Player Name"), 5);
        yield return new WaitForRealSeconds(0.6f);
        var guard = 0;
        while (Visible("Player Name") && guard++ < 12)
        {
            var name = Label("Player Name");
            if (Visible("Buy With Coins") && int.TryParse(Label("Coin Price"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var price)
                && int.TryParse(Label("Coins Amount"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins) && coins >= price)
            {
                yield return Click("Buy With Coins");
                yield return WaitFor(() => Modals.IsShowing, 3);
                if (Modals.Current is { Title: "Player Unlocked" })
                {
                    LogPurchase(name, price.ToString(CultureInfo.InvariantCulture), "coins");
                }

                yield return AnswerDialogs();
            }

            if (Visible("Choose Player") && IsUsable("Choose Player") && Purchases.Count > 0 && Purchases[^1].Contains(" " + name + " ", StringComparison.Ordinal))
            {
                yield return Click("Choose Player");
                Log.Info("Autoplay: chose " + name);
            }

            if (!IsUsable("Next Player"))
            {
                break;
            }

            yield return Click("Next Player");
            yield return new WaitForRealSeconds(0.3f);
        }

        yield return Click("Back");
        yield return new WaitForRealSeconds(1.2f);
    }

    private IEnumerator StoreVisit()
    {
        Log.Info("Autoplay: opening the store");
        yield return Click("Store");
        yield return WaitFor(() => Visible("Store Panel"), 5);
        yield return new WaitForRealSeconds(0.4f);
        var items = Named("Virtual Items")?.Transform.Children.Select(c => c.SceneObject.GetComponent<Orx_StoreButton>()).OfType<Orx_StoreButton>().ToList() ?? [];
        var buy = storeVisits++ % 2 == 0;
        if (items.Count > 0)
        {
            var pick = items[storeVisits % items.Count];
            var itemName = pick.UIReferences.Name?.Value ?? pick.Name;
            if (pick.SceneObject.GetComponent<Button>() is { } b)
            {
                yield return gestures.Click(b);
            }

            yield return WaitFor(() => Modals.IsShowing, 3);
            if (Modals.Current is { Title: "Confirm your purchase" } confirm)
            {
                if (buy)
                {
                    var cost = confirm.Message;
                    yield return Tap("Purchase");
                    yield return WaitFor(() => Modals.Current is { Title: "Item Purchased" }, 3);
                    if (Modals.Current is { Title: "Item Purchased" })
                    {
                        // "Do you want to buy X for 100 Coins?"
                        var price = cost[(cost.LastIndexOf(" for ", StringComparison.Ordinal) + 5)..].TrimEnd('?').Split(' ', 2);
                        LogPurchase(itemName, price[0], price.Length > 1 ? price[1] : string.Empty);
                    }
                }
                else
                {
                    Log.Info("Autoplay: thought better of " + itemName);
                    yield return Tap("Cancel");
                }
            }

            yield return AnswerDialogs();
        }

        yield return Click("Close Store");
        yield return new WaitForRealSeconds(0.5f);
    }

    private void LogPurchase(string name, string price, string currency)
    {
        var line = $"Autoplay: bought {name} for {price} {currency}".TrimEnd();
        Purchases.Add(line);
        Log.Info(line);
    }

    private string Label(string name) => Named(name)?.GetComponent<Text>()?.Value ?? string.Empty;

    /// <summary>Shown, interactable and not faded out (a real-money button out of use is see-through).</summary>
    private bool IsUsable(string name)
    {
        if (Named(name) is not { } o || !o.ActiveInHierarchy || o.GetComponent<Selectable>() is not { } s || !s.IsInteractableInHierarchy)
        {
            return false;
        }

        return CanvasGroup.EffectiveAlpha(o) > 0.5f;
    }
}
