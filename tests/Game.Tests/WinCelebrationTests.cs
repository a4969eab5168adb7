using System.Globalization;
using Vornhaus.AlienSweep;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;

namespace Vornhaus.Game.Tests;

/// <summary>The win dialog's coins flying to the wallet and its confetti: pictures only, over buttons that still work.</summary>
public class WinCelebrationTests
{
    [Fact]
    public void Coins_fly_to_the_wallet_on_a_win_without_paying_again_and_leave_nothing_behind()
    {
        using var d = LevelDriver.Open(1, tutorial: false);
        d.WaitForGo();
        GameManager.Instance.GameWin();
        Assert.True(d.Host.RunUntil(() => d.Visible("Reward"), 10), "the reward never showed");

        var paid = SaveData.Instance!.Coins;
        var walletCoin = d.Game.Find("Reward Wallet")!.Transform.FindDeep("Coin")!.SceneObject.GetComponent<RectTransform>()!;
        var saved = File.ReadAllText(d.Game.SavePath);
        List<Image> Pieces() => [.. d.Host.Runtime.FindObjectsOfType<Image>().Where(i => i.Name is CoinBurst.CoinName or CoinBurst.ConfettiName)];
        Assert.Contains(Pieces(), p => p.Name == CoinBurst.CoinName);
        Assert.Contains(Pieces(), p => p.Name == CoinBurst.ConfettiName);
        Assert.Equal(paid.ToString(CultureInfo.InvariantCulture), d.Game.Find("Wallet Amount")!.GetComponent<Text>()!.Value);

        // Mid-flight the pieces catch no pointer: whatever lies under the Next button is not one of them.
        d.Host.Step(10);
        var next = d.Game.ButtonNamed("Next").SceneObject.GetComponent<RectTransform>()!.ScreenHitRect.Center;
        Assert.DoesNotContain(d.Host.Runtime.UI.RaycastAll(next), g => g.Name is CoinBurst.CoinName or CoinBurst.ConfettiName);

        Assert.True(d.Host.RunUntil(() => Pieces().Count == 0, 5), "coins or confetti were left on screen");
        Assert.Equal(paid, SaveData.Instance.Coins);
        Assert.Equal(saved, File.ReadAllText(d.Game.SavePath));
        Assert.Equal(paid.ToString(CultureInfo.InvariantCulture), d.Game.Find("Wallet Amount")!.GetComponent<Text>()!.Value);
        // The wallet's coin settles after the bump of the last one to land.
        d.Host.Step(30);
        Assert.Equal(1f, walletCoin.PressScale);
    }
}
