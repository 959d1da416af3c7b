/*
 * Checks that GameVersion.Split cuts at the plus sign, keeps a prerelease suffix with the number,
 * shortens the commit to seven characters at most and gives null when nothing follows the plus.
 */
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Tests.Core;

public class GameVersionTests
{
    [Theory]
    [InlineData("1.2.3", "1.2.3", null)]
    [InlineData("1.2.3+da4ec1870bd54f4f", "1.2.3", "da4ec18")]
    [InlineData("1.2.3+abc", "1.2.3", "abc")]
    [InlineData("1.2.3+", "1.2.3", null)]
    [InlineData("0.9.0-beta.1+da4ec18", "0.9.0-beta.1", "da4ec18")]
    public void An_informational_version_splits_into_the_number_and_a_short_commit(string informational, string number, string? commit) =>
        Assert.Equal((number, commit), GameVersion.Split(informational));
}
