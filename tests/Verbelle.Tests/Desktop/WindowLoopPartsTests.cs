using Raylib_cs;
using Verbelle.Desktop.Host;
using Verbelle.Platform;

namespace Verbelle.Tests.Desktop;

/// <summary>The parts of the window's loop: its keys (a modifier in the queue holds for the keys after it; full screen and the picture of the window are its own), the parts of the layer it redraws, and its pacing.</summary>
public class WindowLoopPartsTests
{
    // The key that opens a text entry (I, the sign-in screen) is acted on before the window library
    // hands over its character, in the same frame or the next: that character is not typed.
    [Theory]
    [InlineData(0, 'i', true)]
    [InlineData(1, 'I', true)]
    [InlineData(2, 'i', false)]
    [InlineData(0, 'x', false)]
    public void A_character_of_a_key_already_acted_on_is_not_typed(int framesLater, char typed, bool taken)
    {
        var acted = new ActedKeys();
        acted.NextFrame();
        acted.Add([(ulong)'i', (ulong)'I']);
        for (var f = 0; f < framesLater; f++)
            acted.NextFrame();
        Assert.Equal(taken, acted.Take(typed));
        // Each key's character is taken once: the next one typed is the player's.
        Assert.False(acted.Take(typed));
    }

    [Theory]
    [InlineData(false, new[] { KeyboardKey.LeftControl, KeyboardKey.Q }, "Chord", "Q+Ctrl")]
    [InlineData(true, new[] { KeyboardKey.Q }, "Chord", "Q+Ctrl")]
    [InlineData(false, new[] { KeyboardKey.Q }, "Chord", "Q")]
    [InlineData(false, new[] { KeyboardKey.LeftShift, KeyboardKey.Tab }, "Chord", "Tab+Shift")]
    [InlineData(false, new[] { KeyboardKey.F11 }, "Fullscreen", "")]
    [InlineData(false, new[] { KeyboardKey.LeftAlt, KeyboardKey.Enter }, "Fullscreen", "")]
    [InlineData(false, new[] { KeyboardKey.LeftControl, KeyboardKey.F11 }, "Chord", "F11+Ctrl")]
    [InlineData(false, new[] { KeyboardKey.F12 }, "Screenshot", "")]
    [InlineData(false, new[] { KeyboardKey.LeftControl }, "None", "")]
    public void The_last_key_of_a_queue_is_read_with_the_modifiers_before_it(bool ctrlHeld, KeyboardKey[] queue, string expected, string chord)
    {
        var keys = new KeyQueue(ctrlHeld, shift: false, alt: false);
        KeyChord? last = null;
        foreach (var k in queue)
            last = keys.Take(k);
        Assert.Equal(expected, last is { } c ? WindowKeys.ActionOf(c).ToString() : "None");
        if (expected == "Chord")
            Assert.Equal(chord, Describe(last!.Value));
    }

    // X key symbols: letters either case, digits, the keypad's Enter, the left tab of Shift+Tab;
    // a layout's own letter (Cyrillic here) gives way to the next symbol, the first layout's.
    [Theory]
    [InlineData(new ulong[] { 'q', 'Q' }, "Q")]
    [InlineData(new ulong[] { 'A' }, "A")]
    [InlineData(new ulong[] { '&', '1' }, "D1")]
    [InlineData(new ulong[] { 0xffbe + 11 }, "F12")]
    [InlineData(new ulong[] { 0xff8d }, "Enter")]
    [InlineData(new ulong[] { 0xfe20 }, "Tab")]
    [InlineData(new ulong[] { 0x6ca, 0x6ea, 'q', 'Q' }, "Q")]
    [InlineData(new ulong[] { 0xffe3 }, "")] // Control itself
    [InlineData(new ulong[] { 0, 0 }, "")]
    public void A_key_is_the_first_of_its_symbols_the_game_knows(ulong[] symbols, string expected)
        => Assert.Equal(expected, KeySymbols.From(symbols)?.ToString() ?? "");

    private static string Describe(KeyChord c)
        => c.Key + (c.Ctrl ? "+Ctrl" : "") + (c.Shift ? "+Shift" : "") + (c.Alt ? "+Alt" : "");

    // A notice's text is wrapped at spaces, and an address too long for a line after a slash where
    // it has one, else wherever it must be broken (here a character is one unit wide).
    [Theory]
    [InlineData("short", 10, new[] { "short" })]
    [InlineData("one two three", 7, new[] { "one two", "three" })]
    [InlineData("see https://x.example/abcdef", 10, new[] { "see", "https://", "x.example/", "abcdef" })]
    [InlineData("id=abcdefghijkl", 5, new[] { "id=ab", "cdefg", "hijkl" })]
    public void A_notice_is_wrapped_at_spaces_and_a_long_address_where_it_must(string text, float room, string[] lines)
        => Assert.Equal(lines, TextWrap.Lines(text, room, t => t.Length));

    [Fact]
    public void A_changed_part_covers_the_whole_pixels_it_touches_and_no_more_than_the_layer()
    {
        // At scale 2 the left edge 10.4 goes down to 10 and the right edge 20.8 up to 21, giving
        // width 11; likewise 20.8 to 25.6 becomes 20 to 26, height 6.
        Assert.Equal((10, 20, 11, 6), RedrawRegions.Pixels(new Rectangle(5.2f, 10.4f, 5.2f, 2.4f), 2, 100, 100));
        Assert.Equal((0, 0, 100, 50), RedrawRegions.Pixels(new Rectangle(-10, -10, 500, 35), 2, 100, 100));
        // Wholly outside: 120 is clamped to the layer's edge at 100, which leaves an empty region
        // rather than a negative one.
        Assert.Equal((100, 100, 0, 0), RedrawRegions.Pixels(new Rectangle(60, 60, 10, 10), 2, 100, 100));
    }

