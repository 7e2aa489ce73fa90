namespace Tetherblade.Game.Replay;

/// <summary>A recording that cannot be played; the message says which file and why, in one line.</summary>
public sealed class RecordingException : Exception
{
    public RecordingException(RecordingFault fault, string message) : base(message) => Fault = fault;

    public RecordingFault Fault { get; }
}
