/*
 * Checks what LogOutput does with lines sent through the static Log: writes that fail are counted
 * and summed up on the console at closing, and control characters come out as visible escapes. A
 * StringWriter stands in as the console, so the exact text can be compared.
 */
using PoseMatch.Desktop.Diagnostics;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;

namespace PoseMatch.Desktop.Tests;

/// <summary>The log's write path: a full disk drops lines and counts them, and control characters never reach a terminal raw.</summary>
public class LogOutputTests
{
    [Fact]
    public void On_a_full_disk_each_line_is_dropped_and_counted_and_closing_the_log_does_not_throw()
    {
        // On Linux, /dev/full opens normally but fails each write as if the disk were full, which
        // is why Problem is still null after opening.
        if (!File.Exists("/dev/full"))
        {
            return;
        }

        using var host = new HeadlessHost();
        var console = new StringWriter();
        LogOutput output = LogOutput.Open("/dev/full", console);
        Assert.Null(output.Problem);
        Log.Info("one");
        Log.Exception(new InvalidOperationException("two"), "A hook");
        Log.Info("three");

        // A line and its exception's trace go out as one write.
        Assert.Equal(3, output.Dropped);
        // Closing is what writes the summary of dropped lines, so the console is read only
        // afterwards.
        output.Dispose();
        string[] lines = console.ToString().Split(Environment.NewLine);
        Assert.Contains("one", lines);
        Assert.Contains("three", lines);
        Assert.Contains(lines, l => l.StartsWith("[Warning] Log: 3 lines could not be written to /dev/full (", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("level \u001b[31mQ\u0007", "level \\x1B[31mQ\\x07")]
    [InlineData("key\0with a NUL", "key\\x00with a NUL")]
    [InlineData("a line\nforged", "a line\\x0Aforged")]
    [InlineData("C1 \u009b2J and DEL \u007f", "C1 \\x9B2J and DEL \\x7F")]
    [InlineData("plain, ünïcode and C:\\path", "plain, ünïcode and C:\\path")]
    public void Control_characters_in_a_line_are_written_as_escapes(string text, string written)
    {
        using var host = new HeadlessHost();
        var console = new StringWriter();
        using (LogOutput.Open(null, console))
        {
            Log.Warning(text);
        }

        // Comparing the whole text also proves that nothing else is written; the last row shows
        // that accented letters and backslashes pass unchanged.
        Assert.Equal($"[Warning] {written}{Environment.NewLine}", console.ToString());
    }

    [Fact]
    public void An_exception_s_trace_keeps_its_lines_but_not_the_controls_in_its_message()
    {
        using var host = new HeadlessHost();
        var console = new StringWriter();
        using (LogOutput.Open(null, console))
        {
            try
            {
                // Thrown and caught, not just created, because an exception has a stack trace only
                // once it is thrown.
                throw new InvalidDataException("bad key \u001b]0;title\u0007");
            }
            catch (InvalidDataException ex)
            {
                Log.Exception(ex, "Loading");
            }
        }

        string text = console.ToString();
        Assert.DoesNotContain('\u001b', text);
        Assert.Contains("bad key \\x1B]0;title\\x07", text, StringComparison.Ordinal);
        // More than three pieces means that the trace's own line breaks were not escaped.
        Assert.True(text.Split('\n').Length > 3, text);
    }
}
