namespace Peelery.Game.Services;

/// <summary>Last attribution received from the attribution service.</summary>
public class AttributionData
{
    public string name = "";
    public string network = "";
    public string campaign = "";
    public string label = "";
    public string adId = "";
}
