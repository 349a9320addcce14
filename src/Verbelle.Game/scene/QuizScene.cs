/*
 * Builds the quiz screen's object tree, ties each control to its handlers and hands the ready tree
 * to the layout. Build makes the wordsPics component first and fills its fields as it creates the
 * objects they point to, so later steps can rely on what earlier ones stored. The private helpers
 * each return a hidden panel; the three dialog helpers also hand out the component that shows or
 * hides it, which Build adds to the screen. Objects are found again by name in QuizLayout, so a
 * name given here must match the one placed there. Only the two sound clips and the counts outlive
 * a call.
 */
using Verbelle.Ads;
using Verbelle.Platform;
using Verbelle.Quiz;

namespace Verbelle.Scene;

/// <summary>
/// The one screen of the game: its objects and their wiring. Where each goes is <see cref="QuizLayout"/>'s business.
/// Which control calls which handler is decided here, not in the handlers: each answer
/// control calls its answer handler and then <c>showAd</c>, so interstitials are paced by answers.
/// </summary>
public static class QuizScene
{
    /// <summary>
    /// Sizes the quiz's array here and the loop in QuizLayout that stretches background0 to
    /// background12 over the whole view.
    /// </summary>
    public const int BackgroundCount = 13;
    /// <summary>
    /// Sizes the badge row, the award medals and the loops that place them. Raising it needs an
    /// entry more in Art.Badges and Art.Medals, which are indexed with no bounds check, and a
    /// change to QuizLayout.BadgeSize, which writes its 12 gaps and 13 badges as plain numbers: at
    /// a width of 492 that gives (492 - 102) / 13 = 30.
    /// </summary>
    public const int BadgeCount = 13;

    /// <summary>Above the banner, below the interstitial and its curtain.</summary>
    public const int DialogLayer = 20;

    public static readonly SoundClip SuccessClip = new("success");
    public static readonly SoundClip FailClip = new("fail");

