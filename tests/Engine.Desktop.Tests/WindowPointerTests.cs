/*
 * Sends real mouse clicks to an open window with xdotool while the test steps the frames itself,
 * and records what the game's pointer reports after each one. The counts and the order of presses
 * and releases must match the clicks sent.
 */
using System.Diagnostics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Logging;
using Vornhaus.Engine.Desktop.Hosting;
using Vornhaus.Engine.Desktop.Input;

namespace Vornhaus.Engine.Desktop.Tests;

/// <summary>Clicks shorter than a frame reach the game: each press and release the window system delivers, in order.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPointerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Clicks_without_a_hold_each_become_a_press_and_a_release(int clicks)
    {
        Assert.True(DisplayUnavailableException.DisplayAvailable(), "No display: run under xvfb-run -a -s '-screen 0 1280x720x24'.");
        Assert.True(File.Exists("/usr/bin/xdotool"), "This test clicks with xdotool: apt-get install -y xdotool");
        var data = Path.Combine(Path.GetTempPath(), "vornhaus-pointer-" + Guid.NewGuid().ToString("N")[..8]);
        using var cleanup = new TempFolder(data);
        using var runtime = new GameRuntime(new RuntimeOptions { DataFolder = data, Headless = false, Log = new EngineLog { WriteToConsole = false } });
        SmokeScene.Register(runtime);
        using var host = new WindowHost(runtime, new WindowHostOptions { Resizable = false });
        host.Open();
        runtime.Boot(SmokeScene.Name);
        // Checked before clicking, so that a pointer which does not read button events fails with
        // this message and not with a wrong count.
        Assert.True(runtime.PointerSource is MousePointer { ReadsEvents: true }, "the window does not read the window system's button events");

        for (var i = 0; i < 5; i++)
        {
            host.RunFrame();
        }

        var presses = 0;
        var releases = 0;
        var order = new List<string>();
        var trace = new List<char>();
        // All the clicks land inside one frame or two: a millisecond apart, no hold.
        using (var xdotool = Process.Start(new ProcessStartInfo("xdotool", $"mousemove 640 360 click --repeat {clicks} --delay 1 1") { UseShellExecute = false })!)
        {
            var frames = 0;
            // Frames are counted only once xdotool has exited, which gives events still on their
            // way 30 more frames to arrive.
            while ((!xdotool.HasExited || frames < 30) && frames < 600)
            {
                if (xdotool.HasExited)
                {
                    frames++;
                }

                host.RunFrame();
                trace.Add(runtime.Pointer.IsDown ? '1' : '0');
                // A frame adds at most one press and one release, press first, so three clicks
                // need at least three frames to be counted in full.
                if (runtime.Pointer.WasPressed)
                {
                    presses++;
                    order.Add("down");
                }

                if (runtime.Pointer.WasReleased)
                {
                    releases++;
                    order.Add("up");
                }
            }

            // If xdotool itself failed, the counts below would say nothing about the pointer.
            Assert.Equal(0, xdotool.ExitCode);
        }

        Assert.True(clicks == presses, new string(trace.ToArray()) + " (button state per frame)");
        Assert.Equal(clicks, releases);
        // Equal totals are not enough: three clicks must read down, up, down, up, down, up.
        Assert.Equal(Enumerable.Range(0, clicks).SelectMany(_ => new[] { "down", "up" }), order);
        host.Close();
    }
}
