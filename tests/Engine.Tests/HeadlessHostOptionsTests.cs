/*
 * Checks that a headless host passes its options on to the runtime unchanged, except that it
 * forces headless mode. The test fills in the options, uses reflection to prove that each public
 * property differs from its default, then compares what the runtime received.
 */
using System.Reflection;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.Logging;

namespace Vornhaus.Engine.Tests;

public sealed class HeadlessHostOptionsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vornhaus-options-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_headless_host_hands_the_runtime_every_option_it_was_given_but_the_window()
    {
        using var log = new EngineLog { WriteToConsole = false };
        var given = new RuntimeOptions
        {
            DataFolder = folder,
            ResourceFolder = Path.Combine(folder, "resources"),
            Headless = false,
            ProductName = "Product",
            CompanyName = "Company",
            Version = "9.8.7",
            MaxFixedStepsPerFrame = 3,
            RandomSeed = 42,
            Video = () => throw new InvalidOperationException("not asked for in this test"),
            Log = log,
        };

        // An option added later and not set above fails here, so it cannot be left out of this check.
        var defaults = new RuntimeOptions();
        // A property left at its default could be lost on the way without the final comparison
        // noticing, so equality with the default fails the test by property name.
        foreach (var property in typeof(RuntimeOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.Name != "EqualityContract"))
        {
            Assert.False(Equals(property.GetValue(given), property.GetValue(defaults)), property.Name + " is not set to a value of its own in this test");
        }

        using var host = new HeadlessHost(given);
        // Record equality compares the properties together; the log and the video delegate must be
        // the same ones that were given.
        Assert.Equal(given with { Headless = true }, host.Runtime.Options);
    }
}
