using System.Collections;
using System.Numerics;
using Vornhaus.AlienSweep;
using Vornhaus.Autoplay;
using Vornhaus.Content;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Input;
using Vornhaus.Engine.Logging;
using Vornhaus.Engine.Desktop.Hosting;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;
using RL = Raylib_cs.Raylib;
using Vornhaus.Tidewell;

namespace Vornhaus.Desktop.Tests;

/// <summary>
/// The game in a real window on a virtual screen, driven through the pointer: the pixels show the aim ring
/// round the beam's point, and the found alien, glowing, on the scanner's screen.
/// </summary>
[Collection(WindowGame.Name)]
public sealed class WindowFeelTests
{
    // One window session for both checks: meshes uploaded by one window are not carried into a second.
    [Fact]
    public void The_found_alien_glows_on_the_scanners_screen_and_the_ring_is_drawn_round_the_beams_aim()
    {
        using var game = WindowGame.Open(levelNumber: 0, tutorial: true);
        var alien = currentScenarioManager.Instance!.currentLevel!.GetComponent<TempLevelController>()!.LevelCharacters[0];
        var scanner = ToolsManager.Instance!.ScannerObject!;
        game.Play(game.Gestures.ScanOnto(game.Camera, scanner, alien.SceneObject));
        game.Play(game.Gestures.Release());
        Assert.Equal(CharacterParentController.AlienName, alien.SceneObject.Tag);
        game.Play(game.Gestures.Hold(0.2f));
        // The scanner's screen, projected: the found alien's outline glows inside it. The count of gold
        // pixels depends on the alien's pose in that frame, so it is compared with the same screen a frame
        // later with the outline switched off, not with a fixed figure.
        var screen = scanner.Transform.Find("Screen")!;
        var corners = new[] { new Vector3(-0.28f, -0.21f, 0), new Vector3(0.28f, 0.21f, 0) }.Select(c => game.Screen(screen.TransformPoint(c))).ToArray();
        var min = Vector2.Min(corners[0], corners[1]);
        var max = Vector2.Max(corners[0], corners[1]);
        int Glowing(string name)
        {
            using var shot = game.Capture(name);
            var glow = 0;
            for (var y = (int)min.Y; y < (int)max.Y; y += 2)
            {
                for (var x = (int)min.X; x < (int)max.X; x += 2)
                {
                    var (r, g, b) = shot.At(new Vector2(x, y));
                    glow += r > 190 && g > 170 && b < 110 ? 1 : 0;
                }
            }

            return glow;
        }

        var outline = alien.SceneObject.GetComponentsInChildren<Outline>().FirstOrDefault(o => o.Enabled);
        Assert.True(outline is not null, "the found alien's outline is not on");
        var withGlow = Glowing("reveal");
        outline.Enabled = false;
        var withoutGlow = Glowing("reveal-no-glow");
        outline.Enabled = true;
        Assert.True(withGlow >= withoutGlow + 15, $"{withGlow} gold pixels on the scanner's screen with the outline, {withoutGlow} without, between {min} and {max}");

        // The tutorial's hand takes nobody until a crate is thrown: up into the open sky, once "GO" has gone.
        game.Click("Hand Button");
        var hand = ToolsManager.Instance!.HandParent!;
        var laser = hand.GetComponentInChildren<laserController>()!;
        game.Play(game.Gestures.Press(game.Screen(hand.Transform.Position)));
        game.Play(game.Gestures.Glide(new Vector2(760, 150), 0.2f));
        game.Play(game.Gestures.Hold(1.2f));
        Assert.Null(laser.currentObject);
        var aim = game.Screen(laser.Transform.Position + (laser.Transform.Forward * 12));
        using (var shot = game.Capture("ring"))
        {
            // The ring (36 px across) surrounds the aim: coral on its circle in every direction.
            var onRing = 0;
            for (var k = 0; k < 8; k++)
            {
                var a = k * MathF.PI / 4;
                onRing += shot.AnyNear(aim + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * 15), 3, IsCoral) ? 1 : 0;
            }

            Assert.True(onRing >= 7, $"the ring shows in {onRing} of 8 directions round {aim}");
        }

        game.Play(game.Gestures.Release());
    }

    private static bool IsCoral((int R, int G, int B) c) => c.R > 170 && c.R - c.G > 60 && c.R - c.B > 60;
}

