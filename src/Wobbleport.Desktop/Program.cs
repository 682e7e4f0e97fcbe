namespace Wobbleport.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Wobbleport");
        return 0;
    }
}
