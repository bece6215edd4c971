namespace Peelery.Game.Core;

/// <summary>A record carried as compressed text (see <see cref="Util.CompressData"/>).</summary>
public class CompressedData
{
    public string data = "";
}
