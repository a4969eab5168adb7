/*
 * Checks the on-screen dialogs: alerts, the share sheet and the rating prompt. A test shows a
 * dialog on the kit, steps the host once so that it becomes current, then answers it by a pointer
 * tap or a faked key and looks at the callback, the log or the stored result. Dialogs share one
 * modal layer that shows a single dialog at a time and keeps later ones waiting, so their order
 * matters.
 */
using Vornhaus.Platform.Native;

namespace Vornhaus.Platform.Tests;

public class NativeDialogTests
{
    /// <summary>
    /// Plays one key press: the first question about the matching key gets true and clears Next, so
    /// the press cannot answer twice. A question about another key leaves Next in place.
    /// </summary>
    private sealed class Keys : IKeyboard
    {
        public NativeKey? Next { get; set; }

        public bool WasPressed(NativeKey key)
        {
            var hit = Next == key;
            if (hit)
            {
                Next = null;
            }

            return hit;
        }
    }

    [Fact]
    public void An_alert_covers_the_screen_is_logged_and_its_tapped_button_runs_once()
    {
        using var folder = new TempFolder();
        using var kit = new KitFixture(folder.Path);
        var calls = new List<string>();
        var alert = new AlertDialog();
        alert.SetTitle("Purchase Failed");
        alert.SetMessage("You need 60 coins to buy this item.");
        alert.AddButton("Retry", () => calls.Add("retry"));
        alert.AddCancelButton("Ok", () => calls.Add("ok"));
        alert.Show(kit.Kit);
        kit.Host.Step();

        Assert.True(kit.Host.Log.Contains("Native alert: \"Purchase Failed\" - You need 60 coins to buy this item. [Retry | Ok]"));
        // The dark sheet under the card catches presses anywhere else.
        Assert.True(kit.Host.Runtime.UI.IsOverControl(new System.Numerics.Vector2(5, 5)));

        kit.Tap("Ok");
        // The whole list is compared, which proves both that Ok ran once and that Retry did not
        // run.
        Assert.Equal(["ok"], calls);
        Assert.False(kit.Dialogs.IsShowing);
        Assert.True(kit.Host.Log.Contains("Native alert answered (pointer): \"Purchase Failed\" -> Ok"));
        // The alert stops showing at once, but its scene object is looked for only after a few
        // more frames, when it must be gone.
        kit.Host.Step(3);
        Assert.Null(kit.Host.Runtime.FindObject("Native Alert"));
    }

    [Theory]
    [InlineData(NativeKey.Enter, "yes")]
    [InlineData(NativeKey.Escape, "no")]
    public void Enter_takes_the_default_button_and_escape_the_cancel_button(NativeKey key, string expected)
    {
        using var folder = new TempFolder();
        using var kit = new KitFixture(folder.Path);
        var keys = new Keys();
        kit.Kit.Keyboard = keys;
        string? answer = null;
        var alert = new AlertDialog();
        alert.SetTitle("Confirm your purchase");
        alert.AddButton("Purchase", () => answer = "yes");
        alert.AddCancelButton("Cancel", () => answer = "no");
        alert.Show(kit.Kit);
        kit.Host.Step();
        // Showing the alert must not answer it by itself; without this check, a stray early answer
        // could pass for the effect of the key.
        Assert.Null(answer);

        keys.Next = key;
        kit.Host.Step();
        Assert.Equal(expected, answer);
        Assert.False(kit.Dialogs.IsShowing);
    }

    [Fact]
    public void A_second_alert_waits_for_the_first_and_an_alert_without_buttons_gets_ok()
    {
        using var folder = new TempFolder();
        using var kit = new KitFixture(folder.Path);
        new AlertDialog { Title = "First" }.Show(kit.Kit);
        // Show returns without waiting for an answer, so both alerts are queued before the first
        // frame.
        new AlertDialog { Title = "Second" }.Show(kit.Kit);
        kit.Host.Step();
        Assert.Equal("First", kit.Dialogs.Current!.Title);
        // Waiting leaves out the alert on screen: with two shown, one is current and one waits.
        Assert.Single(kit.Dialogs.Waiting);

        kit.Tap("Ok");
        // The single frame inside Tap is enough for the next alert to take over, so no extra step
        // is needed between the two taps.
        Assert.Equal("Second", kit.Dialogs.Current!.Title);
        kit.Tap("Ok");
        Assert.False(kit.Dialogs.IsShowing);
    }

    [Theory]
    [InlineData("Copy link", ShareResultCode.Done)]
    [InlineData("Cancel", ShareResultCode.Cancelled)]
    public void The_share_sheet_copies_the_link_only_when_done(string tap, ShareResultCode expected)
    {
        using var folder = new TempFolder();
        using var kit = new KitFixture(folder.Path);
        ShareResultCode? result = null;
        var sheet = new ShareSheet();
        sheet.AddText("Alien Sweep\n Get this game now , It is awesome !");
        sheet.AddUrl("https://store.example/apps/alien-sweep");
        sheet.SetCompletionCallback(r => result = r);
        sheet.Show(kit.Kit);
        kit.Host.Step();
        Assert.Equal("https://store.example/apps/alien-sweep", kit.Dialogs.Current!.Detail);

        kit.Tap(tap);
        Assert.Equal(expected, result);
        // LastText starts as null in a new kit, so null after Cancel means that nothing was
        // copied.
        Assert.Equal(expected == ShareResultCode.Done ? "https://store.example/apps/alien-sweep" : null, kit.Kit.Clipboard.LastText);
    }

    [Fact]
    public void The_rating_prompt_keeps_the_answer_on_this_device()
    {
        using var folder = new TempFolder();
        using (var kit = new KitFixture(folder.Path))
        {
            // Null means never asked, which differs from the 0 stored when the player taps "Not
            // now".
            Assert.Null(StoreReview.LastRating(kit.Kit));
            StoreReview.RequestReview(kit.Kit);
            kit.Host.Step();
            Assert.Equal(ModalKind.ReviewPrompt, kit.Dialogs.Current!.Kind);
            kit.Tap(StoreReview.StarsLabel(4));
            Assert.Equal(4, StoreReview.LastRating(kit.Kit));
        }

        using (var kit = new KitFixture(folder.Path))
        {
            Assert.Equal(4, StoreReview.LastRating(kit.Kit));
            StoreReview.RequestReview(kit.Kit);
            kit.Host.Step();
            kit.Tap("Not now");
            // Turning the prompt down replaces the earlier rating, so the 4 becomes 0 rather than
            // being kept.
            Assert.Equal(0, StoreReview.LastRating(kit.Kit));
        }
    }
}