/// <summary>raylib has one window per process: the window game tests take turns.</summary>
[CollectionDefinition(WindowGame.Name, DisableParallelization = true)]
public sealed class WindowGame : IDisposable
{
    public const string Name = "Window game";

    private readonly GameRuntime runtime;
    private readonly WindowHost host;
    private readonly ScriptedPointer pointer = new();
    private readonly string folder;

    private WindowGame(GameRuntime runtime, WindowHost host, string folder)
    {
        this.runtime = runtime;
        this.host = host;
        this.folder = folder;
        Gestures = new PlayerGestures(runtime, pointer);
    }

    public PlayerGestures Gestures { get; }

    public Camera Camera => Camera.Main(runtime)!;

    /// <summary>Opens the game scene in a window on the level, presses Play and waits for "GO".</summary>
    public static WindowGame Open(int levelNumber, bool tutorial)
    {
        Assert.True(DisplayUnavailableException.DisplayAvailable(), "No display: run under xvfb-run -a -s '-screen 0 1280x720x24'.");
        var folder = Path.Combine(Path.GetTempPath(), "vornhaus-window-" + Guid.NewGuid().ToString("N")[..8]);
        var runtime = new GameRuntime(new RuntimeOptions { DataFolder = folder, Headless = false, Log = new EngineLog { WriteToConsole = false }, RandomSeed = 1234, Services = DesktopSdks.Choose() });
        var host = new WindowHost(runtime, new WindowHostOptions { Resizable = false });
        host.Open();
        GameSetup.Install(runtime);
        var game = new WindowGame(runtime, host, folder);
        runtime.PointerSource = game.pointer;
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.LevelNumber = levelNumber;
        SaveData.Instance.isTutorial = tutorial;
        runtime.Boot("GamePlay");
        game.Frames(5);
        // A fresh data folder's reminder prompt comes with the menu: allowed, as a new player answers it.
        var modals = Platform.Native.NativeKit.For(runtime).Modals;
        if (game.RunUntil(() => modals.Current?.Kind == Platform.Native.ModalKind.PermissionPrompt, 3))
        {
            game.Play(game.Gestures.Click(modals.FindButton("Allow")!));
        }

        game.Click("Play");
        Assert.True(game.RunUntil(() => GameManager.Instance.IsGameStarted, 15), "the level never started");
        game.Frames(10);
        return game;
    }

    public Vector2 Screen(Vector3 world) => Gestures.Screen(Camera, world);

    public void Click(string name)
    {
        var button = runtime.FindObject(name)?.GetComponent<Button>() ?? throw new InvalidOperationException("No button " + name);
        Play(Gestures.Click(button, 8));
    }

    /// <summary>Runs a gesture frame by frame in the window.</summary>
    public void Play(IEnumerator gesture) => PointerGestures.Run(gesture, () => host.RunFrame());

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            host.RunFrame();
        }
    }

    public bool RunUntil(Func<bool> condition, float realSeconds)
    {
        var start = runtime.Clock.RealTime;
        while (!condition())
        {
            if (runtime.Clock.RealTime - start > realSeconds)
            {
                return false;
            }

            host.RunFrame();
        }

        return true;
    }

    /// <summary>Draws one more frame and reads it back from the PNG the window saved.</summary>
    public Shot Capture(string name)
    {
        var path = Path.Combine(folder, name + ".png");
        host.CaptureNextFrame(path);
        host.RunFrame();
        Assert.True(File.Exists(path), "no screenshot at " + path);
        return new Shot(path);
    }

    public void Dispose()
    {
        host.Dispose();
        runtime.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A saved frame's pixels.</summary>
    public sealed class Shot : IDisposable
    {
        private readonly Raylib_cs.Image image;

        public Shot(string path) => image = RL.LoadImage(path);

        public (int R, int G, int B) At(Vector2 p)
        {
            var x = Math.Clamp((int)p.X, 0, image.Width - 1);
            var y = Math.Clamp((int)p.Y, 0, image.Height - 1);
            var c = RL.GetImageColor(image, x, y);
            return (c.R, c.G, c.B);
        }

        public bool AnyNear(Vector2 p, int radius, Func<(int R, int G, int B), bool> test)
        {
            for (var dy = -radius; dy <= radius; dy++)
            {
                for (var dx = -radius; dx <= radius; dx++)
                {
                    if (test(At(p + new Vector2(dx, dy))))
                    {
                        return true;
                    }
                }
            }

            return false;
        }

        public void Dispose() => RL.UnloadImage(image);
    }
}
