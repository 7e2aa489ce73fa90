/*
 * Runs one of two packaging commands chosen by the first argument and reports through the exit
 * code: 0 for done, 1 for a caught file or argument error, 2 for a wrong call.
 */
using Tetherblade.PackTool;

// usage:
//   PackTool icons OUTDIR                          tetherblade.png, tetherblade.ico and Tetherblade.icns
//   PackTool archive FOLDER DEST [--exec PATH]...  FOLDER as DEST (.tar.gz or .zip), PATHs executable
try
{
    switch (args.Length > 0 ? args[0] : "")
    {
        case "icons" when args.Length == 2:
            IconFiles.WriteAll(args[1]);
            return 0;
        case "archive" when args.Length >= 3:
        {
            var exec = new HashSet<string>(StringComparer.Ordinal);
            // Options come in pairs: the inner increment consumes the path, so "--exec a --exec b"
            // takes two rounds, and a last "--exec" without a path throws.
            for (int i = 3; i < args.Length; i++)
            {
                if (args[i] != "--exec" || i + 1 >= args.Length) throw new ArgumentException($"unexpected '{args[i]}'");
                exec.Add(args[++i]);
            }
            Archives.Write(args[1], args[2], exec, Archives.StampFromEnvironment());
            return 0;
        }
        default:
            Console.Error.WriteLine("usage: PackTool icons OUTDIR | PackTool archive FOLDER DEST.tar.gz|DEST.zip [--exec PATH]...");
            return 2;
    }
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine($"PackTool: {e.Message}");
    return 1;
}
