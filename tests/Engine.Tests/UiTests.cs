/*
 * Drives the UI through a headless host: scaling, layout, text fitting, clicks, hit tests and
 * dialogs that are leaving. Most tests call Screen for a scene with a stretched canvas, add
 * controls by hand or with AddButton, send pointer input through the host, and then read rects,
 * click counts or the draw list. Positions are screen pixels, while sizes given to Place are
 * canvas units that the canvas's ScaleFactor multiplies. The helpers return the TestScene
 * undisposed, so each caller wraps it in a using block.
 */
using System.Numerics;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.Tweening;
using Vornhaus.Engine.UI;

namespace Vornhaus.Engine.Tests;

public class UiTests
{
    private static (TestScene Scene, SceneObject Canvas) Screen(int width = 1280, int height = 720)
    {
        // The screen size is set before the canvas is created, so the canvas meets the wanted size
        // from the start.
        var s = new TestScene();
        s.Runtime.Screen.Width = width;
        s.Runtime.Screen.Height = height;
        var canvas = s.Create("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        return (s, canvas);
    }

    private static Button AddButton(TestScene s, SceneObject parent, string name, Vector2 anchor, Vector2 size)
    {
        var o = s.Runtime.CreateObject(name, parent.Transform);
        o.AddComponent<RectTransform>().Place(anchor, size);
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    /// <summary>
    /// The last case shows how unequal ratios blend: the width is half the 1280 reference and the
    /// height equals 720, and the factor is their geometric mean, sqrt(0.5 × 1) ≈ 0.7071.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 720, 0.7071f)]
    public void Canvas_scales_from_the_reference_resolution(int w, int h, float expected)
    {
        var (s, canvas) = Screen(w, h);
        using (s)
        {
            Assert.Equal(expected, canvas.GetComponent<Canvas>()!.ScaleFactor, 3);
        }
    }

    /// <summary>
    /// Here the smaller ratio wins. For 800 × 600 the ratios are 0.625 and 0.833, so the factor is
    /// 0.625 and the canvas measures 1280 × 960 units: never less than the reference on either
    /// side, with the spare room on the other.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 0.625f)]
    [InlineData(1280, 1024, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(1280, 520, 0.7222f)]
    [InlineData(2560, 1080, 1.5f)]
    public void A_canvas_that_keeps_the_reference_size_holds_the_whole_reference_rectangle(int w, int h, float expected)
    {
        var (s, canvas) = Screen(w, h);
        using (s)
        {
            var c = canvas.GetComponent<Canvas>()!;
            c.KeepReferenceSize = true;
            Assert.Equal(expected, c.ScaleFactor, 3);
            Assert.True(c.Rect.Width >= c.ReferenceResolution.X - 0.01f && c.Rect.Height >= c.ReferenceResolution.Y - 0.01f, c.Rect.ToString());
        }
    }

    /// <summary>
    /// The sizes fit a width of 0.7 of the font size per character in a box 110 wide: six
    /// characters give 110 / (6 × 0.7) = 26.19. Five would allow 31.43, so MaxFontSize caps them at
    /// 28.
    /// </summary>
    [Theory]
    [InlineData("0", 28f)]
    [InlineData("14103", 28f)]
    [InlineData("141030", 26.19f)]
    [InlineData("12345678", 19.64f)]
    [InlineData("2147483647", 15.71f)]
    public void A_label_that_shrinks_to_fit_keeps_a_long_number_on_one_line_inside_its_box(string value, float size)
    {
        var (s, canvas) = Screen();
        using (s)
        {
            var o = s.Runtime.CreateObject("Amount", canvas.Transform);
            o.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(110, 48));
            var text = o.AddComponent<Text>(t => t.Value = value);
            o.AddComponent<ShrinkToFit>(f => f.MaxFontSize = 28);
            s.Host.Step();
            Assert.False(text.Wrap);
            Assert.Equal(size, text.FontSize, 2);

            // The value changes later (a purchase): the next frame fits it again.
            text.Value = "7";
            s.Host.Step();
            Assert.Equal(28f, text.FontSize, 2);
        }
    }

    [Fact]
    public void Anchored_rects_land_where_expected_in_screen_pixels()
    {
        var (s, canvas) = Screen(2560, 1440);
        using (s)
        {
            var o = s.Runtime.CreateObject("box", canvas.Transform);
            var rt = o.AddComponent<RectTransform>().Place(new Vector2(1, 1), new Vector2(100, 50), new Vector2(-10, -10));
            // The scale is 2, so the 100 × 50 box becomes 200 × 100 and its inset of 10 becomes
            // 20. Its far corner lies at (2540, 1420), which leaves (2340, 1320) as its origin.
            Assert.Equal(new UiRect(2340, 1320, 200, 100), rt.ScreenRect);
            o.Transform.LocalScale = new Vector3(2, 2, 1);
            // Doubling the local scale keeps that far corner at (2540, 1420), because the box
            // grows away from the corner it is anchored by.
            Assert.Equal(new UiRect(2140, 1220, 400, 200), rt.ScreenRect);
        }
    }

    [Fact]
    public void A_press_and_release_over_a_button_clicks_it_once()
    {
        var (s, canvas) = Screen();
        using (s)
        {
            // Centred on the screen, the button covers x from 540 to 740 and y from 320 to 400.
            var b = AddButton(s, canvas, "b", new Vector2(0.5f, 0.5f), new Vector2(200, 80));
            var clicks = 0;
            b.OnClick += () => clicks++;
            s.Host.Click(new Vector2(640, 360));
            Assert.Equal(1, clicks);

            // Released outside: no click.
            s.Host.Drag(new Vector2(640, 360), new Vector2(20, 20), 0.1f);
            Assert.Equal(1, clicks);

            b.Interactable = false;
            s.Host.Click(new Vector2(640, 360));
            Assert.Equal(1, clicks);
        }
    }

    [Fact]
    public void A_pressed_button_squeezes_while_paused_and_settles_back_at_its_own_scale()
    {
        var (s, canvas) = Screen();
        using (s)
        {
            var b = AddButton(s, canvas, "b", new Vector2(0.5f, 0.5f), new Vector2(200, 80));
            var clicks = 0;
            b.OnClick += () => clicks++;
            // With game time stopped, the squeeze can only play if its tween runs on real time.
            s.Runtime.Clock.TimeScale = 0;

            s.Host.Click(new Vector2(640, 360));
            Assert.Equal(1, clicks);
            var smallest = 1f;
            var tweens = TweenSystem.For(s.Runtime);
            // The loop ends as soon as no tween is left; the limit of 60 frames keeps a tween that
            // never ends from hanging the test, and the count check below then fails.
            for (var i = 0; i < 60 && tweens.Count > 0; i++)
            {
                s.Host.Step();
                smallest = MathF.Min(smallest, b.SceneObject.GetComponent<RectTransform>()!.PressScale);
            }

            Assert.InRange(smallest, 0.9f, 0.97f);
            Assert.Equal(0, tweens.Count);
            Assert.Equal(1f, b.SceneObject.GetComponent<RectTransform>()!.PressScale);

            // Presses near the edge in quick succession, each made mid-squeeze: each lands, and the button ends whole.
            for (var i = 0; i < 4; i++)
            {
                // x = 739 is one pixel inside the button's unscaled right edge at 740. Squeezed to
                // 0.97 that edge would stand at 737, so a hit area that shrank with the drawing
                // would miss these presses.
                s.Host.Click(new Vector2(640 + 99, 360));
                s.Host.Step(2);
            }

            Assert.Equal(5, clicks);
            s.Host.Step(30);
            Assert.Equal(1f, b.SceneObject.GetComponent<RectTransform>()!.PressScale);
        }
    }

    [Fact]
    public void Hit_test_respects_draw_order_and_canvas_groups()
    {
        var (s, canvas) = Screen();
        using (s)
        {
            // Both buttons are centred on one point, and over is created later, so it is drawn on
            // top and must take the first click alone.
            var under = AddButton(s, canvas, "under", new Vector2(0.5f, 0.5f), new Vector2(200, 200));
            var over = AddButton(s, canvas, "over", new Vector2(0.5f, 0.5f), new Vector2(100, 100));
            var hitsUnder = 0;
            var hitsOver = 0;
            under.OnClick += () => hitsUnder++;
            over.OnClick += () => hitsOver++;
            s.Host.Click(new Vector2(640, 360));
            Assert.Equal((0, 1), (hitsUnder, hitsOver));

            // A group that blocks no raycasts lets the pointer pass, so the same click now reaches
            // the button below.
            over.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
            s.Host.Click(new Vector2(640, 360));
            Assert.Equal((1, 1), (hitsUnder, hitsOver));

            // (560, 300) lies inside under, which spans 540 to 740 by 260 to 460, but outside
            // over. At (10, 10) there is only the bare canvas, which does not count as a control.
            Assert.True(s.Runtime.UI.IsOverControl(new Vector2(560, 300)));
            Assert.False(s.Runtime.UI.IsOverControl(new Vector2(10, 10)));
        }
    }

    [Fact]
    public void Fill_amount_is_clamped()
    {
        var image = new Image { FillAmount = 1.7f };
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -2;
        Assert.Equal(0f, image.FillAmount);
    }

    /// <summary>A button under a dialog with a button of its own over the same spot.</summary>
    private static (TestScene Scene, SceneObject Dialog, Button Under, Button Over) DialogOverButton()
    {
        var (s, canvas) = Screen();
        var under = AddButton(s, canvas, "Under", new Vector2(0.5f, 0.5f), new Vector2(200, 80));
        // The dialog is made after Under, so it lies above it, and it is stretched over the whole
        // canvas. While it is active, its image and its own button stand between the pointer and
        // Under.
        var dialog = s.Runtime.CreateObject("Dialog", canvas.Transform);
        dialog.AddComponent<RectTransform>().Stretch();
        dialog.AddComponent<Image>(i => i.Color = new Rendering.Color(0, 0, 0, 0.5f));
        var over = AddButton(s, dialog, "Over", new Vector2(0.5f, 0.5f), new Vector2(200, 80));
        s.Host.Step();
        return (s, dialog, under, over);
    }

    [Fact]
    public void A_leaving_dialog_is_drawn_until_its_time_is_up_but_the_pointer_goes_through_it()
    {
        var (s, dialog, under, over) = DialogOverButton();
        using (s)
        {
            var underClicks = 0;
            var overClicks = 0;
            under.OnClick += () => underClicks++;
            over.OnClick += () => overClicks++;
            var seen = new List<float>();
            dialog.SetActive(false);
            // The dialog is already inactive here; DrawLeaving keeps its graphics in the draw list
            // for 0.2 s and reports progress from 0 to 1 through the callback.
            s.Runtime.UI.DrawLeaving(dialog, 0.2f, seen.Add);

            var drawn = new List<Graphic>();
            s.Runtime.UI.CollectDrawList(drawn);
            Assert.Contains(drawn, g => g.SceneObject == over.SceneObject);
            Assert.Equal(under.SceneObject, s.Runtime.UI.RaycastAll(new Vector2(640, 360))[0].SceneObject);

            s.Host.Click(new Vector2(640, 360));
            Assert.Equal((1, 0), (underClicks, overClicks));

            s.Host.RunSeconds(0.25f);
            // The same list is passed again, so this check relies on CollectDrawList dropping what
            // the list held before.
            s.Runtime.UI.CollectDrawList(drawn);
            Assert.DoesNotContain(drawn, g => g.SceneObject.Transform.IsChildOf(dialog.Transform));
            Assert.Equal(0, s.Runtime.UI.LeavingCount);
            Assert.Equal(0f, seen[0]);
            Assert.Equal(1f, seen[^1]);
            // Each value is paired with the next one: progress may stand still between frames but
            // must not run backwards.
            Assert.True(seen.Zip(seen.Skip(1)).All(p => p.First <= p.Second), string.Join(", ", seen));
        }
    }

    [Theory]
    [InlineData("one long frame")]
    [InlineData("shown again")]
    [InlineData("destroyed")]
    public void A_leave_ends_whatever_happens_to_the_dialog(string what)
    {
        var (s, dialog, _, _) = DialogOverButton();
        using (s)
        {
            var seen = new List<float>();
            dialog.SetActive(false);
            // The long-frame case uses a leave of 0.05 s, so that a single frame of 1 s passes its
            // whole length.
            s.Runtime.UI.DrawLeaving(dialog, what == "one long frame" ? 0.05f : 0.2f, seen.Add);
            switch (what)
            {
                case "one long frame":
                    // A stalled frame longer than the whole leave finishes it in one go, never past its end.
                    s.Host.FrameTime = 1f;
                    s.Host.Step();
                    Assert.Equal([0f, 1f], seen);
                    break;
                case "shown again":
                    dialog.SetActive(true);
                    s.Host.Step();
                    // A leave that is cut short must not report 1, since a caller would take that
                    // as having run to its end.
                    Assert.DoesNotContain(1f, seen);
                    break;
                default:
                    Scenes.Component.Destroy(dialog);
                    s.Host.Step(2);
                    Assert.DoesNotContain(1f, seen);
                    break;
            }

            Assert.Equal(0, s.Runtime.UI.LeavingCount);
            // Further frames must not bring an ended leave back.
            s.Host.Step(20);
            Assert.Equal(0, s.Runtime.UI.LeavingCount);
        }
    }
}
