/*
 * Checks the text format that assigns keys and pointer input to named actions: how it is parsed,
 * applied to a map and written back. Each test starts from the standard map and compares maps by
 * their bindings text. Applying a text is all or nothing: a fault raises one exception type
 * carrying the line number and leaves the map as it was. A randomised test holds the parser to
 * that exception type for arbitrary input.
 */
using CsCheck;
using PoseMatch.Engine.Input;

namespace PoseMatch.Engine.Tests.Input;

public class InputActionMapTests
{
    [Theory]
    [InlineData("Jump = key:Space", 1, "unknown action \"Jump\" (known: Left, Right, Touch, TouchPosition)")]
    [InlineData("# keys\nLeft = key:W\n\nRight = key:Nope", 4, "unknown binding \"key:Nope\" for \"Right\"")]
    [InlineData("Left = key:7", 1, "unknown binding \"key:7\"")]
    [InlineData("Left = pointer:position", 1, "binding \"pointer:position\" does not fit the button action \"Left\"")]
    [InlineData("TouchPosition = key:A", 1, "does not fit the 2D-value action \"TouchPosition\"")]
    [InlineData("Left = key:A\nLeft = key:D", 2, "action \"Left\" is listed twice (first on line 1)")]
    [InlineData("Left =", 1, "action \"Left\" has no bindings")]
    [InlineData("\n\nLeft key:A", 3, "expected \"Action = binding, ...\"")]
    public void A_bad_bindings_text_names_its_line_and_changes_nothing(string text, int line, string problem)
    {
        InputActionMap map = InputActionMap.CreateStandard();
        string before = map.ToBindingsText();

        InputBindingsException ex = Assert.Throws<InputBindingsException>(() => map.ApplyBindings(text, "input-bindings.txt"));

        Assert.Equal(line, ex.Line);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
        Assert.StartsWith($"input-bindings.txt line {line}: ", ex.Message, StringComparison.Ordinal);
        Assert.Equal(before, map.ToBindingsText());
    }

    [Fact]
    public void A_good_text_replaces_the_bindings_it_names_and_round_trips()
    {
        InputActionMap map = InputActionMap.CreateStandard();

        // Covers a trailing comment, prefixes and key names in another case, and a Windows line
        // ending. Right is not named, so it keeps its three standard bindings.
        map.ApplyBindings("Left = key:W # remapped\nTouch = POINTER:press, key:space\r\n", "f");

        Assert.Equal([InputBinding.OfKey(Key.W)], map.Find("Left")!.Bindings);
        Assert.Equal([InputBinding.PointerPress, InputBinding.OfKey(Key.Space)], map.Find("Touch")!.Bindings);
        Assert.Equal(3, map.Find("Right")!.Bindings.Count);

        InputActionMap copy = InputActionMap.CreateStandard();
        copy.ApplyBindings(map.ToBindingsText(), "saved");
        Assert.Equal(map.ToBindingsText(), copy.ToBindingsText());
    }

    [Fact]
    public void Hostile_texts_give_a_line_error_or_a_clean_result_and_never_another_exception()
    {
        const string valid = "Left = key:Left, key:A\nRight = key:D\nTouch = pointer:press\nTouchPosition = pointer:position\n";
        string[] tokens = ["=", ",", "#", "\n", "\r", "\0", " ", "key:", "pointer:", "Left", "Touch", "TouchPosition", "press", "position", "A", "7", "\u00a0", "é"];
        Gen<string> pieces = Gen.Int[0, tokens.Length - 1].Select(i => tokens[i]);
        Gen<string> built = pieces.Array[0, 40].Select(p => string.Concat(p));
        // Inserts one random character at any position of a valid text, both ends included, to
        // reach faults that wholly random strings would seldom hit.
        Gen<string> mutated = Gen.Int[0, valid.Length].SelectMany(at => Gen.Char.Select(c => valid[..at] + c + valid[at..]));

        Gen.OneOf(Gen.String, built, mutated).Sample(text =>
        {
            InputActionMap map = InputActionMap.CreateStandard();
            try
            {
                map.ApplyBindings(text, "fuzz.txt");
            }
            catch (InputBindingsException ex)
            {
                // Lines are counted by '\n' alone, so a lone '\r' must not advance the parser's
                // line number. An empty text still counts as one line.
                Assert.InRange(ex.Line, 1, text.Split('\n').Length);
                return;
            }

            foreach (InputActionDefinition a in map.Actions)
            {
                Assert.NotEmpty(a.Bindings);
                // An accepted text must leave every action bound, and only to bindings that give
                // the kind of value the action expects.
                Assert.All(a.Bindings, b => Assert.Equal(a.Kind, b.Gives));
            }
        }, iter: 20000);
    }

    [Fact]
    public void The_shipped_bindings_file_parses()
    {
        string path = Path.Combine(FindRepoRoot(), "src", "PoseMatch.Content", "Data", "input-bindings.txt");
        InputActionMap map = InputActionMap.CreateStandard();

        Assert.True(map.ApplyBindingsFile(path));
        // The shipped file and the standard map built in code must agree, so a change to one needs
        // the same change in the other.
        Assert.Equal(InputActionMap.CreateStandard().ToBindingsText(), map.ToBindingsText());
    }

    /// <summary>
    /// Climbs from the test's output folder to the first folder holding the solution file, so the
    /// test does not depend on the working directory. Past the drive root the parent is null, which
    /// ends the loop and throws.
    /// </summary>
    private static string FindRepoRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "PoseMatch.sln")))
            {
                return d.FullName;
            }
        }

        throw new DirectoryNotFoundException("PoseMatch.sln not found above " + AppContext.BaseDirectory);
    }
}
