namespace Tillvale.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tillvale");
        return 0;
    }
}
