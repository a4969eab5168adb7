/*
 * Exercises the configuration, audit and user services taken from a running demo server's own
 * container, and compares what they return with what the game endpoints answer and the store
 * holds. xUnit builds a new instance of the class for each test, so InitializeAsync prepares a
 * DemoServer per test and the tests can expect exact counts of revisions and audit rows. The usual
 * path is to read a scope's state, edit a deep clone of its document, publish the clone with the
 * state's ETag, and then look at the result from the game's side.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Vornhaus.Backend.People;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Publishing;
using Vornhaus.Backend.Tests.Fixtures;

namespace Vornhaus.Backend.Tests;

/// <summary>The console's services as the host hands them out, on the seeded demo store: what they publish is what the game gets.</summary>
public sealed class ConsoleServiceTests : IAsyncLifetime
{
    private readonly DemoServer demo = new();

    public Task InitializeAsync() => demo.InitializeAsync();

    public Task DisposeAsync() => demo.DisposeAsync();

    /// <summary>
    /// GetRequiredService throws when nothing is registered for the type, so a service missing from
    /// the host's registrations fails the test here and not later as a null.
    /// </summary>
    private T Service<T>() where T : notnull => demo.Server.Services.GetRequiredService<T>();

    private static readonly ConfigScope Game = ConfigScope.Of(7, Platform.Google);

    /// <summary>
    /// Asks over HTTP as a game does, not through the services, so a publish counts only once it
    /// shows in the answer.
    /// </summary>
    private async Task<JsonElement> ProjectAnswerAsync() =>
        JsonDocument.Parse(await demo.PostTextAsync(EndpointTests.ProjectPath, EndpointTests.ValidForm(EndpointTests.ProjectPath))).RootElement;

    /// <summary>
    /// Single throws when the placement is absent or listed twice, so either case fails the test
    /// instead of giving a misleading type.
    /// </summary>
    private async Task<string> PlacementTypeAsync(string placement)
    {
        var body = await demo.PostTextAsync(EndpointTests.PlacementsPath, EndpointTests.ValidForm(EndpointTests.PlacementsPath));
        return JsonDocument.Parse(body).RootElement.GetProperty("Data").EnumerateArray()
            .Single(r => r.GetProperty("Placement").GetString() == placement).GetProperty("PlacementType").GetString()!;
    }

    [Fact]
    public async Task The_demo_seed_is_every_scope_s_baseline_and_one_audit_row()
    {
        var config = Service<IConfigService>();
        var revisions = await config.ListRevisionsAsync(Game);
        // Single carries a check of its own here: it throws unless the scope has exactly one
        // revision.
        Assert.Equal(("baseline", "system"), revisions.Select(r => (r.Kind, r.Author)).Single());
        // Listing since 0 starts at the beginning of the feed. One bases scope plus five games on
        // two platforms gives 1 + 5 × 2 = 11 entries.
        var feed = await config.ListPublishedSinceAsync(0);
        // Bases, then the game and the four games it promotes on two platforms each.
        Assert.Equal(11, feed.Count);
        Assert.All(feed, f => Assert.Equal("baseline", f.Kind));
        var audit = Service<IAuditLog>();
        // The limit of 5 leaves room for surplus rows, so Single shows that seeding eleven scopes
        // wrote one audit row and not one for each scope.
        Assert.Equal("seed-demo", (await audit.ListAsync(5)).Single().Action);
        Assert.True((await audit.VerifyAsync()).Intact);
    }

    [Fact]
    public async Task What_is_published_is_what_the_game_is_answered_and_a_rollback_answers_the_old_values()
    {
        var config = Service<IConfigService>();
        Assert.True((await ProjectAnswerAsync()).GetProperty("ShowAds").GetBoolean());
        Assert.Equal("CrossPromo", await PlacementTypeAsync("MainMenu"));

        var state = (await config.GetAsync(Game))!;
        // The edits go into a clone because JSON nodes are mutable: changing state.Document itself
        // would also change the state that was read.
        var draft = (JsonObject)state.Document.DeepClone();
        draft["switches"]!["showAds"] = false;
        draft["switches"]!["campaignType"] = "BrandCampaign";
        draft["placements"]!["MainMenu"]!["type"] = "Network";
        var published = await config.PublishAsync(new PublishRequest(Game, draft, state.ETag, "ann"));
        Assert.IsType<PublishResult.Published>(published);

        var answer = await ProjectAnswerAsync();
        Assert.False(answer.GetProperty("ShowAds").GetBoolean());
        // The document holds the campaign type by name, while the game's answer carries the enum's
        // number, hence the cast.
        Assert.Equal((int)CampaignType.BrandCampaign, answer.GetProperty("CampaignType").GetInt32());
        Assert.Equal("Network", await PlacementTypeAsync("MainMenu"));

        // Revision 1 is the seed's baseline, so both the switch and the placement type must return
        // to the values checked at the start.
        Assert.IsType<PublishResult.Published>(await config.RollbackAsync(Game, 1, null, "ben", "back to the seed"));
        Assert.True((await ProjectAnswerAsync()).GetProperty("ShowAds").GetBoolean());
        Assert.Equal("CrossPromo", await PlacementTypeAsync("MainMenu"));
        // The log lists the newest row first, so it is reversed to compare in the order things
        // happened. The rollback adds a row and leaves the publish's row in place.
        Assert.Equal(["seed-demo", "publish", "rollback"], (await Service<IAuditLog>().ListAsync(10)).Reverse().Select(r => r.Action));
    }

    [Fact]
    public async Task A_key_sent_back_masked_keeps_its_value()
    {
        var config = Service<IConfigService>();
        var state = (await config.GetAsync(Game))!;
        var draft = (JsonObject)state.Document.DeepClone();
        var key = draft["keys"]!["ISKey"]!.GetValue<string>();
        // Puts the mask where the key was, as an editor does who was only ever shown the masked
        // document.
        draft["keys"]!["ISKey"] = ConfigDocument.MaskKey(key);
        draft["switches"]!["enableLog"] = false;
        var published = Assert.IsType<PublishResult.Published>(await config.PublishAsync(new PublishRequest(Game, draft, state.ETag, "ann")));
        // Single proves that the masked key was not taken for a change: only the switch is
        // reported.
        Assert.Equal("switches.enableLog", published.Changes.Single().Key);
        Assert.Equal(key, (await demo.Server.Store.ListMediationKeysAsync(7)).Single(k => k.Platform == Platform.Google && k.Network == "ISKey").AdKey);

        // What a viewer is shown: no key in the document or in a diff of it.
        var masked = ConfigDocument.Masked(published.State.Document);
        // The mask is four bullets and the key's last four characters.
        Assert.Equal("••••" + key[^4..], masked["keys"]!["ISKey"]!.GetValue<string>());
        Assert.DoesNotContain(key, masked.ToJsonString(), StringComparison.Ordinal);
        var changed = (JsonObject)published.State.Document.DeepClone();
        changed["keys"]!["ISKey"] = "brand-new-key-0000";
        var diff = ConfigDocument.Masked((await config.DiffDraftAsync(Game, changed))!);
        // The diff still tells the two keys apart by their endings: the new key
        // "brand-new-key-0000" shows as "••••0000".
        Assert.Equal(("keys.ISKey", "••••" + key[^4..], "••••0000"), diff.Select(c => (c.Key, c.Before!.GetValue<string>(), c.After!.GetValue<string>())).Single());
    }

    [Fact]
    public async Task The_host_hands_out_one_user_service_that_signs_in_against_the_store()
    {
        var users = Service<IConsoleUsers>();
        var password = await users.AddAsync("ann", ConsoleRole.Editor, "root");
        Assert.Equal(20, password.Length);
        // The generated password is shown to work by signing in with it, not only by its length.
        Assert.IsType<SignInResult.SignedIn>(await users.SignInAsync("ann", password, "127.0.0.1"));
    }
}
