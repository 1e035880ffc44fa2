using Core;

namespace Karnholt;

/// <summary>
/// The client's shared data models, each made once: tasks fill them, windows fetch the current object here at
/// every show instead of keeping their own.
/// </summary>
public sealed class ModelManager : BaseManager<ModelManager>
{
    public ModelManager()
    {
        SelectAccountModel = new SelectAccountModel();
        ServerConfigurationModel = new ServerRemoteConfigurationModel();
        TopRatingModel = new TopRatingModel();
        SocialRequestsModel = new SocialRequestsModel();
        ServerPingResultModel = new ServerPingResultModel();
    }

    public SelectAccountModel SelectAccountModel { get; set; }

    /// <summary>The empty settings until the first successful server-list download replaces it.</summary>
    public ServerRemoteConfigurationModel ServerConfigurationModel { get; set; }

    public TopRatingModel TopRatingModel { get; set; }

    public SocialRequestsModel SocialRequestsModel { get; set; }

    public ServerPingResultModel ServerPingResultModel { get; set; }

    public void SetupServerConfigurationModel(ServerRemoteConfigurationModel m) => ServerConfigurationModel = m;
}
