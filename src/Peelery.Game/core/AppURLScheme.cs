namespace Peelery.Game.Core;

/// <summary>How another application is recognised as installed.</summary>
public class AppURLScheme
{
    public string iosScheme;
    public string androidScheme;

    public AppURLScheme(string iosScheme, string androidScheme)
    {
        this.iosScheme = iosScheme;
        this.androidScheme = androidScheme;
    }
}
