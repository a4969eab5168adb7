namespace Vornhaus.Platform.Ads;

/// <summary>Why an ad did not load or show.</summary>
public sealed record AdError(int Code, string Description)
{
    public override string ToString() => "code: " + Code + ", description: " + Description;
}
