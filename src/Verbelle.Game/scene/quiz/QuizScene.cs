using Verbelle.Platform;
using Verbelle.Quiz;

namespace Verbelle.Scene.Quiz;

/// <summary>The scene of the game: the quiz screen (see <see cref="QuizScreen"/>), its dialogs, and the adverts' kept objects.</summary>
public static class QuizScene
{
    public const int BackgroundCount = SaveKeys.AwardCount;
    public const int BadgeCount = SaveKeys.AwardCount;

    public static readonly SoundClip SuccessClip = new("success");
    public static readonly SoundClip FailClip = new("fail");

    /// <summary>Registers the services the scene's components resolve when they are created; once, at start-up, before the first load.</summary>
    public static PlatformServices Register(PlatformServices services) => services.With(new Narrator()).With(new PracticeWatch());

    public static IReadOnlyList<GameObject> Build(SceneContext scene)
    {
        var screen = new QuizScreen(scene);
        scene.Layout = screen;
        return screen.Roots;
    }
}
