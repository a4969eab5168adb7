/*
 * Drives the console's pages in a Chromium browser to check signing in, locking, roles, signing
 * out, key masking and publishing. The class fixture starts one console node, and the tests of the
 * class share it, so what one test locks or publishes stays for the next. A test opens its own
 * page, signs in through the form or with SignInAsync, moves about with OpenAsync and then
 * compares what the page shows with what the server answers. The last test checks the browser
 * fixture itself: a request to an outside address must be stopped and recorded.
 */
using Microsoft.Playwright;
using Vornhaus.Console.Tests.Fixtures;
using static Microsoft.Playwright.Assertions;

namespace Vornhaus.Console.Tests;

/// <summary>Signing in with and without scripts, and what each role is offered and allowed.</summary>
[Collection(BrowserCollection.Name)]
public sealed class SignInTests(Chromium chromium, DemoConsole console) : BrowserTest(chromium), IClassFixture<DemoConsole>
{
    private ConsoleNode Node => console.Node;

    [Fact]
    public async Task The_form_signs_in_as_a_plain_post_without_scripts_and_a_wrong_password_comes_back_to_it()
    {
        // With scripts off nothing on the page can take over the submit, so the browser posts the
        // form itself and follows the server's answer.
        var page = await NewPageAsync(scripts: false);
        await page.GotoAsync(Node.Console.ToString());
        await page.GetByLabel("Name").FillAsync(People.Editor);
        await page.GetByLabel("Password").FillAsync("not the password");
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        // A pattern matches anywhere in the address, while a plain string would have to equal the
        // whole of it.
        await Expect(page).ToHaveURLAsync(Text("signin=refused"));
        await Expect(page.GetByRole(AriaRole.Heading, new() { Name = "Sign in" })).ToBeVisibleAsync();

        // The refusal arrived as a new page load, so both fields are filled again and the test
        // does not depend on the name being kept.
        await page.GetByLabel("Name").FillAsync(People.Editor);
        await page.GetByLabel("Password").FillAsync(Node.Passwords[People.Editor]);
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        // Signed in, the same address answers the console itself, which says it needs scripts.
        await Expect(page.Locator("noscript, .noscript").First).ToBeAttachedAsync();
        await Expect(page).ToHaveTitleAsync("Vornhaus console");
    }

    [Fact]
    public async Task With_scripts_a_wrong_password_is_said_in_place_and_the_keyboard_alone_signs_in()
    {
        var page = await NewPageAsync();
        await page.GotoAsync(Node.Console.ToString());
        // The name field has the focus on arrival; Tab and Enter do the rest.
        await page.Keyboard.TypeAsync(People.Viewer);
        await page.Keyboard.PressAsync("Tab");
        await page.Keyboard.TypeAsync("wrong");
        await page.Keyboard.PressAsync("Enter");
        await Expect(page.GetByRole(AriaRole.Alert)).ToHaveTextAsync("Wrong name or password.");
        // The keystrokes below go to whatever has the focus, so this is also their precondition.
        await Expect(page.GetByLabel("Password")).ToBeFocusedAsync();

        // Typing adds to what a field holds, where FillAsync replaces it. The sign-in therefore
        // succeeds only if the page has cleared or selected the refused entry; otherwise "wrong"
        // would be sent in front of the right password.
        await page.Keyboard.TypeAsync(Node.Passwords[People.Viewer]);
        await page.Keyboard.PressAsync("Enter");
        await Expect(page.GetByRole(AriaRole.Heading, new() { Name = "Projects" })).ToBeVisibleAsync();
        await Expect(page.Locator("#who")).ToHaveTextAsync($"{People.Viewer} · Viewer");
    }

