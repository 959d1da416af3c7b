/*
 * Scans the source text for calls that pass a method name, works out which class encloses each one
 * and asks NamedCalls to resolve the name on that type by reflection. A second test applies the
 * same idea to input actions, whose receivers must exist on App under the action's name. The scan
 * works on text matched by the two patterns at the end, so a new call helper or a new way of
 * writing these calls has to be added there to be covered.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Application;

namespace PoseMatch.Game.Tests.Architecture;

/// <summary>
/// Routines, delayed calls and input receivers are reached by name at run time, so a rename the compiler
/// cannot see would only fail at the first call. Every such name used in src must resolve on its own type.
/// </summary>
public sealed partial class CallsByNameTests
{
    /// <summary>
    /// Each assembly is reached through a type that lives in it. FindComponentType looks nowhere
    /// else, so a component in another assembly would be reported as having no enclosing type.
    /// </summary>
    private static readonly Assembly[] Assemblies =
    [
        typeof(Component).Assembly,
        typeof(App).Assembly,
        typeof(Content.ContentScenes).Assembly,
    ];

    [Fact]
    public void Every_routine_and_delayed_call_named_in_src_resolves_on_its_own_type()
    {
        var problems = new List<string>();
        int checkedCalls = 0;
        foreach (string file in Directory.EnumerateFiles(Path.Combine(RepoRoot(), "src"), "*.cs", SearchOption.AllDirectories))
        {
            // Build output under obj can hold generated C# files, which are not source to be
            // checked.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            {
                continue;
            }

            string text = File.ReadAllText(file);
            foreach (Match call in NamedCall().Matches(text))
            {
                string where = $"{Path.GetFileName(file)}:{LineOf(text, call.Index)}";
                // A literal is reported even if it would resolve today, because a rename does not
                // follow it as it follows nameof.
                if (call.Groups["literal"].Success)
                {
                    problems.Add($"{where}: {call.Groups["verb"].Value} names \"{call.Groups["literal"].Value}\" in a string; use nameof");
                    continue;
                }

                // The enclosing class is found from the text before the call, then matched to a
                // loaded type. Either step may give null, and both end in the same message.
                string? typeName = EnclosingType(text, call.Index);
                Type? type = typeName == null ? null : FindComponentType(typeName);
                if (type == null)
                {
                    problems.Add($"{where}: no component type \"{typeName}\" encloses the call");
                    continue;
                }

                string name = call.Groups["name"].Value;
                try
                {
                    // Routines and plain delayed calls are resolved by different lookups, so the
                    // verb decides which one must accept the name.
                    if (call.Groups["verb"].Value is "StartRoutine" or "StopRoutine")
                    {
                        _ = NamedCalls.Routine(type, name);
                    }
                    else
                    {
                        _ = NamedCalls.Action(type, name);
                    }

                    checkedCalls++;
                }
                catch (MissingMethodException e)
                {
                    // An unresolved name becomes one line of the report and the scan goes on to
                    // the next call.
                    problems.Add($"{where}: {e.Message}");
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
        // A pattern that no longer matched anything would leave the problem list empty and pass,
        // so a minimum number of resolved calls is required too.
        Assert.True(checkedCalls > 20, $"only {checkedCalls} named calls were found in src; is the pattern still right?");
    }

    [Fact]
    public void Every_input_action_has_its_receiver_on_the_app()
    {
        var map = InputActionMap.CreateStandard();
        // The shipped bindings are applied before the actions are read, so the check sees the map
        // as that file leaves it.
        map.ApplyBindingsFile(Path.Combine(RepoRoot(), "src", "PoseMatch.Content", "Data", "input-bindings.txt"));
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        Type[] accepted = [typeof(InputValue), typeof(bool), typeof(Vec2)];
        foreach (InputActionDefinition action in map.Actions)
        {
            string method = "On" + action.Name;
            // An action named Jump would need OnJump, public or not, with no parameter or a single
            // one of the accepted types. Overloads of another shape do not count.
            bool found = typeof(App).GetMethods(flags).Any(m => m.Name == method
                && (m.GetParameters().Length == 0 || (m.GetParameters().Length == 1 && accepted.Contains(m.GetParameters()[0].ParameterType))));
            Assert.True(found, $"{nameof(App)} has no receiver {method} for the input action \"{action.Name}\"");
        }
    }

    [Theory]
    [InlineData("Missing", false)]
    [InlineData(nameof(Probe.Tick), true)]
    public void An_unknown_name_is_an_error_naming_type_and_method(string name, bool resolves)
    {
        Exception? e = Record.Exception(() => NamedCalls.Action(typeof(Probe), name));
        if (resolves)
        {
            Assert.Null(e);
        }
        else
        {
            Assert.Contains("Probe has no method \"Missing\"", Assert.IsType<MissingMethodException>(e).Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Compares the short name without its namespace and returns the first match that derives from
    /// Component, or null.
    /// </summary>
    private static Type? FindComponentType(string name)
    {
        foreach (Assembly a in Assemblies)
        {
            foreach (Type t in a.GetTypes())
            {
                if (t.Name == name && typeof(Component).IsAssignableFrom(t))
                {
                    return t;
                }
            }
        }

        return null;
    }

    /// <summary>The last class declared before the call: game components keep one class a file, nested helpers after.</summary>
    private static string? EnclosingType(string text, int index)
    {
        string? name = null;
        foreach (Match m in ClassDeclaration().Matches(text[..index]))
        {
            name = m.Groups[1].Value;
        }

        return name;
    }

    private static int LineOf(string text, int index) => text.AsSpan(0, index).Count('\n') + 1;

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding the solution file, so the
    /// tests do not depend on the working directory.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "PoseMatch.sln")))
            {
                return d.FullName;
            }
        }

        throw new DirectoryNotFoundException("PoseMatch.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The first argument must be nameof of a bare identifier or a string literal:
    /// CallAfter(nameof(Tick) gives the verb CallAfter and the name Tick. Exactly one of the groups
    /// name and literal succeeds in a match, which the scan uses to tell the two apart.
    /// </summary>
    [GeneratedRegex("""\b(?<verb>StartRoutine|StopRoutine|CallAfter|CallRepeating|CancelCall|IsCallPending)\((?:nameof\((?<name>\w+)\)|"(?<literal>[^"]*)")""")]
    private static partial Regex NamedCall();

    [GeneratedRegex(@"\bclass\s+(\w+)")]
    private static partial Regex ClassDeclaration();

    /// <summary>
    /// A component with one known method, so the lookup can be tried with a name that exists and
    /// one that does not.
    /// </summary>
    private sealed class Probe : Component
    {
        public void Tick()
        {
        }
    }
}
