using System.Collections.Generic;

namespace Karnholt;

/// <summary>
/// Exchanges gold for the resources a price still lacks. No gold amount travels: the server prices the exchange
/// itself, and the client's own figure is for display only.
/// </summary>
public sealed class BuyMissingResourcesForItemTask : OperationTask<BuyMissingResourcesForItemTask>
{
    private readonly Price _missingResources;

    public BuyMissingResourcesForItemTask(Price missingResources)
    {
        _missingResources = missingResources;
    }

    protected override byte OperationCode => RequestOperationCode.ExchangeGoldForResources;

    protected override bool Encrypt => true;

    /// <summary>All eight amounts, zeros included: the server reads every key.</summary>
    protected override bool FillRequest(Dictionary<byte, object?> parameters)
    {
        parameters[ExchangeGoldForResourcesNetworkCode.RequestParam.Resources_1] = _missingResources.Resource1;
        parameters[ExchangeGoldForResourcesNetworkCode.RequestParam.Resources_2] = _missingResources.Resource2;
        parameters[ExchangeGoldForResourcesNetworkCode.RequestParam.Resources_3] = _missingResources.Resource3;
        parameters[ExchangeGoldForResourcesNetworkCode.RequestParam.Resources_4] = _missingResources.Resource4;
        parameters[ExchangeGoldForResourcesNetworkCode.RequestParam.Resources_5] = _missingResources.Resource5;
        parameters[ExchangeGoldForResourcesNetworkCode.RequestParam.Resources_6] = _missingResources.Resource6;
        parameters[ExchangeGoldForResourcesNetworkCode.RequestParam.Resources_7] = _missingResources.Resource7;
        parameters[ExchangeGoldForResourcesNetworkCode.RequestParam.Resources_8] = _missingResources.Resource8;
        return true;
    }

    protected override void OnResponse(IServerResponse response) => EndByResponseCode(response, FailReasonType.GameLogicError, "[notification_resourcesExchanged]");
}