    /// <summary>
    /// The lock outlasts the test on the shared node, so it is put on People.Forgetful, a name no
    /// other test here signs in with.
    /// </summary>
    [Fact]
    public async Task Five_wrong_passwords_lock_the_name_and_the_page_says_for_how_long()
    {
        var page = await NewPageAsync();
        await page.GotoAsync(Node.Console.ToString());
        await page.GetByLabel("Name").FillAsync(People.Forgetful);
        // Sends "guess 0" to "guess 4". The fifth still gets the ordinary refusal, and the lock is
        // only told at the sixth attempt.
        for (var i = 0; i < 5; i++)
        {
            await page.GetByLabel("Password").FillAsync($"guess {i}");
            await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
            // The button is held while the (slowed) answer is awaited; then the page says why.
            await Expect(page.GetByRole(AriaRole.Button, new() { Name = "Sign in" })).ToBeEnabledAsync();
            await Expect(page.GetByRole(AriaRole.Alert)).ToHaveTextAsync("Wrong name or password.");
        }
        // Five in a row lock the name: even the right password is not tried now.
        await page.GetByLabel("Password").FillAsync(Node.Passwords[People.Forgetful]);
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        // Because the sixth password is the right one, this message can only come from the lock
        // and not from another failed comparison.
        await Expect(page.GetByRole(AriaRole.Alert)).ToHaveTextAsync(Text("locked for 15 minutes"));
        await Expect(page.GetByRole(AriaRole.Heading, new() { Name = "Sign in" })).ToBeVisibleAsync();
    }

    /// <summary>
    /// The editor's row keeps the two flags apart: it may publish but does not see the users page,
    /// so a page that treats them as one permission fails there.
    /// </summary>
    public static TheoryData<string, bool, bool> Roles => new()
    {
        // name, may publish, sees the users page
        { People.Viewer, false, false },
        { People.Editor, true, false },
        { People.Admin, true, true },
    };

    [Theory]
    [MemberData(nameof(Roles))]
    public async Task Each_role_is_offered_what_it_may_do_and_the_server_refuses_the_rest(string name, bool mayPublish, bool seesUsers)
    {
        var page = await NewPageAsync();
        await SignInAsync(page, Node, name);
        // With Visible set to false the same assertion passes when the link is hidden or absent,
        // so one line serves all three roles.
        await Expect(page.GetByRole(AriaRole.Link, new() { Name = "Users" })).ToBeVisibleAsync(new() { Visible = seesUsers });

        await OpenAsync(page, Node, $"projects/{ConsoleNode.DemoProject}/Google");
        var testAds = page.GetByRole(AriaRole.Switch, new() { Name = "Test ads" });
        await Expect(testAds).ToBeVisibleAsync();
        if (mayPublish)
        {
            await Expect(testAds).ToBeEnabledAsync();
            // Attached asks only that the button is in the document; it may still be hidden or
            // disabled while the draft has no changes.
            await Expect(page.GetByRole(AriaRole.Button, new() { Name = "Review changes" })).ToBeAttachedAsync();
        }
        else
        {
            await Expect(testAds).ToBeDisabledAsync();
            // A count of zero would hold at once on a page still loading. It means something here
            // because the switch has already been waited for.
            await Expect(page.GetByRole(AriaRole.Button, new() { Name = "Review changes" })).ToHaveCountAsync(0);
            await Expect(page.GetByText("read only")).ToBeVisibleAsync();
        }

        // Whatever the page offers, the server decides: a publish from this session with its own token.
        var status = await page.EvaluateAsync<int>(@"async (project) => {
            const s = await (await fetch('api/session')).json();
            const r = await fetch(`api/projects/${project}/platforms/Google/config`);
            const body = await r.json();
            body.document.switches.testAds = !body.document.switches.testAds;
            const put = await fetch(`api/projects/${project}/platforms/Google/config?validateOnly=true`, {
              method: 'PUT', headers: { 'Content-Type': 'application/json', 'If-Match': r.headers.get('ETag'), 'X-Console-Token': s.token },
              body: JSON.stringify(body.document) });
            return put.status;
        }", ConsoleNode.DemoProject);
        // The script sends the ETag it has just read and the session's own token, which leaves the
        // role to decide: 200 for editor and admin, 403 for viewer. The viewer must still be able
        // to read the session and the configuration, or the script would fail before its PUT.
        Assert.Equal(mayPublish ? 200 : 403, status);
    }

    [Fact]
    public async Task Signing_out_ends_the_session_for_the_page_and_the_server()
    {
        var page = await NewPageAsync();
        await SignInAsync(page, Node, People.Editor);
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign out" }).ClickAsync();
        await Expect(page.GetByRole(AriaRole.Heading, new() { Name = "Sign in" })).ToBeVisibleAsync();
        // The fetch runs inside the page and sends what this browser still holds, so 401 shows
        // that the server refuses it and not merely that the page changed its view. The heading is
        // awaited first so that the question comes after the sign-out.
        var status = await page.EvaluateAsync<int>("async () => (await fetch('api/session')).status");
        Assert.Equal(401, status);
    }

