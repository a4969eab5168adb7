namespace Vornhaus.Shared;

/// <summary>The wire form of one mediation key record.</summary>
[Serializable]
public class MediationData
{
    public string MediationKey = string.Empty;
    public string Platform = string.Empty;
}

/// <summary>The project metadata kept for the project's tooling; it has no fields of its own.</summary>
[Serializable]
public class ProjectMeta
{
}
