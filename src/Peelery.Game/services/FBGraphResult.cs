namespace Peelery.Game.Services;

/// <summary>A reply of the social graph or dialog: its raw JSON text, an error text, or a cancellation.</summary>
public class FBGraphResult
{
    public string rawResult = "";
    public string error = "";
    public bool cancelled;

    public bool Ok => !cancelled && error.Length == 0 && rawResult.Length > 0;
}
