namespace Furrow.Desktop.Capture;

/// <summary>
/// The user's named folders as the desktop keeps them in $XDG_CONFIG_HOME/user-dirs.dirs, lines such as
/// <c>XDG_PICTURES_DIR="$HOME/Pictures"</c>: read as <c>xdg-user-dir</c> reads them (the last line for a
/// name wins), without running a shell.
/// </summary>
internal static class UserDirs
{
    /// <summary>The folder <paramref name="name"/> (such as PICTURES) names in the file's <paramref name="text"/>, or null when none is given.</summary>
    public static string? Find(string text, string name, string home)
    {
        var key = "XDG_" + name + "_DIR";
        string? found = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("export ", StringComparison.Ordinal)) line = line["export ".Length..].TrimStart();
            if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
            var rest = line[key.Length..].TrimStart();
            if (rest.Length == 0 || rest[0] != '=') continue;
            if (Value(rest[1..].TrimStart(), home) is { } path) found = path;
        }
        return found;
    }

    /// <summary>The folder <paramref name="name"/> names in the user's user-dirs.dirs, or null (no file, not named, unreadable).</summary>
    public static string? Find(string name, Func<string, string?> environment, string home)
    {
        var config = environment("XDG_CONFIG_HOME");
        var dir = !string.IsNullOrEmpty(config) && Path.IsPathFullyQualified(config) ? config : Path.Combine(home, ".config");
        try
        {
            var file = Path.Combine(dir, "user-dirs.dirs");
            return File.Exists(file) ? Find(File.ReadAllText(file), name, home) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>"$HOME/…", "${HOME}/…" or "/…", in double quotes or bare; a relative path or a broken quote is no folder.</summary>
    private static string? Value(string value, string home)
    {
        string text;
        if (value.StartsWith('"'))
        {
            var sb = new System.Text.StringBuilder();
            int i = 1;
            for (; i < value.Length && value[i] != '"'; i++)
            {
                if (value[i] == '\\' && i + 1 < value.Length) i++;
                sb.Append(value[i]);
            }
            if (i >= value.Length) return null;
            text = sb.ToString();
        }
        else
        {
            int end = value.IndexOfAny([' ', '\t', '#']);
            text = end < 0 ? value : value[..end];
        }

        foreach (var prefix in new[] { "$HOME", "${HOME}" })
            if (text.StartsWith(prefix, StringComparison.Ordinal) && (text.Length == prefix.Length || text[prefix.Length] == '/'))
                return Path.TrimEndingDirectorySeparator(home + text[prefix.Length..]) is { Length: > 0 } p ? p : "/";
        return text.StartsWith('/') ? (Path.TrimEndingDirectorySeparator(text) is { Length: > 0 } abs ? abs : "/") : null;
    }
}
