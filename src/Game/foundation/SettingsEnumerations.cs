/*
 * Names the campaign kinds and build stages that OrxSettings stores.
 */
namespace Vornhaus.Orxframe.Settings;

public enum CampaignType
{
    LocalCampaign = 0,
    BrandCampaign = 1,
    CategoryCampaign = 2,
    UniversalCampaign = 3,
}

public enum Stage
{
    TESTING = 0,
    PRODUCTION = 1,
}
