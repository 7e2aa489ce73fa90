/*
 * Treats the first argument as the benchmark's name and passes the remaining ones to that
 * benchmark's Run, whose return value becomes the process exit code.
 */
namespace Tetherblade.Bench;

/// <summary>Runs one named benchmark; each ends by printing a single RESULT line.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // With no arguments the name is empty, matches no case and ends in the usage message with
        // exit code 2.
        string name = args.Length > 0 ? args[0] : "";
        string[] rest = args.Length > 1 ? args[1..] : Array.Empty<string>();
        switch (name)
        {
            case "engine": return EngineBench.Run(rest);
            case "physics": return PhysicsBench.Run(rest);
            case "render": return RenderBench.Run(rest);
            case "sim": return SimBench.Run(rest);
            case "startup": return StartupBench.Run(rest);
            case "crowd": return CrowdBench.Run(rest);
            case "campaign": return CampaignBench.Run(rest);
            default:
                Console.Error.WriteLine("usage: Tetherblade.Bench engine|physics|render|sim|startup|crowd|campaign");
                return 2;
        }
    }
}
