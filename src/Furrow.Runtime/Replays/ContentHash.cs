using System.IO.Hashing;
using System.Text;
using Furrow.Content;

namespace Furrow.Runtime.Replays;

/// <summary>The hash a replay carries of the content it was played with: every scene file, by path and bytes.</summary>
public static class ContentHash
{
    private static byte[]? _shipped;

    /// <summary>The shipped content's hash, worked out once per process (a few hundred kilobytes of YAML).</summary>
    public static byte[] Shipped() => _shipped ??= Of(SceneLibrary.DefaultContentDir());

    public static byte[] Of(string contentDir)
    {
        var hash = new XxHash128();
        if (Directory.Exists(contentDir))
        {
            var files = Directory.GetFiles(contentDir, "*.yaml", SearchOption.AllDirectories);
            var relative = new string[files.Length];
            for (int i = 0; i < files.Length; i++) relative[i] = Path.GetRelativePath(contentDir, files[i]).Replace('\\', '/');
            Array.Sort(relative, files, StringComparer.Ordinal);
            for (int i = 0; i < files.Length; i++)
            {
                hash.Append(Encoding.UTF8.GetBytes(relative[i] + "\n"));
                hash.Append(File.ReadAllBytes(files[i]));
            }
        }
        return hash.GetCurrentHash();
    }
}