    /// <summary>
    /// Returns the root objects, and on the way sets the scene's layout and registers the narrator
    /// with its services. Call order inside matters: whatever is wired to an object must come after
    /// the line that creates it.
    /// </summary>
    public static IReadOnlyList<GameObject> Build(SceneContext scene)
    {
        var screen = Ui.Box("screen");
        var quiz = new wordsPics { successSound = SuccessClip, failSound = FailClip };
        screen.AddComponent(quiz);

        quiz.backgrounds = new GameObject[BackgroundCount];
        for (var i = 0; i < BackgroundCount; i++)
        {
            // Entries 10 to 12 exist only to be hidden; none of them is ever shown.
            var picture = i < Art.Skies.Count ? Art.Skies[i] : null;
            // The backgrounds are laid over one another at full size, so just the first starts
            // active; an index past the end of Art.Skies gets a box with no picture.
            var bg = screen.Add(Ui.Box($"background{i}", Rgba.FromHex(0xFFFFFF), picture));
            bg.SetActive(i == 0);
            quiz.backgrounds[i] = bg;
        }

        var titleChip = screen.Add(Ui.Box("titleChip", Palette.Chip, radius: 0.5f));
        titleChip.Add(Ui.Label("title", "Verbelle", 38, Palette.Ink, bold: true));

        var soundToggle = screen.Add(Ui.Box("soundToggle"));
        // The two sound buttons share one spot and the M key, so they take turns: the screen opens
        // with muteButton shown and soundButton hidden.
        quiz.muteButton = soundToggle.Add(Ui.IconButton("muteButton", Palette.Chip, Art.Speaker, "M", "Sound is on: press to turn it off", Key.M));
        quiz.soundButton = soundToggle.Add(Ui.IconButton("soundButton", Palette.Chip, Art.SpeakerOff, "M", "Sound is off: press to turn it on", Key.M));
        quiz.soundButton.SetActive(false);
        Ui.ControlOf(quiz.muteButton).Calls(quiz, nameof(wordsPics.muteSound));
        Ui.ControlOf(quiz.soundButton).Calls(quiz, nameof(wordsPics.playSound));

        var scoreChip = screen.Add(Ui.Box("scoreChip", Palette.Chip, radius: 0.5f));
        quiz.score = scoreChip.Add(Ui.Label("score", "Your Score: 0", 26, Palette.Ink, bold: true));
        var signInNotices = SignInNotice.Build(out var signInNotice);
        var signedOut = new SignInNotice { notice = signInNotice };
        screen.AddComponent(signedOut);
        // Needs the notice component made just above, and its result is kept because these
        // controls are also counted toward adverts further down.
        var gamesServiceControls = GamesServiceControls.Add(screen, signedOut);

        quiz.alphaBadges = new GameObject[BadgeCount];
        for (var i = 0; i < BadgeCount; i++)
        {
            var x = 24 + (i * 38.5f);
            var badge = screen.Add(Ui.Box($"badge{i}", Emblems.Color(i).WithAlpha(0.2f), Art.Badges[i]));
            // A badge does nothing when pressed; it says what it is on hover and focus.
            // The thirteen are one Tab stop, with the arrow keys from badge to badge.
            badge.AddComponent(new Control { Description = Emblems.Describe(i), FocusGroup = "badges" });
            quiz.alphaBadges[i] = badge;
        }

        var card = screen.Add(Ui.Box("card", Palette.Card, radius: 0.12f));
        card.Add(Ui.Label("prompt", "Synonyms or antonyms?", 22, Palette.InkSoft));
        quiz.word1 = card.Add(Ui.Label("word1", "", 56, Palette.Ink, bold: true));
        card.Add(Ui.Label("and", "and", 24, Palette.InkSoft));
        quiz.word2 = card.Add(Ui.Label("word2", "", 56, Palette.Ink, bold: true));

        var popupSwitch = new PanelSwitch();
        screen.AddComponent(popupSwitch);
        quiz.awardwin = screen.Add(Ui.Box("awardwin", Palette.Gold, Art.AwardPanel, 0.25f));
        quiz.awardwin.Add(Ui.Label("awardHeading", "You earned:", 22, Palette.Ink, TextAlign.Left));
        quiz.awardName = quiz.awardwin.Add(Ui.Label("awardName", "", 36, Palette.Ink, TextAlign.Left, bold: true));
        quiz.awards = new GameObject[BadgeCount];
        for (var i = 0; i < BadgeCount; i++)
        {
            var medal = quiz.awardwin.Add(Ui.Box($"award{i}", Rgba.FromHex(0xFFFFFF), Art.Medals[i]));
            // The layout puts all the medals in the same 80 by 80 square, so they start hidden and
            // the panel has room for one at a time.
            medal.SetActive(false);
            quiz.awards[i] = medal;
        }
        var closeAward = quiz.awardwin.Add(Ui.SmallButton("awardClose", Palette.CloseChip, "×", 32, Palette.Ink, "Esc", HintPlacement.Below, Key.Escape));
        quiz.awardwin.SetActive(false);
        // The medals are listed along with their panel because each has an active flag of its own:
        // hiding the panel alone would leave the last medal on, to turn up again with the next
        // award.
        popupSwitch.targets = [quiz.awardwin, .. quiz.awards];
        Ui.ControlOf(closeAward).Calls(popupSwitch, nameof(PanelSwitch.hide));

        // Both outcomes and the award panel are given the same rectangle by
        // QuizLayout.RightColumn, which is why all three start hidden.
        quiz.success = screen.Add(FeedbackPanel("success", Palette.Right, Art.Check, "Correct!"));
        quiz.fail = screen.Add(FeedbackPanel("fail", Palette.Wrong, Art.Cross, "Not quite"));
        // Index 2 is the kind label, counting the order in which FeedbackPanel adds its children:
        // icon 0, text 1, kind 2. Adding a child before it there would shift this.
        quiz.successKind = quiz.success.Children[2];
        quiz.failKind = quiz.fail.Children[2];
        var misses = new MissTracker { quiz = quiz };
        screen.AddComponent(misses);

        var synonym = screen.Add(Ui.Button("synonymButton", Palette.Synonym, "Synonym", 36, Palette.White, "S  ←", Key.S, Key.Left));
        var antonym = screen.Add(Ui.Button("antonymButton", Palette.Antonym, "Antonym", 36, Palette.White, "A  →", Key.A, Key.Right));
        // Tab starts at the answers, what the screen is for.
        Ui.ControlOf(synonym).TabOrder = Ui.ControlOf(antonym).TabOrder = -1;
        // The misses are noted first, while the pair answered is still the one on screen.
        Ui.ControlOf(synonym).Calls(misses, nameof(MissTracker.synonym)).Calls(quiz, nameof(wordsPics.Synonym)).Calls(quiz, nameof(wordsPics.showAd));
        Ui.ControlOf(antonym).Calls(misses, nameof(MissTracker.antonym)).Calls(quiz, nameof(wordsPics.Antonym)).Calls(quiz, nameof(wordsPics.showAd));

        // Comes before the menu, since the third menu button calls a handler on the advert
        // controller made here.
        var ads = AdScene.Build(scene);
        // Built early because the menu's Reset button needs openReset; the dialog itself joins the
        // dialogs layer further down.
        var resetDialog = ResetDialog(quiz, misses, out var openReset);
        screen.AddComponent(openReset);

        // The menu row ends above the banner strip at the bottom, key hints included.
        string[] menu = ["Rate", "More", "Vantrel", "Reset", "Quit"];
        // Position carries meaning in this menu. The switch below picks the handler by index,
        // index 4 is Quit, and the advert wiring takes entries 0 to 2. The caption also makes the
        // object's name, so "Rate" becomes menuRate, which QuizLayout.Menu must list too: a name
        // it lacks is never placed.
        var menuButtons = new GameObject[menu.Length];
        for (var i = 0; i < menu.Length; i++)
        {
            var isQuit = i == 4;
            var button = screen.Add(Ui.SmallButton($"menu{menu[i]}", Palette.Chip, menu[i], 24, Palette.Ink,
                isQuit ? "Ctrl+Q" : null, HintPlacement.Below, isQuit ? [new KeyChord(Key.Q, Ctrl: true)] : []));
            menuButtons[i] = button;
            var control = Ui.ControlOf(button);
            // The last arm catches index 4, Quit, and would also catch any entry added after it.
            _ = i switch
            {
                0 => control.Calls(quiz, nameof(wordsPics.rate)),
                1 => control.Calls(quiz, nameof(wordsPics.more)),
                2 => control.Calls(ads.Controller, nameof(testGPGMenu.vantrelClick)),
                3 => control.Calls(openReset, nameof(PanelSwitch.show)),
                _ => control.Calls(quiz, nameof(wordsPics.quit)),
            };
        }

        var options = OptionsDialog(out var optionsPanel);
        screen.AddComponent(optionsPanel);
        // Kept out of the menu array, yet QuizLayout places it among the menu's buttons, just
        // before Quit.
        var openOptions = screen.Add(Ui.SmallButton("optionsButton", Palette.Chip, "Options", 24, Palette.Ink, "P", HintPlacement.Below, Key.P));
        Ui.ControlOf(openOptions).Calls(optionsPanel, nameof(OptionsPanel.show));

        // The full-window dialogs lie over the banner strip too, so their scrim dims the banner as well.
        var dialogs = new GameObject("dialogs") { Layer = DialogLayer };
        quiz.finalSuccess = dialogs.Add(FinalSuccessPanel(out var closeFinal));
        screen.AddComponent(closeFinal);
        dialogs.Add(resetDialog);
        dialogs.Add(options);
        // Takes the objects themselves, so it has to follow the lines that fill these quiz fields;
        // any earlier and it would be given nulls.
        scene.Services.With(new Narrator(quiz.word1, quiz.word2, quiz.success, quiz.fail, quiz.awardwin, quiz.awardName));

        // Presses that count toward the next interstitial: the controls that are not answers, Quit or the reset dialog.
        ads.CountsTowardAdverts([quiz.muteButton, quiz.soundButton, menuButtons[0], menuButtons[1], menuButtons[2], .. gamesServiceControls]);
        ads.Controller.vantrelAd = menuButtons[2];

        // The sound's position; a shown object so that the tag lookup finds it.
        var camera = Ui.Box("mainCamera", tag: "MainCamera");
        quiz.inter = ads.ControllerObject;

        // Must come last: the layout's constructor indexes every descendant by name at this
        // moment, so an object added later would never be placed, and of two with the same name
        // just the first is. The sign-in notices are returned as a root but not given to the
        // layout.
        scene.Layout = new QuizLayout([screen, dialogs, camera, .. ads.Roots]);
        return [screen, dialogs, camera, signInNotices, .. ads.Roots];
    }

