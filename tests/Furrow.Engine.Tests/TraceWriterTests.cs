/*
 * Pins the exact text of a trace line, its UTF-8 bytes and the cost of writing it. An event takes
 * a name, an optional object and a value that is already JSON, which is why the tests pass values
 * through Str or Num first. Time and frame come from the engine the writer was given to, and are 0
 * without one.
 */
using System.Text;

namespace Furrow.Engine.Tests;

public class TraceWriterTests
{
    /// <summary>Traces are compared byte for byte between runs and tools, so the escaping is pinned exactly.</summary>
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("", "\"\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData(@"C:\farm\", "\"C:\\\\farm\\\\\"")]
    [InlineData("a\nb\r\tc", "\"a\\nb\\r\\tc\"")]
    [InlineData("\u0001\u001f\b\f\0", "\"\\u0001\\u001f\\u0008\\u000c\\u0000\"")]
    [InlineData("<a href='x'>&amp;</a>+`", "\"<a href='x'>&amp;</a>+`\"")]
    [InlineData("Blé — Fête… ×2 \u007f \u2028 中", "\"Blé — Fête… ×2 \u007f \u2028 中\"")]
    [InlineData("tractor 🚜", "\"tractor 🚜\"")]
    public void Text_is_escaped_only_where_json_needs_it(string text, string expected)
    {
        Assert.Equal(expected, TraceWriter.Str(text));
        // The line ending is set because the platform's default may differ and the expected text
        // ends in a bare \n.
        var output = new StringWriter { NewLine = "\n" };
        var trace = new TraceWriter(output);
        trace.Event(text, null, TraceWriter.Str(text));
        // The same text goes through both routes, escaped by Event as the name and by Str as the
        // value, so the two must agree.
        Assert.Equal("{\"t\":0,\"f\":0,\"ev\":" + expected + ",\"path\":\"\",\"value\":" + expected + "}\n", output.ToString());
    }

    [Fact]
    public void Lines_carry_the_clock_and_frame_and_go_out_as_utf8()
    {
        var bytes = new MemoryStream();
        var output = new StreamWriter(bytes, new UTF8Encoding(false)) { NewLine = "\n" };
        var trace = new TraceWriter(output);
        // Passing the writer in the options ties it to this engine's clock; three frames at 60 a
        // second give the 0.05 expected below.
        var world = new TestWorld(new EngineOptions { Trace = trace }, new GameObject("field"));
        world.Step(3);
        // Flushing first pushes any buffered output into the stream, so that emptying it leaves
        // just the two events written next.
        trace.Flush();
        bytes.SetLength(0);
        trace.Event("fill", world.Engine.Scenes.Active!.Roots[0], TraceWriter.Num(0.25));
        // The text ends in half of a surrogate pair, which UTF-8 cannot encode; it must come out
        // as U+FFFD.
        trace.Event("text", null, TraceWriter.Str("Blé 🚜\ud800"));
        trace.Flush();
        Assert.Equal(
            "{\"t\":0.05,\"f\":3,\"ev\":\"fill\",\"path\":\"field\",\"value\":0.25}\n" +
            "{\"t\":0.05,\"f\":3,\"ev\":\"text\",\"path\":\"\",\"value\":\"Blé 🚜\ufffd\"}\n",
            Encoding.UTF8.GetString(bytes.ToArray()));
    }

    [Fact]
    public void Writing_an_event_allocates_nothing_once_warm()
    {
        var trace = new TraceWriter(new StreamWriter(Stream.Null));
        const string value = "{\"name\":\"intro\",\"state\":\"done\"}";
        // The first rounds let buffers grow and one-time setup finish, so the measured loop sees
        // just the steady cost.
        for (int i = 0; i < 100; i++) trace.Event("seq \"intro\"", null, value);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) trace.Event("seq \"intro\"", null, value);
        // The counter covers this thread alone, so tests running on other threads do not disturb
        // it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
