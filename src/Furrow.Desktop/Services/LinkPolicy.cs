namespace Furrow.Desktop.Services;

/// <summary>Which links the game may hand to the system browser: absolute http(s) with a host, nothing else.</summary>
public static class LinkPolicy
{
    public const int MaxLength = 2048;

    // Characters with no place in a plain web link that a shell or a script would act on.
    private const string ShellMeta = "\"'`$\\<>|^{}";

    public static bool IsAllowed(string? link)
    {
        if (string.IsNullOrEmpty(link) || link.Length > MaxLength) return false;
        foreach (char c in link)
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c > '\u007e' || ShellMeta.Contains(c)) return false;
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        // The scheme must be written as such: no "HTTP:" tricks or other spellings that Uri normalises.
        if (!link.StartsWith(uri.Scheme + "://", StringComparison.Ordinal)) return false;
        if (string.IsNullOrEmpty(uri.Host) || !uri.IsWellFormedOriginalString()) return false;
        return uri.UserInfo.Length == 0;
    }
}
