namespace Tetherblade.Engine;

/// <summary>What the validator found: every fault in every file, not just the first.</summary>
public sealed class ContentReport
{
    internal ContentReport(IReadOnlyList<string> errors, int files)
    {
        Errors = errors;
        FilesChecked = files;
    }

    public IReadOnlyList<string> Errors { get; }
    public int FilesChecked { get; }
    public bool Ok => Errors.Count == 0;

    public override string ToString() =>
        Ok ? $"{FilesChecked} content files, no faults" : $"{Errors.Count} fault(s) in {FilesChecked} content files:\n" + string.Join("\n", Errors);
}
