using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Tetherblade.Game.Replay;

/// <summary>
/// A hash of every file of a content folder, names and bytes, so a recording is never played against other
/// levels or settings than it was made with. Worked out once per folder per process, off the frame loop:
/// a scene asks for it as it comes up, and the first round's start only collects the result.
/// </summary>
public static class ContentFingerprint
{
    private static readonly ConcurrentDictionary<string, Lazy<Task<string>>> Known = new(StringComparer.Ordinal);

    /// <summary>Starts working out the hash of a folder in the background, if not done already.</summary>
    public static void Prefetch(string contentRoot) => _ = Entry(contentRoot).Value;

    public static string Of(string contentRoot) => Entry(contentRoot).Value.GetAwaiter().GetResult();

    private static Lazy<Task<string>> Entry(string contentRoot) =>
        Known.GetOrAdd(Path.GetFullPath(contentRoot), root => new Lazy<Task<string>>(() => Task.Run(() => Compute(root))));

    private static string Compute(string root)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (Directory.Exists(root))
        {
            var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
            var names = new string[files.Length];
            for (int i = 0; i < files.Length; i++) names[i] = Path.GetRelativePath(root, files[i]).Replace('\\', '/');
            Array.Sort(names, files, StringComparer.Ordinal);
            for (int i = 0; i < files.Length; i++)
            {
                byte[] bytes;
                try { bytes = File.ReadAllBytes(files[i]); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
                hash.AppendData(Encoding.UTF8.GetBytes(names[i]));
                hash.AppendData(BitConverter.GetBytes((long)bytes.Length));
                hash.AppendData(bytes);
            }
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
