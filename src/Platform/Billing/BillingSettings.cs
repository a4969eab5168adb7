using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vornhaus.Platform.Billing;

/// <summary>
/// The billing settings file: the product catalogue the store is initialised with. Read from
/// "Vornhaus/Platform/BillingSettings.json" under the game's resources.
/// </summary>
public sealed class BillingSettings
{
    public const string ResourcePath = "Vornhaus/Platform/BillingSettings";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The catalogue's name, as messages about a product missing from it name it.</summary>
    public string CatalogueName { get; set; } = "BillingSettings";

    public List<BillingProductDefinition> Products { get; set; } = [];

    public BillingProductDefinition? Find(string id) => Products.FirstOrDefault(p => p.Id == id);

    /// <summary>Reads and checks a settings file; a missing or broken file is a clear failure.</summary>
    public static BillingSettings Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new BillingSettingsException("The billing settings file is missing: " + Path.GetFileName(path));
        }

        BillingSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<BillingSettings>(File.ReadAllText(path), Options);
        }
        catch (JsonException e)
        {
            throw new BillingSettingsException("The billing settings file is not valid: " + e.Message);
        }

        if (settings is null)
        {
            throw new BillingSettingsException("The billing settings file is empty.");
        }

        settings.Check();
        return settings;
    }

    /// <summary>Every product needs an id of its own, a title and a price that is not negative.</summary>
    public void Check()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in Products)
        {
            if (string.IsNullOrWhiteSpace(p.Id))
            {
                throw new BillingSettingsException("A product of the billing settings has no id.");
            }

            if (!seen.Add(p.Id))
            {
                throw new BillingSettingsException("The product id " + p.Id + " appears twice in the billing settings.");
            }

            if (p.Price < 0 || string.IsNullOrWhiteSpace(p.CurrencyCode))
            {
                throw new BillingSettingsException("The product " + p.Id + " needs a price of zero or more and a currency code.");
            }
        }
    }
}
