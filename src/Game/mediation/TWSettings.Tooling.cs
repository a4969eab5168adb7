using Vornhaus.Shared;

namespace Vornhaus.Tidewell;

/// <summary>The operations the build tooling uses: build-stage set-up and the signature and brand checks.</summary>
public partial class TWSettings
{
    private const int MinSignatureLength = 35;
    private const int MaxSignatureLength = 55;

    /// <summary>True when at least one platform has an SDK key.</summary>
    public bool CanSyncMediationKey => MEDKEY_Google.Length > 0 || MEDKEY_Amazon.Length > 0 || MEDKEY_Apple.Length > 0;

    /// <summary>Signature and brand are valid; the brand check's message is kept in <see cref="error"/>.</summary>
    public bool CanGetIDs
    {
        get
        {
            if (string.IsNullOrEmpty(UserSignature) || UserSignature.Length < MinSignatureLength || UserSignature.Length > MaxSignatureLength)
            {
                return false;
            }

            var ok = ValidateBrand(Brand, out var message);
            error = message;
            return ok;
        }
    }

    public static void SetBuildTimeParameters(string signature, Brands brand, Platforms platform, string buildStage)
    {
        var s = Instance;
        s.UserSignature = signature;
        s.Brand = brand;
        s.Platform = platform;
        if (buildStage == "testing")
        {
            s.Logs = true;
            s.Validation = true;
        }
        else if (buildStage == "production")
        {
            s.Logs = false;
            s.Validation = false;
        }
    }

    /// <summary>Checks the asset's own signature (the argument is not consulted).</summary>
    public bool ValidateSignature(string signature, out string errorMessage)
    {
        errorMessage = string.Empty;
        if (string.IsNullOrEmpty(UserSignature))
        {
            errorMessage = "Please provide your user signature !";
            return false;
        }

        if (UserSignature.Length >= MinSignatureLength && UserSignature.Length <= MaxSignatureLength)
        {
            return true;
        }

        errorMessage = "Please provide a valid user signature !";
        return false;
    }

    /// <summary>Checks the asset's own brand against the running application's identifier.</summary>
    public bool ValidateBrand(Brands brand, out string errorMessage)
    {
        errorMessage = error;
        var b = (int)Brand;
        if (b < 0 || b > 5)
        {
            return false;
        }

        var identifier = ApplicationIdentifier();
        var name = Brand.ToString().ToLowerInvariant();
        var ok = identifier.Length > 0
            && (identifier.Contains(name, StringComparison.Ordinal)
                || (Brand == Brands.Quarryhill && identifier.Contains("pebblecourt", StringComparison.Ordinal))
                || (Brand == Brands.Palewind && identifier.Contains("saltmerewerks", StringComparison.Ordinal)));
        if (!ok)
        {
            errorMessage = "Please choose corret Brand for this project !";
        }

        return ok;
    }

    // The build tooling's define-symbol and key-fetch operations have nothing to do in the running game.
    public void TogglePluginState()
    {
    }

    public static void SetScriptDefineSymbols(string Symbol, bool isActive)
    {
    }

    public void ToggleEngineAnalytics()
    {
    }

    public void FetchMediationDataFromServer(bool automated)
    {
    }

    private string ApplicationIdentifier()
    {
        var info = Orxframe.Settings.OrxSettings.GetProjectInfo();
        if (!string.IsNullOrEmpty(info?.BundleIdentifier))
        {
            return info.BundleIdentifier;
        }

        return BundleIdentifier;
    }
}
