/*
 * Guards the dependency order of the projects in two ways: by reading the project files in the
 * source tree, and by asking the compiled engine assembly what it references. The first needs the
 * repository on disk, which RepoRoot finds.
 */
using System.Xml.Linq;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Tests.Architecture;

/// <summary>Project references point one way: Desktop -> Content -> Game -> Engine, and nothing skips or turns back.</summary>
public class LayeringTests
{
    [Theory]
    [InlineData("PoseMatch.Engine", "")]
    [InlineData("PoseMatch.Game", "PoseMatch.Engine")]
    [InlineData("PoseMatch.Content", "PoseMatch.Game")]
    [InlineData("PoseMatch.Desktop", "PoseMatch.Content")]
    public void Each_project_references_only_the_layer_below(string project, string expected)
    {
        string csproj = Path.Combine(RepoRoot(), "src", project, project + ".csproj");
        // Backslashes become slashes because outside Windows a path method does not treat them as
        // separators; "..\PoseMatch.Game\PoseMatch.Game.csproj" then yields "PoseMatch.Game".
        string[] references = XDocument.Load(csproj).Descendants("ProjectReference")
            .Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value.Replace('\\', '/')))
            .ToArray();

        // The whole list is compared, so an extra reference fails just like a missing one; an
        // empty expectation means no references.
        Assert.Equal(expected.Length == 0 ? [] : [expected], references);
    }

    [Fact]
    public void The_engine_assembly_names_no_game_project_and_no_rendering_library()
    {
        string[] names = typeof(SceneNode).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToArray();

        Assert.DoesNotContain(names, n => n.StartsWith("PoseMatch.", StringComparison.Ordinal));
        Assert.DoesNotContain(names, n => n.StartsWith("Raylib", StringComparison.Ordinal));
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds the solution file. Parent is null
    /// above the drive root, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "PoseMatch.sln")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("PoseMatch.sln not found above " + AppContext.BaseDirectory);
    }
}
