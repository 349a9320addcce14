/*
 * Drives a whole test game through its controls to check the on-screen notice a signed-out player
 * gets when the leaderboard or achievements screen is refused. One test follows the notice from
 * key press to disappearance; the other takes a single game through signing in and out again.
 */
using Verbelle.Platform;
using Verbelle.Scene;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Services;

public class SignInNoticeTests
{
    [Theory]
    [InlineData(Key.L, "Sign in to see the leaderboard: press I", "Leaderboard screen refused: the active social service is not the games service", "icon.podium")]
    [InlineData(Key.T, "Sign in to see your achievements: press I", "Achievements screen refused: the built-in social service is connected to no games service", "icon.trophy")]
    public void Signed_out_the_board_and_trophy_keys_say_on_screen_to_sign_in_while_the_service_refuses_as_before(Key key, string notice, string refusal, string icon)
    {
        var game = TestGame.Start();

        Assert.True(game.Key(key));

        Assert.True(game.Shown("signInNotice"));
        Assert.Equal(notice, game.Text("signInNotice.text"));
        // Each with the icon of the control that was pressed.
        Assert.Equal(icon, game.Object("signInNotice.icon").Require<Image>().Picture?.Name);
        // The notice comes on top of the service's logged error and must not replace it.
        Assert.Contains(refusal, game.Log.Errors);
        // Stops 0.1 s short of the full time, so a notice hidden early fails here and one that
        // lingers fails after the next step.
        game.Advance(SignInNotice.ShownSeconds - 0.1);
        Assert.True(game.Shown("signInNotice"));
        game.Advance(0.1);
        Assert.False(game.Shown("signInNotice"));
    }

    [Fact]
    public void Signed_in_there_is_no_notice_and_after_signing_out_there_is_again()
    {
        var game = TestGame.Start();
        game.SignIn();
        game.Key(Key.L);
        game.Frame();
        Assert.False(game.Shown("signInNotice"));
        // Closes the leaderboard that L opened, so the next key reaches the game.
        game.Key(Key.Escape);
        game.Frame();

        game.Key(Key.O);
        game.Frame();
        game.Press("achievementsButton");
        Assert.True(game.Shown("signInNotice"));
    }
}
