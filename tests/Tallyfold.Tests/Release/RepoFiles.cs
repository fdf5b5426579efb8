using System.Xml.Linq;

namespace Tallyfold.Tests.Release;

/// <summary>Files of the checkout the tests read as they are (the build props, the committed icons).</summary>
public static class RepoFiles
{
    public static string Root { get; } = FindRoot();

    public static string PathOf(string relative) => Path.Combine(Root, relative);

    /// <summary>A property of Directory.Build.props, the one place the release's version is written.</summary>
    public static string BuildProp(string name) =>
        XDocument.Load(PathOf("Directory.Build.props")).Descendants(name).Single().Value.Trim();

    /// <summary>The settings screen's label for the release written in the build props.</summary>
    public static string ReleaseLabel => $"v{BuildProp("Version")}.{BuildProp("VersionCode")}";

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tallyfold.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Tallyfold.sln not found above " + AppContext.BaseDirectory);
    }
}