    /// <summary>
    /// The suffixes are what QuizLayout looks for, as in success.icon, success.text and
    /// success.kind, and Build relies on the order the children are added in.
    /// </summary>
    private static GameObject FeedbackPanel(string name, Tone fill, Picture icon, string text)
    {
        var panel = Ui.Box(name, fill, radius: 0.25f);
        panel.Add(Ui.Box(name + ".icon", Palette.White, icon));
        panel.Add(Ui.Label(name + ".text", text, 42, Palette.White, TextAlign.Left, bold: true));
        // The pair's kind, shown while the outcome is kept up for the player.
        var kind = panel.Add(Ui.Label(name + ".kind", "", 24, Palette.White, TextAlign.Left, bold: true));
        // Switched apart from the panel: while it is off the layout gives the outcome's text the
        // panel's full height, and once it is on the text moves up to make room.
        kind.SetActive(false);
        panel.SetActive(false);
        return panel;
    }

    private static GameObject FinalSuccessPanel(out PanelSwitch close)
    {
        var overlay = Ui.Box("finalSuccess", Palette.Scrim);
        overlay.Modal = true;
        var panel = overlay.Add(Ui.Box("finalPanel", Palette.Panel, Art.FinalPanel, 0.08f));
        panel.Add(Ui.Box("trophy", Palette.Gold, Art.Trophy));
        panel.Add(Ui.Label("finalTitle", "All 1000 pairs!", 44, Palette.Ink, bold: true));
        panel.Add(Ui.Label("finalLine1", "Every synonym and antonym", 24, Palette.InkSoft));
        panel.Add(Ui.Label("finalLine2", "is yours. Your Score: 5000", 24, Palette.InkSoft));
        var keep = panel.Add(Ui.Button("finalClose", Palette.Synonym, "Keep playing", 30, Palette.White, "Esc", Key.Escape));
        // The target is the overlay, not the inner panel, so the scrim goes away together with the
        // dialog.
        close = new PanelSwitch { targets = [overlay] };
        Ui.ControlOf(keep).Calls(close, nameof(PanelSwitch.hide));
        overlay.SetActive(false);
        return overlay;
    }

