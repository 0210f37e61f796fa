using Gloam.Engine.Input;

namespace Gloam.Engine.Tests.Input;

public class InputEventQueueTests
{
    /// <summary>
    /// Runs <paramref name="script"/>: "A+" presses key A, "A-" releases it, "M0+"/"M0-" do the same for mouse button
    /// 0, "'x" types x, and "|" ends a frame. After the script, frames run until nothing waits. Each frame reads as
    /// what it holds (comma-separated) and what it typed, "-" for nothing; frames are separated by " | ".
    /// </summary>
    private static string Run(string script)
    {
        var queue = new InputEventQueue();
        var input = new InputState();
        var frames = new List<string>();
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") frames.Add(Frame(queue, input));
            else if (token[0] == '\'') queue.AddChar(token[1]);
            else if (token.StartsWith('M')) queue.AddButton(token[1] - '0', token[^1] == '+');
            else queue.AddKey(Enum.Parse<Key>(token[..^1]), token[^1] == '+');
        }
        while (queue.Pending > 0) frames.Add(Frame(queue, input));
        return string.Join(" | ", frames);
    }

    private static string Frame(InputEventQueue queue, InputState input)
    {
        input.BeginFrame();
        queue.ApplyTo(input);
        var held = new List<string>();
        for (int b = 0; b < 3; b++) if (input.GetMouseButton(b)) held.Add($"M{b}");
        var keys = new List<Key>(input.HeldKeys);
        keys.Sort();
        foreach (var k in keys) held.Add(k.ToString());
        string text = input.InputString.Length > 0 ? "'" + input.InputString : "";
        return held.Count == 0 && text.Length == 0 ? "-" : string.Join(",", held) + text;
    }

    public static TheoryData<string, string> Scripts => new()
    {
        // A click within one frame: down this frame, up the next.
        { "M0+ M0-", "M0 | -" },
        { "Backspace+ Backspace- Backspace+ Backspace- Backspace+ Backspace-", "Backspace | - | Backspace | - | Backspace | -" },
        // A held key released and pressed again before the next frame.
        { "A+ | A- A+", "A | - | A" },
        // A press of what is held already changes nothing.
        { "A+ A+ A-", "A | -" },
        // A press is seen with what was held when it happened: a tap of Ctrl, then of S, is no Ctrl+S; a chord
        // stays one, also when Ctrl is let go first; a release before a press shares its frame.
        { "LeftControl+ LeftControl- S+ S-", "LeftControl | S | -" },
        { "LeftControl+ S+ S- LeftControl-", "S,LeftControl | -" },
        { "LeftControl+ | S+ LeftControl- S-", "LeftControl | S,LeftControl | -" },
        { "M0+ A+ M0- A-", "M0,A | -" },
        { "M0+ | M0- M1+ M1-", "M0 | M1 | -" },
        // Typed text stays between the editing keys it was typed between.
        { "A+ 'a A- Backspace+ Backspace- B+ 'b B-", "A'a | Backspace | B'b | -" },
        { "'h 'i | 'j", "'hi | 'j" },
        // Buttons past the middle one and Key.None are no input.
        { "M5+ None+ 'x", "'x" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_event_shows_in_a_frame_in_order(string script, string frames) => Assert.Equal(frames, Run(script));

    [Fact]
    public void A_backlog_past_capacity_gives_way_to_what_the_device_holds_now()
    {
        var queue = new InputEventQueue();
        var input = new InputState();
        for (int i = 0; i < InputEventQueue.Capacity / 2; i++) { queue.AddButton(0, true); queue.AddButton(0, false); }
        queue.AddKey(Key.A, true);

        Assert.Equal("A", Frame(queue, input));
        Assert.Equal(0, queue.Pending);
        Assert.True(input.GetKeyDown(Key.A));
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var queue = new InputEventQueue();
        var input = new InputState();
        void Round()
        {
            queue.AddButton(0, true); queue.AddKey(Key.A, true); queue.AddChar('a'); queue.AddButton(0, false); queue.AddKey(Key.A, false);
            for (int f = 0; f < 3; f++) { input.BeginFrame(); queue.ApplyTo(input); }
        }
        // Steady means some run of 100 frames allocates nothing: the JIT's tiering may still allocate on this thread
        // while it recompiles the loop under a loaded machine, a few runs in.
        long allocated = -1;
        for (int attempt = 0; attempt < 10 && allocated != 0; attempt++)
        {
            for (int i = 0; i < 50; i++) Round();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) Round();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }
}
