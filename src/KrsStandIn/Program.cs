namespace Brimvale.KrsStandIn;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("KRS stand-in: not configured yet.");
        return 0;
    }
}
