namespace Peelery.Baker;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Peelery baker: nothing to bake yet");
        return 0;
    }
}
