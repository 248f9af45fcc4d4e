namespace Kelvarn.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Kelvarn client");
        return 0;
    }
}
