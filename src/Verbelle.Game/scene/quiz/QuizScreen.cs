using Verbelle.Ads.House;
using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Progression;
using Verbelle.Quiz;
using Verbelle.Settings;

namespace Verbelle.Scene.Quiz;

/// <summary>
/// The quiz screen: builds its parts, holds them, and lays them out for the window (see the other
/// half of this class). Which control calls which handler is decided here, not in the handlers:
/// each answer control calls its answer handler and then <c>showAd</c>, so interstitials are paced by answers.
/// </summary>
internal sealed partial class QuizScreen
{
    private readonly GameObject _screen;
    private readonly GameObject[] _backgrounds;
    private readonly GameObject _page;
    private readonly GameObject _titleChip;
    private readonly GameObject _title;
    private readonly GameObject _soundToggle;
    private readonly GameObject _mute;
    private readonly GameObject _unmute;
    private readonly GameObject _scoreChip;
    private readonly GameObject _score;
    private readonly GamesServiceControls _games;
    private readonly GameObject[] _badges;
    private readonly GameObject _card;
    private readonly GameObject _prompt;
    private readonly GameObject _word1;
    private readonly GameObject _and;
    private readonly GameObject _word2;
    private readonly GameObject _award;
    private readonly GameObject _awardHeading;
    private readonly GameObject _awardName;
    private readonly GameObject[] _medals;
    private readonly GameObject _awardClose;
    private readonly Feedback _success;
    private readonly Feedback _fail;
    private readonly GameObject _synonym;
    private readonly GameObject _antonym;
    private readonly GameObject[] _menu;
    private readonly GameObject _practiceInfo;
    private readonly GameObject _practiceCounts;
    private readonly GameObject _known;
    private readonly GameObject _dialogs;
    private readonly Dialog[] _dialogList;
    private readonly GameObject _camera;
    private readonly GameObject _adCurtain;
    private readonly GameObject _signInNotices;

    /// <summary>A feedback panel: its icon, its line, and the pair's kind under it while an outcome is kept up.</summary>
    private sealed record Feedback(GameObject Panel, GameObject Icon, GameObject Text, GameObject Kind);

