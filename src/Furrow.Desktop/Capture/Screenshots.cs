using Raylib_cs;

namespace Furrow.Desktop.Capture;

/// <summary>Saves the frame being drawn as a PNG (call before the buffers swap).</summary>
internal static class Screenshots
{
    public static bool Save(string path, Action<string> log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive(); // 2-D draws are batched until the swap
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            log(ok ? $"screenshot saved: {full}" : $"screenshot not saved: {full}");
            return ok;
        }
        catch (Exception ex)
        {
            log($"screenshot not saved: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// A new file name in the pictures folder's Furrow/ (the one user-dirs.dirs names, as xdg-user-dir reports it;
    /// else $XDG_PICTURES_DIR; else ~/Pictures), else the data folder, else the temporary folder.
    /// </summary>
    public static string NextPath()
    {
        var name = $"furrow-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png";
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        foreach (var dir in Folders(Environment.GetEnvironmentVariable, home, data))
        {
            try
            {
                Directory.CreateDirectory(dir);
                return Path.Combine(dir, name);
            }
            catch (Exception) { }
        }
        return Path.Combine(Path.GetTempPath(), name);
    }

    /// <summary>The folders a screenshot may go to, the first that can be made first.</summary>
    internal static IEnumerable<string> Folders(Func<string, string?> environment, string home, string data)
    {
        if (!string.IsNullOrEmpty(home) && UserDirs.Find("PICTURES", environment, home) is { } named) yield return Path.Combine(named, "Furrow");
        var pictures = environment("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(pictures) && Path.IsPathFullyQualified(pictures)) yield return Path.Combine(pictures, "Furrow");
        if (!string.IsNullOrEmpty(home)) yield return Path.Combine(home, "Pictures", "Furrow");
        if (!string.IsNullOrEmpty(data)) yield return Path.Combine(data, "furrow", "screenshots");
    }
}
