namespace Tetherblade.Bench;

public static class RenderBench
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("this benchmark is not built yet");
        return 1;
    }
}
