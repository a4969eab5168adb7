/*
 * Sets, removes and lists two kinds of per-project rows, banners and mediation keys; the lists
 * take no platform, so a caller after one platform filters the result.
 */
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Storage;

/// <summary>What the mediation layer reads: banner settings and the ad networks' keys, per platform.</summary>
public interface IMediationStore
{
    Task SetBannerAsync(int projectId, BannerRecord banner, CancellationToken ct = default);

    Task<bool> RemoveBannerAsync(int projectId, Platform platform, CancellationToken ct = default);

    Task<IReadOnlyList<BannerRecord>> ListBannersAsync(int projectId, CancellationToken ct = default);

    Task SetMediationKeyAsync(int projectId, MediationKeyRecord key, CancellationToken ct = default);

    /// <summary>
    /// Needs the network too, since platform alone does not single out a key as it does a banner.
    /// </summary>
    Task<bool> RemoveMediationKeyAsync(int projectId, Platform platform, string network, CancellationToken ct = default);

    Task<IReadOnlyList<MediationKeyRecord>> ListMediationKeysAsync(int projectId, CancellationToken ct = default);
}