    /// <summary>
    /// Returns the hidden overlay and hands out the component that opens and closes it. The row
    /// buttons are made with empty captions and passed to that component.
    /// </summary>
    private static GameObject OptionsDialog(out OptionsPanel options)
    {
        var overlay = Ui.Box("optionsDialog", Palette.Scrim);
        overlay.Modal = true;
        var panel = overlay.Add(Ui.Box("optionsPanel", Palette.Panel, radius: 0.06f));
        panel.Add(Ui.Label("optionsTitle", "Options", 36, Palette.Ink, bold: true));
        options = new OptionsPanel { panel = overlay };
        (string Name, string Handler, Key Key)[] rows =
        [
            ("optionTextSize", nameof(OptionsPanel.textSize), Key.D1),
            ("optionContrast", nameof(OptionsPanel.contrast), Key.D2),
            ("optionMotion", nameof(OptionsPanel.motion), Key.D3),
            ("optionReadAloud", nameof(OptionsPanel.readAloud), Key.D4),
            ("optionKeepOutcome", nameof(OptionsPanel.keepOutcome), Key.D5),
        ];
        var buttons = new GameObject[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            // The digit follows the row's index, '1' for row 0 up to '5' for row 4, and must agree
            // with the key in the same row. It holds for nine rows at most: index 9 would give
            // ':'.
            var hint = ((char)('1' + i)).ToString();
            buttons[i] = panel.Add(Ui.SmallButton(rows[i].Name, Palette.Chip, "", 26, Palette.Ink, hint, HintPlacement.Left, rows[i].Key));
            Ui.ControlOf(buttons[i]).Calls(options, rows[i].Handler);
        }
        // Matched by position, so reordering the rows means reordering these five assignments as
        // well.
        options.textSizeButton = buttons[0];
        options.contrastButton = buttons[1];
        options.motionButton = buttons[2];
        options.readAloudButton = buttons[3];
        options.keepOutcomeButton = buttons[4];
        var close = panel.Add(Ui.Button("optionsClose", Palette.Synonym, "Close", 30, Palette.White, "Esc", Key.Escape));
        Ui.ControlOf(close).Calls(options, nameof(OptionsPanel.hide));
        panel.Add(Ui.Label("optionsVersion", BuildVersion.Heading, 17, Palette.InkSoft));
        overlay.SetActive(false);
        return overlay;
    }

    private static GameObject ResetDialog(wordsPics quiz, MissTracker misses, out PanelSwitch open)
    {
        var overlay = Ui.Box("resetDialog", Palette.Scrim);
        overlay.Modal = true;
        var panel = overlay.Add(Ui.Box("resetPanel", Palette.Panel, radius: 0.08f));
        panel.Add(Ui.Label("resetTitle", "Wipe all progress?", 36, Palette.Ink, bold: true));
        panel.Add(Ui.Label("resetLine1", "Your score, badges and awards", 23, Palette.InkSoft));
        panel.Add(Ui.Label("resetLine2", "are deleted for good.", 23, Palette.InkSoft));
        var cancel = panel.Add(Ui.Button("resetCancel", Palette.Chip, "Keep", 30, Palette.Ink, "Esc", Key.Escape));
        // Has no key and no hint, unlike Keep, which answers to Escape, so no shortcut leads
        // straight to wiping the progress.
        var confirm = panel.Add(Ui.Button("resetConfirm", Palette.Danger, "Wipe", 30, Palette.White, null));
        // One switch serves both directions: the menu's Reset button calls its show, and both
        // buttons in the dialog call its hide.
        open = new PanelSwitch { targets = [overlay] };
        Ui.ControlOf(cancel).Calls(open, nameof(PanelSwitch.hide));
        // Chained in this order: the dialog closes, the miss tracker is wiped, then the quiz is
        // reset.
        Ui.ControlOf(confirm).Calls(open, nameof(PanelSwitch.hide)).Calls(misses, nameof(MissTracker.wipe)).Calls(quiz, nameof(wordsPics.reset));
        overlay.SetActive(false);
        return overlay;
    }
}