    [Fact]
    public async Task Keys_are_masked_for_everyone_and_only_an_admin_reveals_one_which_the_audit_log_records()
    {
        var editor = await NewPageAsync();
        await SignInAsync(editor, Node, People.Editor);
        await OpenAsync(editor, Node, $"projects/{ConsoleNode.DemoProject}/Google");
        var keys = editor.Locator("#sec-keys .key-row input");
        await Expect(keys.First).ToHaveValueAsync(Text("••••"));
        // Checked after the masked value has appeared, so the key section is known to be drawn
        // when no Reveal button is found.
        await Expect(editor.Locator("#sec-keys").GetByRole(AriaRole.Button, new() { NameRegex = Text("Reveal") })).ToHaveCountAsync(0);

        var admin = await NewPageAsync();
        await SignInAsync(admin, Node, People.Admin);
        await OpenAsync(admin, Node, $"projects/{ConsoleNode.DemoProject}/Google");
        var first = admin.Locator("#sec-keys .key-row").First;
        // The label's text is used twice: to find this row's button by its name, and later to find
        // the network in the audit log.
        var network = (await first.Locator("label").TextContentAsync())!;
        await first.GetByRole(AriaRole.Button, new() { Name = $"Reveal the {network} key" }).ClickAsync();
        // This waits for the mask to go, because InputValueAsync reads just once. Read too early,
        // it would return the mask, and the audit check at the end would look for the wrong text.
        await Expect(first.Locator("input")).Not.ToHaveValueAsync(Text("••••"));
        var plain = await first.Locator("input").InputValueAsync();
        // An empty field would also have passed the check for a missing mask.
        Assert.NotEmpty(plain);
        // The revealed value is what is published, so the draft has not changed.
        await Expect(admin.Locator(".draft-count")).ToHaveTextAsync("No changes in the draft");

        await OpenAsync(admin, Node, "audit");
        var row = admin.Locator("tbody tr", new() { HasText = "key reveal" }).First;
        await Expect(row).ToContainTextAsync(People.Admin);
        await Expect(row).ToContainTextAsync(network);
        // The log names who revealed which key, but must not hold the key itself.
        await Expect(row).Not.ToContainTextAsync(plain);
    }

    [Fact]
    public async Task The_creative_bases_are_edited_and_published_like_a_project()
    {
        var page = await NewPageAsync();
        await SignInAsync(page, Node, People.Editor);
        await OpenAsync(page, Node, "bases");
        await Expect(page.GetByRole(AriaRole.Heading, new() { Name = "Creative bases", Level = 1 })).ToBeVisibleAsync();
        await page.GetByLabel("Name of the new base").FillAsync("mirror");
        await page.GetByRole(AriaRole.Button, new() { Name = "Add base" }).ClickAsync();
        // The new field is labelled with the base's own name. Exact keeps out longer labels that
        // merely contain "mirror".
        await page.GetByLabel("mirror", new() { Exact = true }).FillAsync("https://mirror.example.test/");
        await page.GetByRole(AriaRole.Button, new() { Name = "Review changes" }).ClickAsync();
        await Expect(page.Locator(".panel tr[data-key='bases.mirror'] .badge")).ToHaveTextAsync("Added");
        // Without Exact, any button whose name contains "Publish" would match, and Playwright
        // refuses to click when several do.
        await page.GetByRole(AriaRole.Button, new() { Name = "Publish", Exact = true }).ClickAsync();
        // Waiting for the notice keeps the next navigation from overtaking the publish.
        await Expect(Notices(page)).ToContainTextAsync("Published as revision");
        await OpenAsync(page, Node, "bases/revisions");
        await Expect(page.Locator("tr[data-key='bases.mirror'] code.after")).ToHaveTextAsync("https://mirror.example.test/");
    }

    [Fact]
    public async Task The_guard_stops_a_request_that_would_leave_loopback_before_it_is_sent()
    {
        // The pages' own policy already refuses outside addresses; a navigation is what only the guard stands in front of.
        var page = await NewPageAsync();
        // Names under .invalid never resolve, so this navigation would throw even with no guard in
        // place. The exception alone proves little.
        await Assert.ThrowsAsync<PlaywrightException>(() => page.GotoAsync("http://console-assets.invalid/"));
        // This is the real proof: the guard itself recorded the address, and only that one.
        Assert.Equal(["http://console-assets.invalid/"], TakeStopped());
    }
}
