using Verbelle.Platform;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Platform;

/// <summary>Keyboard focus on the real quiz scene: Tab and Shift+Tab, Enter and Space, and dialogs.</summary>
public class FocusTests
{
    /// <summary>
    /// Null when nothing has the focus, as at the start, after the focused control is hidden or
    /// when a dialog opens.
    /// </summary>
    private static string? FocusedName(TestGame game) => game.Runtime.Focused?.gameObject.Name;

    // Reading order after the answers, in a tall window and a wide one: the header left to right
    // (trophy, podium, sound), the player, the badges, then the menu row by row.
    [Theory]
    [InlineData(450, 800)]
    [InlineData(1280, 720)]
    public void Tab_starts_at_the_answers_walks_every_control_in_reading_order_and_wraps_and_Shift_Tab_walks_back(int width, int height)
    {
        var game = TestGame.Start();
        game.Runtime.Resize(new System.Numerics.Vector2(width, height));
        game.Frame();
        var order = game.Runtime.FocusOrder().Select(c => c.gameObject.Name).ToList();
        Assert.Equal(
            ["synonymButton", "antonymButton", "achievementsButton", "leaderboardButton", "muteButton", "signInButton", "badge0",
                "menuMisses", "menuPractice", "menuHelp", "menuRate", "menuMore", "menuVantrel", "menuReset", "optionsButton", "menuQuit"],
            order.Take(16));
        Assert.Contains("optionsButton", order);
        Assert.DoesNotContain("badge1", order);

        var seen = new List<string>();
        for (var i = 0; i < order.Count; i++)
        {
            game.Key(Key.Tab);
            seen.Add(FocusedName(game) ?? "");
        }
        Assert.Equal(order, seen);
        game.Key(Key.Tab);
        Assert.Equal(order[0], FocusedName(game));
        game.Runtime.PressKey(new KeyChord(Key.Tab, Shift: true));
        Assert.Equal(order[^1], FocusedName(game));
    }

    [Fact]
    public void The_badges_are_one_Tab_stop_with_the_arrow_keys_within_and_the_arrows_answer_again_once_the_focus_leaves()
    {
        var game = TestGame.Start();
        // The sign-in button is the stop just before the badges, so a single Tab enters them.
        game.Runtime.Focused = game.Object("signInButton").Require<Control>();
        game.Key(Key.Tab);
        Assert.Equal("badge0", FocusedName(game));
        // Right and Down both go one badge on, Left and Up one back: 0, 1, 2, then 1, 0, and one
        // more step back wraps to 12, the last of thirteen.
        game.Key(Key.Right);
        game.Key(Key.Down);
        Assert.Equal("badge2", FocusedName(game));
        game.Key(Key.Left);
        Assert.Equal("badge1", FocusedName(game));
        game.Key(Key.Up);
        game.Key(Key.Left);
        Assert.Equal("badge12", FocusedName(game));
        Assert.False(game.Shown("success") || game.Shown("fail")); // the arrows answered nothing

        game.Key(Key.Tab);
        Assert.Equal("menuMisses", FocusedName(game));
        // The first Shift+Tab goes back to the badges and the second leaves them, however many
        // badges there are.
        game.Runtime.PressKey(new KeyChord(Key.Tab, Shift: true));
        game.Runtime.PressKey(new KeyChord(Key.Tab, Shift: true));
        Assert.Equal("signInButton", FocusedName(game));
        game.Key(Key.Left);
        // Which of the two shows depends on the word asked, so either one proves that the arrow
        // answered.
        Assert.True(game.Shown("success") || game.Shown("fail"));
    }

    // A click (the host) or Esc hides the ring; only a key that moves or uses the focus brings it
    // back, where the focus still is. An answer's key or one that does nothing leaves it hidden.
    [Theory]
    [InlineData(false, Key.Tab, true, "antonymButton")]
    [InlineData(false, Key.F5, false, "synonymButton")]
    [InlineData(false, Key.S, false, "synonymButton")]
    [InlineData(true, Key.Escape, false, "synonymButton")]
    [InlineData(true, Key.F5, false, "synonymButton")]
    [InlineData(true, Key.Tab, true, "antonymButton")]
    [InlineData(true, Key.Enter, true, null)]
    public void The_focus_ring_hidden_by_a_click_or_Esc_comes_back_only_with_a_key_that_moves_or_uses_the_focus(bool byEsc, Key next, bool shown, string? focused)
    {
        var game = TestGame.Start();
        game.Key(Key.Tab);
        Assert.True(game.Runtime.FocusShown);
        if (byEsc)
            game.Key(Key.Escape);
        else
            game.Runtime.FocusShown = false;
        Assert.False(game.Runtime.FocusShown);
        Assert.Equal("synonymButton", FocusedName(game));
        game.Key(next);
        Assert.Equal(shown, game.Runtime.FocusShown);
        // (Where the focus goes after Enter answered is not this test's matter.)
        if (focused is not null)
            Assert.Equal(focused, FocusedName(game));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_Space_presses_the_focused_control_as_a_click_would(Key key)
    {
        var game = TestGame.Start();
        game.Runtime.Focused = game.Object("muteButton").Require<Control>();
        game.Key(key);
        Assert.Equal(0, game.Store.Read("volume"));
        // The pressed control is hidden now: the focus is gone with it, and Tab starts again, at the answers.
        Assert.Null(game.Runtime.Focused);
        game.Key(Key.Tab);
        Assert.Equal("synonymButton", FocusedName(game));
    }

    [Fact]
    public void In_an_open_dialog_Tab_stays_inside_it_and_the_dialog_works_from_the_keyboard()
    {
        var game = TestGame.Start(TestGame.StoreWithSolved([1, 2]));
        game.Press("menuReset");
        Assert.Null(game.Runtime.Focused);
        game.Key(Key.Tab);
        Assert.Equal("resetCancel", FocusedName(game));
        game.Key(Key.Tab);
        Assert.Equal("resetConfirm", FocusedName(game));
        // The dialog has two stops, so the third Tab is back at Cancel. Shift+Tab from there wraps
        // to Confirm, which Enter then presses, and the stored score reads 0.
        game.Key(Key.Tab);
        Assert.Equal("resetCancel", FocusedName(game));
        game.Runtime.PressKey(new KeyChord(Key.Tab, Shift: true));
        game.Key(Key.Enter);
        Assert.Equal(0, game.Store.Read("spScore1"));
    }

    [Fact]
    public void Without_a_focus_Enter_still_reaches_a_control_bound_to_it_and_a_badge_only_says_what_it_is()
    {
        var game = TestGame.Start();
        Assert.False(game.Key(Key.Enter));
        var badge = game.Object("badge0").Require<Control>();
        // A badge takes the focus only so that its description can be read; it is not pressable.
        Assert.False(badge.Pressable);
        Assert.Equal("Badge 1 of 13: Novice, lit above 50 points", badge.Description);
        Assert.All(Enumerable.Range(0, 13), i => Assert.NotNull(game.Object($"badge{i}").Require<Control>().Description));
    }
}
