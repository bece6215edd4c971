/*
 * Pairs an ad id with two flags that start false.
 */
namespace Peelery.Game.Services;

/// <summary>One ad slot.</summary>
public class AdsObject
{
    public string id;
    public bool available;
    public bool requesting;
    public AdsObject(string id) { this.id = id; }
}