    [Fact]
    public void Parts_are_drawn_apart_only_while_they_cover_at_most_half_the_layer()
    {
        Assert.True(RedrawRegions.WorthDrawingApart([new Rectangle(0, 0, 50, 100)], 1, 100, 100));
        // The first part alone is 5000 of 10000 pixels, exactly half and still allowed; one pixel
        // more tips it over.
        Assert.False(RedrawRegions.WorthDrawingApart([new Rectangle(0, 0, 50, 100), new Rectangle(60, 0, 1, 1)], 1, 100, 100));
        Assert.True(RedrawRegions.WorthDrawingApart([], 1, 100, 100));
    }

    [Fact]
    public void Places_close_together_are_drawn_as_one_and_places_far_apart_on_their_own()
    {
        List<Rectangle> Gathered(params Rectangle[] places)
        {
            var boxes = new List<Rectangle>();
            foreach (var place in places)
                RedrawRegions.Gather(boxes, place);
            return boxes;
        }
        // A row of thirteen badges with gaps narrower than themselves: one part round them all.
        var row = Gathered([.. Enumerable.Range(0, 13).Select(i => new Rectangle(10 + (i * 29), 100, 21, 21))]);
        Assert.Equal([new Rectangle(10, 100, (12 * 29) + 21, 21)], row);
        // Two icons in opposite corners stay apart, as one part would draw most of the window.
        Assert.Equal(2, Gathered(new Rectangle(0, 0, 20, 20), new Rectangle(400, 700, 20, 20)).Count);
        // A box inside another is taken into it.
        Assert.Equal([new Rectangle(0, 0, 50, 50)], Gathered(new Rectangle(0, 0, 50, 50), new Rectangle(10, 10, 5, 5)));
    }

    [Theory]
    [InlineData(0.002, true)]
    [InlineData(0.0155, true)]
    [InlineData(0.0160, false)] // under a millisecond left: not worth a sleep
    [InlineData(0.030, false)]
    public void A_frame_sleeps_only_for_what_is_left_of_its_sixtieth_of_a_second(double work, bool sleeps)
    {
        var rest = FramePacer.SleepFor(work);
        Assert.Equal(sleeps, rest is not null);
        // The sleep may fall short of the time left by up to a millisecond but must not exceed it,
        // or the frame would run late.
        if (rest is { } r)
            Assert.InRange(r.TotalSeconds, (FramePacer.FrameSeconds - work) - 0.001, FramePacer.FrameSeconds - work);
    }

    [Fact]
    public void Frames_over_a_sixtieth_of_a_second_are_listed_by_index_with_what_they_did_the_first_twelve_of_them()
    {
        var stats = new FrameStats();
        // Names its work twice on purpose: the summary must still count it once for that frame.
        void Frame(double ms, string what)
        {
            stats.Begin();
            stats.Doing(what);
            stats.Doing(what);
            stats.Add(0, (long)(ms * System.Diagnostics.Stopwatch.Frequency / 1000));
        }
        Assert.Equal("Slow frames: none over 16.7 ms", stats.SlowFrames());
        Frame(30, "layer drawn whole");
        Frame(16.6, "drew ahead");
        Frame(20, "went idle");
        // The 16.6 ms frame is under the limit and unlisted, yet it uses up index 1, so the next
        // slow frame is #2.
        var two = stats.SlowFrames();
        Assert.StartsWith("Slow frames: 2 over 16.7 ms (1 layer drawn whole; 1 went idle): #0 30.0 ms (", two);
        Assert.Contains("; layer drawn whole); #2 20.0 ms (", two);
        Assert.EndsWith("; went idle)", two);
        Assert.DoesNotContain("drew ahead", two);

        // These take indexes 3 to 14, making 14 slow frames; the first twelve are #0, #2 and #3 to
        // #12, so #13 is cut.
        for (var i = 0; i < 12; i++)
            Frame(17, "layer drawn in parts");
        var many = stats.SlowFrames();
        Assert.StartsWith("Slow frames: 14 over 16.7 ms (12 layer drawn in parts; 1 layer drawn whole; 1 went idle), the first 12: #0 ", many);
        Assert.Contains("#12 17.0 ms", many);
        Assert.DoesNotContain("#13 ", many);
    }

    // The idle loop sleeps on input; the wake rings once at the instant asked for (a little after
    // it), again for each new instant, again if it rang before the clock got there, never once told there is none.
    [Fact]
    public void The_clock_wake_rings_at_the_instant_asked_for_and_only_then()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2027, 1, 10, 23, 58, 40, TimeSpan.Zero));
        var rings = 0;
        using var wake = new ClockWake(clock, () => rings++);
        var minute = new DateTimeOffset(2027, 1, 10, 23, 59, 0, TimeSpan.Zero);
        wake.Follow(minute);
        wake.Follow(minute); // each loop turn asks again: no new timer
        clock.Advance(TimeSpan.FromSeconds(20) - TimeSpan.FromMilliseconds(1));
        Assert.Equal(0, rings);
        clock.Advance(ClockWake.Late + TimeSpan.FromMilliseconds(1));
        Assert.Equal(1, rings);
        clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(1, rings);

        // Rung, but the frame it woke still asks for the same instant (the timer ran early): armed again.
        wake.Follow(minute);
        clock.Advance(ClockWake.Late);
        Assert.Equal(2, rings);

        // Not idle, or nothing follows the clock: no ring.
        wake.Follow(clock.GetUtcNow().AddSeconds(30));
        wake.Follow(null);
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(2, rings);
    }
}
