/*
 * Checks how Log turns text into stored lines and what that costs. Escape is run directly and also
 * through Warning, and both results must match the same expected string. The remaining tests look
 * at reference identity and allocated bytes, because lines are also logged while driving.
 */
namespace Busline.Engine.Tests;

public class LogTests
{
    [Theory]
    [InlineData("plain text, \"quoted\" ÄÖ 鍵", "plain text, \"quoted\" ÄÖ 鍵")]
    [InlineData("two\nlines", "two\\nlines")]
    [InlineData("cr\rtab\t", "cr\\rtab\\t")]
    [InlineData("\u001b[2J\u001b[31mred", "\\x1b[2J\\x1b[31mred")]
    [InlineData("bell\u0007 del\u007f next-line\u0085", "bell\\x07 del\\x7f next-line\\x85")]
    [InlineData("separators\u2028\u2029", "separators\\u2028\\u2029")]
    [InlineData("bus 🚌 ok", "bus 🚌 ok")]
    public void Text_from_outside_reaches_the_log_as_one_line_without_terminal_controls(string text, string logged)
    {
        var log = new Log { Echo = false };
        log.Warning(text);
        Assert.Equal(logged, Assert.Single(log.Lines));
        Assert.Equal(logged, Log.Escape(text));
    }

    [Fact]
    public void Half_of_a_surrogate_pair_is_written_out()
    {
        // built at run time: attribute strings cannot carry a lone surrogate
        string half = "half " + (char)0xD800 + " pair", reversed = (char)0xDC00 + " reversed " + (char)0xD83D;
        // A valid pair is a high half (d800 to dbff) followed directly by a low half (dc00 to
        // dfff). Neither string holds one, so each half is escaped, while the bus emoji above
        // passes unchanged.
        Assert.Equal("half \\ud800 pair", Log.Escape(half));
        Assert.Equal("\\udc00 reversed \\ud83d", Log.Escape(reversed));
    }

    [Fact]
    public void Text_that_needs_no_escaping_is_not_copied()
    {
        var text = "nothing to do " + "here";
        Assert.Same(text, Log.Escape(text));
    }

    [Fact]
    public void Plain_lines_logged_while_driving_allocate_nothing_up_to_the_kept_limit_and_past_it()
    {
        // a stop logs the tag of what enters it: a string that exists already
        var log = new Log { Echo = false };
        const string Tag = "Player";
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2500; i++) log.Info(Tag);
        // Read before the asserts, whose own allocations would count. 2500 calls leave 2000 lines,
        // so 500 calls run past the limit.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(2000, log.Lines.Count);
        Assert.Equal(2000, log.Count(Tag));
        Assert.Equal(0, bytes);
    }
}
