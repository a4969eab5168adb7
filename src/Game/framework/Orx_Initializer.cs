using System.Collections;
using System.Text.Json;
using Vornhaus.Engine.Json;
using Vornhaus.Engine.Net;
using Vornhaus.Engine.Routines;
using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe.Settings;
using Vornhaus.Shared;

namespace Vornhaus.Orxframe;

/// <summary>
/// Fetches the project's switches and ad placements from the backend at start: probes the network until
/// it is online, asks for the project record, applies it, starts the mediation controller and replaces the
/// shipped placements. Nothing waits for it; it survives scene loads so its routines go on in the game scene.
/// </summary>
public class Orx_Initializer : Component
{
    /// <summary>The project-record answer.</summary>
    [Serializable]
    public class OrxVariables
    {
        public bool TestAds;
        public bool ShowAds = true;
        public bool ShowCrossPromo;
        public bool EnableLog;
        public int CampaignType;
        public int CampaignOverride;
    }

    protected override void Start()
    {
        DontDestroyOnLoad(SceneObject);
        OrxSettings.OverrideSharedData();
        StartRoutine(CheckInternetConnection(0));
    }

    private IEnumerator CheckInternetConnection(float waitTime)
    {
        yield return new WaitForRealSeconds(waitTime);
        using var probe = Request(WebRequest.Get(Runtime, BackendSettings.ProbeUrl));
        yield return probe;
        if (probe.Result != WebRequestResult.Success)
        {
            SharedUtils.ShowMessage_Orx("Could not connect to server. Please check your internet connection. Trying again after 1 minute.");
            SharedUtils.ShowMessage_Orx("Connectivity probe failed: " + (probe.Error.Length > 0 ? probe.Error : probe.Result.ToString()));
            StartRoutine(CheckInternetConnection(30));
            yield break;
        }

        SharedUtils.ShowMessage_Orx("Internet connection is available. Initializing the framework !");
        StartRoutine(FetchProjectData());
    }

    private IEnumerator FetchProjectData()
    {
        var projectId = OrxSettings.GetProjectID();
        if (projectId == -1)
        {
            SharedUtils.ShowError_Orx("Project Id hasn't been assigned. Please sync this project !");
            yield break;
        }

        var platform = OrxSettings.GetPlatform().ToString();
        using var request = Post("orx/fetchproject.php", projectId, platform, withVersion: true);
        yield return request;
        if (request.Result != WebRequestResult.Success)
        {
            SharedUtils.ShowError_Orx(request.Error);
            yield break;
        }

        var answer = request.Text;
        if (SharedUtils.HasError_Orx(answer, false))
        {
            SharedUtils.ShowError_Orx("Project record not synced to server for Project ID: " + projectId + " - Platform: " + platform);
            yield break;
        }

        if (!TryReadProjectRecord(answer, out var values, out var error))
        {
            SharedUtils.ShowError_Orx("Project record could not be read: " + error);
            yield break;
        }

        OrxSettings.OverrideProjectSettings(values.TestAds, values.ShowAds, values.ShowCrossPromo, values.EnableLog, (CampaignType)values.CampaignType, (CampaignType)values.CampaignOverride);
        SharedUtils.ShowMessage_Orx("Project record fetched from server for Project ID: " + projectId + " - Platform: " + platform);
        Tidewell.MediationTrace.Raise(Runtime, "start", "project record", () => "in use, revision " + Revision(answer) + " (test ads " + values.TestAds + ", ads " + values.ShowAds + ", house ads " + values.ShowCrossPromo + ")");
        OrxSettings.OverrideSharedData();
        StartRoutine(FetchProjectPlacements());
        Tidewell.Tidewell.Instance?.Initialize();
    }

    private IEnumerator FetchProjectPlacements()
    {
        var projectId = OrxSettings.GetProjectID();
        if (projectId == -1)
        {
            SharedUtils.ShowError_Orx("Project Id hasn't been assigned. Please sync this project !");
            yield break;
        }

        var platform = OrxSettings.GetPlatform().ToString();
        using var request = Post("orx/fetchadplacements.php", projectId, platform, withVersion: false);
        yield return request;
        if (request.Result != WebRequestResult.Success)
        {
            SharedUtils.ShowError_Orx(request.Error);
            yield break;
        }

        var answer = request.Text;
        if (SharedUtils.HasError_Orx(answer, true))
        {
            SharedUtils.ShowError_Orx("Project ad placements were not synced to server for Project ID: " + projectId + " - Platform: " + platform);
            yield break;
        }

        if (!TryReadPlacements(answer, out var list, out var error))
        {
            // The shipped list stays in force.
            SharedUtils.ShowError_Orx("Project ad placements could not be read: " + error);
            yield break;
        }

        OrxSettings.OverridePlacements(list);
        SharedUtils.ShowMessage_Orx("Project ad placements fetched from server for Project ID: " + projectId + " - Platform: " + platform);
    }

    /// <summary>
    /// The project-record answer as values to apply, or false with the reason: not a JSON object, a member
    /// of the wrong kind, a campaign number that names no campaign type. Never throws.
    /// </summary>
    public static bool TryReadProjectRecord(string answer, out OrxVariables values, out string error)
    {
        values = new OrxVariables();
        error = string.Empty;
        try
        {
            var read = JsonRecord.FromJson<OrxVariables>(answer);
            if (!Enum.IsDefined((CampaignType)read.CampaignType) || !Enum.IsDefined((CampaignType)read.CampaignOverride))
            {
                error = "campaign type " + read.CampaignType + " or override " + read.CampaignOverride + " is not a campaign type";
                return false;
            }

            values = read;
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// The placements answer as the list that replaces the shipped one, or false with the reason: no
    /// "Data" array, an element of the wrong shape, a name outside the enumerations. Never throws.
    /// </summary>
    public static bool TryReadPlacements(string answer, out List<AdPlacements> list, out string error)
    {
        list = [];
        if (!JsonHelper.TryFromJson<AdPlacementsServer>(answer, out var records, out error))
        {
            return false;
        }

        foreach (var r in records)
        {
            // A name outside the enumerations ends the update.
            if (!TryName(r.Placement, out PlacementNames name) || !TryName(r.PlacementType, out PlacementTypes type))
            {
                error = "unknown placement '" + r.Placement + "' or type '" + r.PlacementType + "'";
                list = [];
                return false;
            }

            list.Add(new AdPlacements(r.Use != 0, name, type));
        }

        return true;
    }

    /// <summary>Exactly an enumerator name: no numbers, no combinations, case as written.</summary>
    private static bool TryName<T>(string? text, out T value)
        where T : struct, Enum
    {
        value = default;
        return text is not null && Array.IndexOf(Enum.GetNames<T>(), text) >= 0 && Enum.TryParse(text, out value);
    }

    /// <summary>Sends the project's identifying form ("Version" only for the project record) to a service path.</summary>
    private WebRequest Post(string path, int projectId, string platform, bool withVersion)
    {
        var form = new WebForm()
            .AddField("ProjectId", projectId)
            .AddField("Signature", OrxSettings.GetSignature() ?? string.Empty);
        if (withVersion)
        {
            form.AddField("Version", Runtime.Application.Version);
        }

        form.AddField("Platform", platform);
        return Request(WebRequest.Post(Runtime, BackendSettings.Url(path), form, BackendSettings.AnswerLimitBytes));
    }

    // The record's own revision: it carries no number, so its digest tells two records apart.
    private static string Revision(string answer) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(answer)))[..12];

    private static WebRequest Request(WebRequest request)
    {
        request.Timeout = BackendSettings.RequestTimeout;
        return request.Send();
    }
}
