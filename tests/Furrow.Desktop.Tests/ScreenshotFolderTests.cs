/*
 * Checks the choice of screenshot folder at two levels. UserDirs.Find is given the text of a
 * user-dirs.dirs file and a home path, so its table of cases needs no disk. Screenshots.Folders is
 * given a variable lookup, a home and a data folder, and its candidates are checked against a
 * temporary home that each test deletes in its finally block. Variables reach it through the
 * passed function, so a case can set or unset them without changing the test process's own
 * environment.
 */
using Furrow.Desktop.Capture;

namespace Furrow.Desktop.Tests;

public sealed class ScreenshotFolderTests
{
    /// <summary>
    /// The expected paths in the first table spell this value out, so the two must change together.
    /// </summary>
    private const string Home = "/home/ann";

    /// <summary>user-dirs.dirs as the desktop writes it, and as people edit it: the folder xdg-user-dir would report, or none.</summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Pictures\"", "/home/ann/Pictures")]
    [InlineData("# This file is written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "/home/ann/Bilder")]
    [InlineData("XDG_PICTURES_DIR=\"/srv/photos/\"", "/srv/photos")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/My Pictures\"", "/home/ann/My Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/say \\\"cheese\\\"\"", "/home/ann/say \"cheese\"")]
    [InlineData("  XDG_PICTURES_DIR = \"${HOME}/Pics\"  # edited by hand", "/home/ann/Pics")]
    [InlineData("export XDG_PICTURES_DIR=$HOME/Shots", "/home/ann/Shots")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", "/home/ann")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Old\"\nXDG_PICTURES_DIR=\"$HOME/New\"", "/home/ann/New")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Good\"\nXDG_PICTURES_DIR=\"Pictures\"", "/home/ann/Good")]
    [InlineData("\r\nXDG_PICTURES_DIR=\"$HOME/Windows line ends\"\r\n", "/home/ann/Windows line ends")]
    [InlineData("XDG_PICTURES_DIR=\"Pictures\"", null)]
    [InlineData("XDG_PICTURES_DIR=\"$HOMEWORK/x\"", null)]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/unterminated", null)]
    [InlineData("# XDG_PICTURES_DIR=\"$HOME/Commented\"", null)]
    [InlineData("XDG_PICTURES_DIRS=\"$HOME/Other\"", null)]
    [InlineData("XDG_DOWNLOAD_DIR=\"$HOME/Downloads\"", null)]
    [InlineData("", null)]
    public void The_pictures_folder_is_read_as_xdg_user_dir_reads_it(string text, string? expected)
    {
        // The key is passed without its XDG_ and _DIR parts. The last usable line wins: Old then
        // New gives New, but Good followed by the relative "Pictures" still gives Good.
        Assert.Equal(expected, UserDirs.Find(text, "PICTURES", Home));
    }

    /// <summary>The named folder first, then the same fallbacks as without the file; the config folder from $XDG_CONFIG_HOME.</summary>
    [Theory]
    [InlineData(true, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/env/pics", new[] { "HOME/Bilder/Furrow", "/env/pics/Furrow", "HOME/Pictures/Furrow", "/data/furrow/screenshots" })]
    [InlineData(false, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/env/pics", new[] { "HOME/Bilder/Furrow", "/env/pics/Furrow", "HOME/Pictures/Furrow", "/data/furrow/screenshots" })]
    [InlineData(true, "XDG_MUSIC_DIR=\"$HOME/Music\"", "/env/pics", new[] { "/env/pics/Furrow", "HOME/Pictures/Furrow", "/data/furrow/screenshots" })]
    [InlineData(true, null, "relative/pics", new[] { "HOME/Pictures/Furrow", "/data/furrow/screenshots" })]
    [InlineData(true, "XDG_PICTURES_DIR=\"/srv/shots\"", null, new[] { "/srv/shots/Furrow", "HOME/Pictures/Furrow", "/data/furrow/screenshots" })]
    public void Screenshots_go_to_the_named_pictures_folder_first(bool configHomeSet, string? userDirs, string? pictures, string[] expected)
    {
        var home = Directory.CreateTempSubdirectory("furrow-home-");
        try
        {
            // With XDG_CONFIG_HOME unset the file goes in .config under the home, so the second
            // case passes only if that default is searched.
            var config = configHomeSet ? Path.Combine(home.FullName, "cfg") : Path.Combine(home.FullName, ".config");
            Directory.CreateDirectory(config);
            // A null case writes no file at all, which differs from a file that lacks the pictures
            // line.
            if (userDirs != null) File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs);
            var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = configHomeSet ? config : null, ["XDG_PICTURES_DIR"] = pictures };
            var folders = Screenshots.Folders(k => env.GetValueOrDefault(k), home.FullName, "/data").ToArray();
            // The temporary home's path is known only at run time, so HOME in the table stands for
            // it. The comparison covers order and count too, so a relative $XDG_PICTURES_DIR must
            // add no entry.
            Assert.Equal(expected.Select(e => e.Replace("HOME", home.FullName, StringComparison.Ordinal)), folders);
        }
        finally { home.Delete(recursive: true); }
    }

    [Fact]
    public void An_unreadable_user_dirs_file_falls_back()
    {
        var home = Directory.CreateTempSubdirectory("furrow-home-");
        try
        {
            // A folder where the file should be names nothing: the next folder is used.
            Directory.CreateDirectory(Path.Combine(home.FullName, ".config", "user-dirs.dirs"));
            // Every variable reads as unset, which sends the search to .config, where the
            // directory made above has the file's name. An exception here would fail the test as
            // well.
            var folders = Screenshots.Folders(_ => null, home.FullName, "/data").ToArray();
            Assert.Equal(Path.Combine(home.FullName, "Pictures", "Furrow"), folders[0]);
        }
        finally { home.Delete(recursive: true); }
    }
}
