using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Service;

/// <summary>Everything the service answers about one project, encoded once per store revision.</summary>
internal sealed class ProjectSnapshot
{
    public required int ProjectId { get; init; }

    /// <summary>Hash of the owning developer's signature.</summary>
    public required byte[] OwnerHash { get; init; }

    /// <summary>Per platform (indexed by its value): the encoded project record and placement list, or null without a record.</summary>
    public required PlatformAnswers?[] Platforms { get; init; }

    /// <summary>The two-line mediation answer, or null when the project has neither banner nor key rows.</summary>
    public required byte[]? Mediation { get; init; }

    /// <summary>The two-line cross-promo project answer, or null when no promoted project has a promo text.</summary>
    public required byte[]? PromotedProjects { get; init; }

    /// <summary>The projects the cross-promo answer offers, whose creatives the game asks for next.</summary>
    public required int[] OfferedProjects { get; init; }

    public PlatformAnswers? For(Platform platform) => Platforms[(int)platform];
}

internal sealed record PlatformAnswers(byte[] Project, byte[] Placements);
