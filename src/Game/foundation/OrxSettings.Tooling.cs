/*
 * Holds the checks and bulk edits applied to a settings asset before a build. BuildPrechecks reads
 * the current platform's record, found by RecordFor, and stops at the first gap;
 * CopyGoogleSettingstoOthers and ResetAllSettings write the same per-platform records that it
 * reads. These methods work on the instance they are called on, not on the cached
 * OrxSettings.Instance, and change its fields in memory only.
 */
using Vornhaus.Shared;

namespace Vornhaus.Orxframe.Settings;

/// <summary>Editing and build-time operations: they define what a valid asset is; the game never calls them.</summary>
public partial class OrxSettings
{
    /// <summary>Tooling-only values: the project's name, version-control path, build folder and build type.</summary>
    internal (string Name, string SvnPath, string BuildPath, BuildTypes BuildType) ToolingInfo
    {
        get => (ProjectName, SVNPath, BuildPath, BuildType);
        // Assigning replaces all four private fields together, so a caller changing one reads the
        // tuple, alters that element and writes the whole back.
        set => (ProjectName, SVNPath, BuildPath, BuildType) = value;
    }

    /// <summary>Checks the user signature: present, and 35 to 55 characters long.</summary>
    internal bool ValidateSignature(string? signature, ref string errorMessage)
    {
        if (string.IsNullOrEmpty(signature))
        {
            errorMessage = "Please provide your user signature !";
            return false;
        }

        var length = UserSignature?.Length ?? 0;
        if (length is >= 35 and <= 55)
        {
            return true;
        }

        errorMessage = "Please provide a valid user signature !";
        return false;
    }

    /// <summary>Seeds the current non-Google platform's record from the Google record (version and build code cleared).</summary>
    internal void CopyGoogleSettingstoOthers()
    {
        if (ProjectData_Google is null)
        {
            return;
        }

        var g = ProjectData_Google;
        // A new object, so later edits to one platform's record do not reach the other. This
        // constructor leaves Version empty and BuildCode 0, which BuildPrechecks refuses until
        // both are filled in.
        var copy = new ProjectInfo(g.ProjectName, g.Brand, g.Category, g.BundleIdentifier);
        // Google has no case: with it selected the copy is dropped and the source record stays
        // untouched.
        switch (Platform)
        {
            case Platforms.Apple:
                ProjectData_Apple = copy;
                break;
            case Platforms.Amazon:
                ProjectData_Amazon = copy;
                break;
            case Platforms.UDP:
                ProjectData_UDP = copy;
                break;
        }
    }

    /// <summary>
    /// Puts blank records in place of all four, so a TESTING build then stops at the empty project
    /// name. ProjectID, UserSignature, the stage, the links and the placements keep their values.
    /// </summary>
    internal void ResetAllSettings()
    {
        ProjectData_Google = new ProjectInfo(string.Empty, Brands.Quarryhill, ProjectCategory.Action, string.Empty);
        ProjectData_Apple = new ProjectInfo(string.Empty, Brands.Quarryhill, ProjectCategory.Action, string.Empty);
        ProjectData_Amazon = new ProjectInfo(string.Empty, Brands.Quarryhill, ProjectCategory.Action, string.Empty);
        ProjectData_UDP = new ProjectInfo(string.Empty, Brands.Quarryhill, ProjectCategory.Action, string.Empty);
        AppleID = string.Empty;
        PublicKey = string.Empty;
    }

    /// <summary>The checks run before a build; the first failing one gives its message.</summary>
    public (bool Passed, string Message) BuildPrechecks()
    {
        var p = Platform.ToString();
        var record = RecordFor(Platform);
        var production = ProjectStage == Stage.PRODUCTION;
        if (!production && ProjectStage != Stage.TESTING)
        {
            return (true, string.Empty);
        }

        // The project id is needed only for PRODUCTION: a TESTING build with a name, version "1.0"
        // and build code 3 passes without one.
        if (production && ProjectID == -1)
        {
            return (false, "There is no Id associated with this project. You must create this project first from Orx Settings.");
        }

        // A missing record counts as an empty name here, so the checks below can read the record
        // without a null test.
        if (string.IsNullOrEmpty(record?.ProjectName))
        {
            return (false, "Project name is empty. You must enter project name for " + p + " in Orx Settings.");
        }

        if (string.IsNullOrEmpty(record.Version))
        {
            return (false, "Project version is empty. You must enter project version for " + p + " in Orx Settings.");
        }

        if (record.BuildCode == 0)
        {
            return (false, "Project build code is 0. You must enter a valid build code for " + p + " in Orx Settings.");
        }

        if (production && string.IsNullOrEmpty(AppleID))
        {
            return (false, "Project apple id is empty. You must enter a valid apple id in Orx Settings.");
        }

        if (production && AdPlacement.Count == 0)
        {
            return (false, "There are no Ad Placements defined. Please create ad placements first in Orx Settings.");
        }

        return (true, string.Empty);
    }

    /// <summary>
    /// Reads this instance's fields, unlike GetProjectInfoExplicit, which reads the cached
    /// settings. An undefined platform gives null, which the name check turns into a refusal.
    /// </summary>
    private ProjectInfo? RecordFor(Platforms platform) => platform switch
    {
        Platforms.Google => ProjectData_Google,
        Platforms.Apple => ProjectData_Apple,
        Platforms.Amazon => ProjectData_Amazon,
        Platforms.UDP => ProjectData_UDP,
        _ => null,
    };
}
