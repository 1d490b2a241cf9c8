namespace Chainring;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Chainring: the window host is not wired yet.");
        return 1;
    }
}
