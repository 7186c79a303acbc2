using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// Goes on the scene object named <see cref="AppEventManager.AttributionCallbackObjectName"/>, which
/// receives the attribution service's answers; it only writes them to the log.
/// </summary>
public sealed class AttributionTracker : MonoBehaviour, IAttributionCallbacks
{
    public void OnConversionDataSuccess(string conversionData) => Log.Info("Attribution conversion data: " + conversionData);

    public void OnConversionDataFail(string error) => Log.Error("Attribution conversion data failed: " + error);
}
