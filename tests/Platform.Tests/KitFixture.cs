using Vornhaus.Engine.Core;
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.UI;
using Vornhaus.Platform.Billing;
using Vornhaus.Platform.Native;
using Vornhaus.Platform.Notifications;

namespace Vornhaus.Platform.Tests;

/// <summary>A headless game with nothing in it but the native services, in a data folder of its own.</summary>
internal sealed class KitFixture : IDisposable
{
    public const string Catalogue = """
        {
          "CatalogueName": "TestCatalogue",
          "Products": [
            { "Id": "noads", "Type": "NonConsumable", "Title": "No Ads", "Description": "No more ads.", "Price": 2.99, "CurrencyCode": "USD" },
            { "Id": "hand.a", "Type": "NonConsumable", "Title": "Hand A", "Description": "A hand.", "Price": 0.99, "CurrencyCode": "EUR" },
            { "Id": "hand.b", "Type": "NonConsumable", "Title": "Hand B", "Description": "B hand.", "Price": 1.49, "CurrencyCode": "EUR" },
            { "Id": "gems", "Type": "Consumable", "Title": "Gems", "Description": "20 gems.", "Price": 0.99, "CurrencyCode": "USD" }
          ]
        }
        """;

    public KitFixture(string folder, string? catalogue = Catalogue, TimeProvider? wallClock = null)
    {
        Folder = folder;
        Host = new HeadlessHost(Folder, randomSeed: 7, services: wallClock is null ? null : new RuntimeServices().Use(wallClock));
        Host.Runtime.Scenes.Register("Empty", _ => { });
        Host.Boot("Empty");
        SettingsFile = Path.Combine(Folder, "BillingSettings.json");
        if (catalogue is not null)
        {
            File.WriteAllText(SettingsFile, catalogue);
        }

        // The store's key beside its catalogue, as the game ships them: one per data folder, so later runs on it trust earlier ones.
        var keyFile = Path.Combine(Folder, "TestStoreKey.json");
        if (File.Exists(keyFile))
        {
            Signer = TestStoreSigner.Load(keyFile);
        }
        else
        {
            Signer = TestStoreSigner.Generate();
            File.WriteAllText(keyFile, System.Text.Json.JsonSerializer.Serialize(new { PrivateKey = Signer.ExportPrivateKey() }));
        }

        Kit = NativeKit.For(Host.Runtime);
    }

    /// <summary>A key that signs like this fixture's store, for checking its receipts and forging a ledger's.</summary>
    public TestStoreSigner Signer { get; }

    public string Folder { get; }

    public string SettingsFile { get; }

    public HeadlessHost Host { get; }

    public NativeKit Kit { get; }

    public ModalLayer Dialogs => Kit.Modals;

    public TestStoreBilling NewStore() => new(Kit, SettingsFile, Folder);

    public LocalNotificationService NewNotifications() => new(Kit, Folder);

    /// <summary>Taps the on-screen dialog's button with the pointer and lets a frame pass.</summary>
    public void Tap(string label)
    {
        // The dialog has to be on screen already, so step the host after asking for one; otherwise
        // this throws and names the dialog that is showing, if there is one.
        var button = Dialogs.FindButton(label) ?? throw new InvalidOperationException($"No dialog button '{label}' (showing: {Dialogs.Current?.Title ?? "none"}).");
        Assert.True(button.IsActiveAndEnabled);
        Host.Click(button);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        Signer.Dispose();
    }
}

/// <summary>A data folder shared by several runs of a test, removed at the end.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("kit-").FullName;

    public void Dispose()
    {
        // Only an IOException, such as one from a file still held open, is swallowed; the folder
        // then stays behind and the test result stands.
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}
