/*
 * Checks how the RuntimeServices given to a HeadlessHost decide what its GameRuntime hands out.
 * The tests set hosts with a choice beside hosts without one, so a choice that leaked into another
 * runtime would show. Small private types carry a mark of where they came from: a greeter's
 * number, a counter's maker, a clock's fixed time. With no choice made, ChosenService yields null,
 * while Service and WallClock fall back to a default.
 */
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Hosting;

namespace Vornhaus.Engine.Tests;

/// <summary>Services chosen where a runtime is built: per runtime, made once, in place of the default.</summary>
public class RuntimeServicesTests
{
    private interface IGreeter
    {
        string Name { get; }
    }

    private sealed record Greeter(string Name) : IGreeter;

    /// <summary>
    /// MadeBy tells the two routes apart: Create, the engine's default route, sets "default", and
    /// the instance handed to Use carries "host".
    /// </summary>
    private sealed class Counter : IRuntimeService<Counter>
    {
        public Counter(string madeBy) => MadeBy = madeBy;

        public string MadeBy { get; }

        public static Counter Create(GameRuntime runtime) => new("default");
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void A_chosen_service_is_made_once_per_runtime_and_only_for_the_runtime_that_chose_it()
    {
        var made = 0;
        var services = new RuntimeServices().Choose<IGreeter>(rt => new Greeter("greeter " + ++made));
        using var first = new HeadlessHost(services: services);
        using var second = new HeadlessHost(services: services);
        using var plain = new HeadlessHost();

        Assert.Equal("greeter 1", first.Runtime.ChosenService<IGreeter>()?.Name);
        Assert.Same(first.Runtime.ChosenService<IGreeter>(), first.Runtime.ChosenService<IGreeter>());
        Assert.Equal("greeter 2", second.Runtime.ChosenService<IGreeter>()?.Name);
        Assert.Null(plain.Runtime.ChosenService<IGreeter>());
        // Five lookups have run by now, yet the factory ran once for first and once for second,
        // and plain never reached it.
        Assert.Equal(2, made);
    }

    [Fact]
    public void A_choice_replaces_the_engine_default_of_a_runtime_service()
    {
        using var chosen = new HeadlessHost(services: new RuntimeServices().Use(new Counter("host")));
        using var plain = new HeadlessHost();

        Assert.Equal("host", chosen.Runtime.Service<Counter>().MadeBy);
        Assert.Equal("default", plain.Runtime.Service<Counter>().MadeBy);
    }

    [Fact]
    public void The_wall_clock_is_the_chosen_time_provider_and_the_system_one_otherwise()
    {
        var then = new DateTimeOffset(2030, 5, 6, 7, 8, 9, TimeSpan.Zero);
        using var chosen = new HeadlessHost(services: new RuntimeServices().Use<TimeProvider>(new FixedClock(then)));
        using var plain = new HeadlessHost();

        Assert.Equal(then, chosen.Runtime.WallClock.GetUtcNow());
        Assert.Same(TimeProvider.System, plain.Runtime.WallClock);
    }
}
