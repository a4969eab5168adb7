using System.Globalization;
using System.Numerics;
using Vornhaus.Engine.Audio;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.Tweening;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;

namespace Vornhaus.AlienSweep;

/// <summary>
/// On the win dialog's reward: when the reward appears, coins fly from it to the wallet counter and confetti falls
/// over the card. Only pictures move: the coins were paid before the reward showed, and the counter shows the saved
/// total throughout. Everything runs in real time and catches no pointer.
/// </summary>
internal sealed class CoinBurst : Component
{
    public const string CoinName = "Flying Coin";
    public const string ConfettiName = "Confetti";

    /// <summary>Where the coins rise from (the reward's coin) and land (the counter's coin).</summary>
    public RectTransform? From;
    public RectTransform? To;

    /// <summary>Everything drawn here goes under this full-size layer, above the card.</summary>
    public SceneObject? Layer;
    public Text? Wallet;
    public Texture? CoinSprite;
    public AudioSource? CoinSound;
    public Color[] ConfettiColors = [];
    public int Coins = 8;
    public int ConfettiPieces = 28;

    private const float Stagger = 0.07f;
    private const float Flight = 0.6f;
    private const float Fall = 1.8f;

    protected override void OnEnable()
    {
        if (Wallet is not null && SaveData.Instance is { } save)
        {
            Wallet.Value = save.Coins.ToString(CultureInfo.InvariantCulture);
        }

        if (Layer is null || From is null || To is null)
        {
            return;
        }

        var origin = Layer.GetComponent<RectTransform>()!.Rect;
        var from = From.Rect.Center - origin.Center;
        var to = To.Rect.Center - origin.Center;
        for (var i = 0; i < Coins; i++)
        {
            FlyCoin(i, from, to);
        }

        for (var i = 0; i < ConfettiPieces; i++)
        {
            DropConfetti(i, origin);
        }
    }

    private void FlyCoin(int index, Vector2 from, Vector2 to)
    {
        var coin = Piece(CoinName, new Vector2(40, 40), from, Color.White, CoinSprite);
        var rt = coin.GetComponent<RectTransform>()!;
        rt.PressScale = 0;

        // A fixed fan around the reward, so every run looks the same and no random stream is drawn from.
        var spread = new Vector2(MathF.Cos(index * 2.4f), MathF.Sin(index * 2.4f)) * 46;
        var bend = from + spread + new Vector2(0, -120);
        var delay = index * Stagger;
        var total = delay + Flight;
        Tweens.Value(coin, 0, 1, total, t =>
        {
            var u = Math.Clamp(((t * total) - delay) / Flight, 0, 1);
            var e = u < 0.5f ? 2 * u * u : 1 - (MathF.Pow((-2 * u) + 2, 2) / 2);
            var a = Vector2.Lerp(from, bend, e);
            var b = Vector2.Lerp(bend, to, e);
            rt.AnchoredPosition = Vector2.Lerp(a, b, e);
            rt.PressScale = u <= 0 ? 0 : Math.Min(1, u * 6) * (1 - (0.35f * e));
            // It pops out squashed, stretches as it rises, and settles round.
            rt.DrawStretch = Pop(u * Flight);
        }).SetRealTime().OnComplete(() =>
        {
            Destroy(coin);
            if (index == 0 && CoinSound is not null)
            {
                CoinSound.Play();
            }

            // The counter's coin bumps as each one lands.
            if (To is { SceneObject.IsDestroyed: false } target)
            {
                Tweens.Value(target.SceneObject, 0, 1, 0.2f, s =>
                {
                    target.PressScale = s >= 1 ? 1 : 1 + (0.18f * MathF.Sin(s * MathF.PI));
                    // Squashed wide by the landing, then a little tall, then round.
                    target.DrawStretch = s >= 1 ? Vector2.One : Wobble(-0.22f * (1 - s), s * 2.5f);
                }).SetRealTime();
            }
        });
    }

    private void DropConfetti(int index, UiRect area)
    {
        var color = ConfettiColors.Length == 0 ? Color.White : ConfettiColors[index % ConfettiColors.Length];

        // Golden-ratio steps spread the pieces evenly across the top without a random stream.
        var across = ((index * 0.618034f) % 1) - 0.5f;
        var start = new Vector2(across * area.Width * 0.6f, (-area.Height / 2) - 20 - ((index % 5) * 18));
        var size = index % 2 == 0 ? new Vector2(10, 16) : new Vector2(14, 8);
        var piece = Piece(ConfettiName, size, start, color, null);
        var image = piece.GetComponent<Image>()!;
        var rt = piece.GetComponent<RectTransform>()!;
        var drop = area.Height * (0.7f + (0.25f * ((index * 0.381966f) % 1)));
        var sway = 18 + (index % 4 * 6);
        var phase = index * 1.7f;
        var life = Fall * (0.8f + (0.2f * ((index * 0.7548777f) % 1)));
        Tweens.Value(piece, 0, 1, life, t =>
        {
            rt.AnchoredPosition = start + new Vector2(MathF.Sin(phase + (t * 9)) * sway, drop * t);
            // Each piece pops in with a squash, then tumbles: its width turns as it falls.
            var pop = Pop(t * life);
            rt.DrawStretch = new Vector2(pop.X * MathF.Cos(phase + (t * 14)), pop.Y);
            image.Color = color.WithAlpha(t < 0.7f ? 1 : (1 - t) / 0.3f);
        }).SetRealTime().OnComplete(() => Destroy(piece));
    }

    /// <summary>The first fifth of a second of a piece's life: from nothing, squashed wide, then stretched tall, then round.</summary>
    internal static Vector2 Pop(float seconds)
    {
        const float Length = 0.35f;
        if (seconds <= 0)
        {
            return Vector2.Zero;
        }

        if (seconds >= Length)
        {
            return Vector2.One;
        }

        var u = seconds / Length;
        var grow = MathF.Min(1, u * 4);
        return grow * Wobble(-0.3f * (1 - u), u * 2.5f);
    }

    /// <summary>A volume-keeping squash (below 0: wide and short) that swings through <paramref name="swings"/> half-turns.</summary>
    private static Vector2 Wobble(float amount, float swings)
    {
        var k = amount * MathF.Cos(swings * MathF.PI);
        return new Vector2(1 - k, 1 + k);
    }

    private SceneObject Piece(string name, Vector2 size, Vector2 at, Color color, Texture? sprite)
    {
        var obj = Runtime.CreateObject(name, Layer!.Transform);
        obj.Layer = Layer.Layer;
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), size, at);
        obj.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Sprite = sprite;
            i.RaycastTarget = false;
        });
        return obj;
    }
}