    public QuizScreen(SceneContext scene)
    {
        _screen = Ui.Box("screen");
        var quiz = new wordsPics { successSound = QuizScene.SuccessClip, failSound = QuizScene.FailClip };
        _screen.AddComponent(quiz);

        _backgrounds = new GameObject[QuizScene.BackgroundCount];
        for (var i = 0; i < _backgrounds.Length; i++)
        {
            // Entries past the skies exist only to be hidden; none of them is ever shown.
            var picture = i < Art.Skies.Count ? Art.Skies[i] : null;
            _backgrounds[i] = _screen.Add(Ui.Box($"background{i}", Rgba.FromHex(0xFFFFFF), picture));
            _backgrounds[i].SetActive(i == 0);
        }
        quiz.backgrounds = _backgrounds;
        // Over the skies, a plain page in a look that has one (high contrast); clear in the standard look.
        _page = _screen.Add(Ui.Box("page", Palette.Backdrop));

        _titleChip = _screen.Add(Ui.Box("titleChip", Palette.Chip, radius: 0.5f));
        _title = _titleChip.Add(Ui.Label("title", "Verbelle", 38, Palette.Ink, bold: true));

        _soundToggle = _screen.Add(Ui.Box("soundToggle"));
        _mute = quiz.muteButton = _soundToggle.Add(Ui.IconButton("muteButton", Palette.Chip, Art.Speaker, "M", "Sound is on: press to turn it off", Key.M));
        _unmute = quiz.soundButton = _soundToggle.Add(Ui.IconButton("soundButton", Palette.Chip, Art.SpeakerOff, "M", "Sound is off: press to turn it on", Key.M));
        _unmute.SetActive(false);
        Ui.ControlOf(_mute).Calls(quiz, nameof(wordsPics.muteSound));
        Ui.ControlOf(_unmute).Calls(quiz, nameof(wordsPics.playSound));

        _scoreChip = _screen.Add(Ui.Box("scoreChip", Palette.Chip, radius: 0.5f));
        _score = quiz.score = _scoreChip.Add(Ui.Label("score", "Your Score: 0", 26, Palette.Ink, bold: true));
        _signInNotices = SignInNotice.Build(out var signInNotice, out var signInText, out var signInIcon);
        var signedOut = new SignInNotice { notice = signInNotice, line = signInText, icon = signInIcon };
        _screen.AddComponent(signedOut);
        _games = new GamesServiceControls(_screen, signedOut);

        _badges = new GameObject[QuizScene.BadgeCount];
        for (var i = 0; i < _badges.Length; i++)
        {
            _badges[i] = _screen.Add(Ui.Badge($"badge{i}", i, 0.2f));
            // A badge does nothing when pressed; it says what it is on hover and focus.
            // The thirteen are one Tab stop, with the arrow keys from badge to badge.
            _badges[i].AddComponent(new Control { Description = Emblems.Describe(i), FocusGroup = "badges" });
        }
        quiz.alphaBadges = _badges;

        _card = _screen.Add(Ui.Box("card", Palette.Card, radius: 0.12f));
        _prompt = _card.Add(Ui.Label("prompt", "Synonyms or antonyms?", 22, Palette.InkSoft));
        _word1 = quiz.word1 = _card.Add(Ui.Label("word1", "", 56, Palette.Ink, bold: true));
        _and = _card.Add(Ui.Label("and", "and", 24, Palette.InkSoft));
        _word2 = quiz.word2 = _card.Add(Ui.Label("word2", "", 56, Palette.Ink, bold: true));

        // In the feedback slot, drawn under its panels: practice's counts, and what the score does not
        // say (pairs known at once, learned after a miss, still practised).
        _practiceInfo = _screen.Add(Ui.Box("practiceInfo", Palette.Chip, radius: 0.25f));
        _practiceCounts = _practiceInfo.Add(Ui.Label("practiceCounts", "", InfoSize, Palette.Ink, bold: true));
        _known = _practiceInfo.Add(Ui.Label("knownPairs", "", KnownSize, Palette.InkSoft));

        var popupSwitch = new PanelSwitch();
        _screen.AddComponent(popupSwitch);
        _award = quiz.awardwin = _screen.Add(Ui.Box("awardwin", Palette.Gold, Art.AwardPanel, 0.25f));
        _awardHeading = _award.Add(Ui.Label("awardHeading", "You earned:", 22, Palette.Ink, TextAlign.Left));
        _awardName = quiz.awardName = _award.Add(Ui.Label("awardName", "", 36, Palette.Ink, TextAlign.Left, bold: true));
        _medals = new GameObject[QuizScene.BadgeCount];
        for (var i = 0; i < _medals.Length; i++)
        {
            _medals[i] = _award.Add(Ui.Box($"award{i}", Rgba.FromHex(0xFFFFFF), Art.Medals[i]));
            _medals[i].SetActive(false);
        }
        quiz.awards = _medals;
        _awardClose = _award.Add(Ui.SmallButton("awardClose", Palette.CloseChip, "×", 32, Palette.Ink, "Esc", HintPlacement.Below, Key.Escape));
        _award.SetActive(false);
        popupSwitch.targets = [_award, .. _medals];
        Ui.ControlOf(_awardClose).Calls(popupSwitch, nameof(PanelSwitch.hide));

        _success = AddFeedback("success", Palette.Right, Art.Check, "Correct!");
        _fail = AddFeedback("fail", Palette.Wrong, Art.Cross, "Not quite");
        quiz.success = _success.Panel;
        quiz.fail = _fail.Panel;
        quiz.successKind = _success.Kind;
        quiz.failKind = _fail.Kind;
        var misses = new MissTracker { quiz = quiz };
        _screen.AddComponent(misses);

        _synonym = _screen.Add(Ui.Button("synonymButton", Palette.Synonym, "Synonym", 36, Palette.White, "S  ←", Key.S, Key.Left));
        _antonym = _screen.Add(Ui.Button("antonymButton", Palette.Antonym, "Antonym", 36, Palette.White, "A  →", Key.A, Key.Right));
        // Tab starts at the answers, what the screen is for.
        Ui.ControlOf(_synonym).TabOrder = Ui.ControlOf(_antonym).TabOrder = -1;
        // The misses are noted first, while the pair answered is still the one on screen.
        Ui.ControlOf(_synonym).Calls(misses, nameof(MissTracker.synonym)).Calls(quiz, nameof(wordsPics.Synonym)).Calls(quiz, nameof(wordsPics.showAd));
        Ui.ControlOf(_antonym).Calls(misses, nameof(MissTracker.antonym)).Calls(quiz, nameof(wordsPics.Antonym)).Calls(quiz, nameof(wordsPics.showAd));

        var ads = AdScene.Build(scene);
        var reset = new ResetDialog(quiz, misses);
        _screen.AddComponent(reset.Open);
        var options = new OptionsDialog();
        _screen.AddComponent(options.Component);
        var final = new FinalDialog();
        _screen.AddComponent(final.Close);
        quiz.finalSuccess = final.Overlay;

        // The menu row ends above the banner strip at the bottom, key hints included.
        var info = new InfoScreens { successSound = QuizScene.SuccessClip, failSound = QuizScene.FailClip };
        _screen.AddComponent(info);
        var targets = new MenuTargets(quiz, ads.Controller, reset.Open, options.Component, info);
        _menu = new GameObject[Menu.Items.Count];
        var counted = new List<GameObject> { _mute, _unmute };
        // The keys the player chose: the answers', the sound's, the games service's and the menu's.
        var keys = new BoundKeys()
            .Bind(_synonym, [KeyAction.Synonym, KeyAction.SynonymSecond])
            .Bind(_antonym, [KeyAction.Antonym, KeyAction.AntonymSecond])
            .Bind(_mute, KeyAction.Sound)
            .Bind(_unmute, KeyAction.Sound)
            .Bind(_games.Achievements, KeyAction.Achievements)
            .Bind(_games.Leaderboard, KeyAction.Leaderboard)
            .Bind(_games.SignIn, KeyAction.SignIn)
            .Bind(_games.SignOut, KeyAction.SignOut);
        for (var i = 0; i < _menu.Length; i++)
        {
            var item = Menu.Items[i];
            _menu[i] = _screen.Add(Ui.SmallButton(item.Name, Palette.Chip, item.Caption, Menu.CaptionSize, Palette.Ink, item.KeyHint, HintPlacement.Below, item.Keys));
            var (target, handler) = item.Calls(targets);
            Ui.ControlOf(_menu[i]).Calls(target, handler);
            item.Wire?.Invoke(targets, _menu[i]);
            if (item.CountsTowardAdverts)
                counted.Add(_menu[i]);
            if (item.Bound is { } action)
                keys.Bind(_menu[i], action, item.Keys[1..]);
        }
        _screen.AddComponent(keys);

        scene.Services.Get<PracticeWatch>().Watch(_practiceCounts, _known, _score);

        // The full-window dialogs lie over the banner strip too, so their scrim dims the banner as well.
        _dialogs = new GameObject("dialogs") { Layer = Layers.Dialogs };
        _dialogList = [final, reset, options];
        foreach (var dialog in _dialogList)
            _dialogs.Add(dialog.Overlay);
        scene.Services.Get<Narrator>().Watch(_word1, _word2, (_success.Panel, _success.Kind), (_fail.Panel, _fail.Kind), _award, _awardName);

        // Presses that count toward the next interstitial: the controls that are not answers, Quit or the reset dialog.
        ads.CountsTowardAdverts([.. counted, .. _games.Pressed]);
        // An interstitial's action keeps clear of the controls pressed most often in play.
        if (scene.Services.Find<IAdNetwork>() is HouseAdNetwork house)
            house.ActionKeepsClearOf = [_synonym, _antonym];

        // The sound's position; a shown object so that the tag lookup finds it.
        _camera = Ui.Box("mainCamera", tag: "MainCamera");
        quiz.inter = ads.ControllerObject;
        _adCurtain = ads.Curtain;

        Roots = [_screen, _dialogs, _camera, _signInNotices, .. ads.Roots];
    }

    public IReadOnlyList<GameObject> Roots { get; }

    private Feedback AddFeedback(string name, Tone fill, Picture icon, string text)
    {
        var panel = _screen.Add(Ui.Box(name, fill, radius: 0.25f));
        var feedback = new Feedback(panel,
            panel.Add(Ui.Box(name + ".icon", Palette.White, icon)),
            panel.Add(Ui.Label(name + ".text", text, 42, Palette.White, TextAlign.Left, bold: true)),
            // The pair's kind, shown while the outcome is kept up for the player.
            panel.Add(Ui.Label(name + ".kind", "", 24, Palette.White, TextAlign.Left, bold: true)));
        feedback.Kind.SetActive(false);
        feedback.Kind.Measured = true;
        panel.SetActive(false);
        return feedback;
    }
}
