namespace Tetherblade.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tetherblade: the window is not built yet.");
        return 0;
    }
}
