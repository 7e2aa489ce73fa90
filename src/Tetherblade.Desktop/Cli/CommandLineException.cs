namespace Tetherblade.Desktop.Cli;

/// <summary>The command line could not be understood; the message says what and how to fix it.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}
