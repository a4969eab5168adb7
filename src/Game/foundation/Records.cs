using Vornhaus.Shared;

namespace Vornhaus.Orxframe.Settings;

/// <summary>The project record of one store platform.</summary>
[Serializable]
public class ProjectInfo
{
    public string ProjectName = string.Empty;
    public Brands Brand;
    public ProjectCategory Category;
    public string BundleIdentifier = string.Empty;
    public string Version = string.Empty;
    public int BuildCode;

    public ProjectInfo()
    {
    }

    public ProjectInfo(string projectName, Brands brand, ProjectCategory category, string bundleIdentifier)
    {
        ProjectName = projectName;
        Brand = brand;
        Category = category;
        BundleIdentifier = bundleIdentifier;
        Version = string.Empty;
        BuildCode = 0;
    }
}

/// <summary>Whether and how ads are shown at one named place in the game.</summary>
[Serializable]
public class AdPlacements
{
    public bool Use;
    public PlacementNames PlacementName;
    public PlacementTypes PlacementType;

    public AdPlacements()
    {
    }

    public AdPlacements(bool use, PlacementNames placementName, PlacementTypes placementType)
    {
        Use = use;
        PlacementName = placementName;
        PlacementType = placementType;
    }
}

/// <summary>The wire form of <see cref="AdPlacements"/>: names as text, use as a number.</summary>
[Serializable]
public class AdPlacementsServer
{
    public string Placement = string.Empty;
    public string PlacementType = string.Empty;
    public int Use;
}
