/*
 * Parses the repository's project files and fails the case of a project outside the allowed
 * folders that directly references the window library or its Raylib-cs package. The root is found
 * once; the theory then gets one case per project file, and each case loads that file's XML to
 * collect its references. Paths are kept relative to the root with forward slashes, so the same
 * prefixes match on any platform.
 */
using System.Xml.Linq;

namespace Furrow.Engine.Tests;

/// <summary>Dependencies point one way: only the window's executable (and its tests and the bench) reach the window library.</summary>
public class ProjectGraphTests
{
    private static readonly string Root = FindRoot();

    /// <summary>
    /// Climbs from the test's output folder, so the build's folder depth does not matter, and
    /// throws once no parent is left.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Furrow.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository's root (Furrow.sln) was not found above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string> Projects()
    {
        var data = new TheoryData<string>();
        foreach (var folder in new[] { "src", "tests", "bench" })
            foreach (var p in Directory.EnumerateFiles(Path.Combine(Root, folder), "*.csproj", SearchOption.AllDirectories))
                if (!p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
                    data.Add(Path.GetRelativePath(Root, p).Replace('\\', '/'));
        return data;
    }

    // The window's executable; its tests and their child harness; the bench's bare loop.
    private static readonly string[] MayUseTheWindowLibrary =
        ["src/Furrow.Desktop/", "tests/Furrow.Desktop.Tests/", "bench/"];

    [Theory]
    [MemberData(nameof(Projects))]
    public void Only_the_window_side_references_the_window_library(string project)
    {
        // The trailing slash in a prefix matters: without it "src/Furrow.Desktop" would also admit
        // a sibling folder such as "src/Furrow.DesktopExtra/".
        bool allowed = Array.Exists(MayUseTheWindowLibrary, p => project.StartsWith(p, StringComparison.Ordinal));
        var (packages, projects) = References(project);
        if (allowed) return;
        Assert.DoesNotContain("Raylib-cs", packages);
        Assert.DoesNotContain(projects, p => p.EndsWith("Furrow.Desktop.csproj", StringComparison.Ordinal));
    }

    private static (List<string> Packages, List<string> Projects) References(string project)
    {
        var doc = XDocument.Load(Path.Combine(Root, project));
        var packages = new List<string>();
        var projects = new List<string>();
        // Matching on the local name finds the elements at any depth, with or without an XML
        // namespace.
        foreach (var e in doc.Descendants())
        {
            if (e.Name.LocalName == "PackageReference" && e.Attribute("Include") is { } p) packages.Add(p.Value);
            if (e.Name.LocalName == "ProjectReference" && e.Attribute("Include") is { } r) projects.Add(r.Value.Replace('\\', '/'));
        }
        return (packages, projects);
    }
}
