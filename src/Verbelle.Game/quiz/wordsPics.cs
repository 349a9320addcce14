using System.Collections;
using System.Globalization;
using Verbelle.Ads;
using Verbelle.Platform;
using Verbelle.Progression;
using Verbelle.Settings;

namespace Verbelle.Quiz;

/// <summary>
/// The quiz screen: draws an unsolved pair, shows its words in random order, scores the answer,
/// gives feedback and moves on 0.3 s later; also the sound switch and the menu actions.
/// Every operation is virtual, and the steps call each other virtually.
/// </summary>
public partial class wordsPics : Component
{
    public const int MaxTotal = 5000;
    public const double ReplayDelaySeconds = 0.3;
    public const string SynonymTag = "synonym";
    public const string AntonymTag = "Antonym";

    public GameObject word1 = null!;
    public GameObject word2 = null!;
    public GameObject score = null!;
    public int number;
    public int number2;

    /// <summary>Process-wide; declared with the class and used by nothing.</summary>
    public int word { get => Process.word; set => Process.word = value; }

    /// <summary>Process-wide: the total as the last <see cref="create"/> computed it.</summary>
    public int zcore { get => Process.zcore; set => Process.zcore = value; }

    public int globalNumber;
    public int monkey;
    public GameObject finalSuccess = null!;
    public SoundClip successSound = null!;
    public SoundClip failSound = null!;
    public GameObject fail = null!;
    public GameObject success = null!;
    public GameObject inter = null!;
    public GameObject[] backgrounds = [];

    /// <summary>Process-wide: answers counted since the last interstitial request.</summary>
    public int adNumber { get => Process.adNumber; set => Process.adNumber = value; }

    private QuizProcess? _process;

    /// <summary>This process's values of the controller, found once per controller.</summary>
    private QuizProcess Process => _process ??= Runtime.Process.Once(nameof(QuizProcess), static () => new QuizProcess());

    public GameObject muteButton = null!;
    public GameObject soundButton = null!;
    public GameObject[] awards = [];
    public GameObject awardwin = null!;
    public GameObject awardName = null!;
    public GameObject[] alphaBadges = [];
    public List<List<string>> words;
    private int[] _pairValues = [];

    public wordsPics()
    {
        words = [];
    }

    private IIntStore Store => Runtime.Store;

    public virtual void Synonym() => Answer(SynonymTag);

    public virtual void Antonym() => Answer(AntonymTag);

    public virtual void showAd()
    {
        if (adNumber < 20)
            return;
        Runtime.FindWithTag("interstitial")!.GetComponent<testGPGMenu>()!.showInterstitial();
        adNumber = 0;
    }

    public virtual void muteSound()
    {
        soundButton.SetActive(true);
        muteButton.SetActive(false);
        Store.Write(SaveKeys.Volume, 0);
    }

    public virtual void playSound()
    {
        soundButton.SetActive(false);
        muteButton.SetActive(true);
        Store.Write(SaveKeys.Volume, 1);
    }

    public virtual IEnumerator waitReplay()
    {
        yield return new WaitSeconds(ReplayDelaySeconds);
        fail.SetActive(false);
        success.SetActive(false);
        replay();
    }

    /// <summary>The start-up sequence: first-launch defaults, the saved sound state, the first replay.</summary>
    protected internal override void OnScreenStart()
    {
        if (Store.Read(SaveKeys.FirstPlay) != 1)
        {
            Store.Write(SaveKeys.Volume, 1);
            Store.Write(SaveKeys.FirstPlay, 1);
        }
        if (Store.Read(SaveKeys.Volume) == 0)
            muteSound();
        if (Store.Read(SaveKeys.Volume) == 1)
            playSound();
        replay();
    }

    public virtual void create()
    {
        // The store and random source are fetched once: this runs a thousand reads or more per call.
        var store = Store;
        var random = Runtime.Services.Random;
        var count = words.Count;
        if (_pairValues.Length != count)
            _pairValues = new int[count];
        var total = 0;
        for (var i = 0; i < count; i++)
            total += _pairValues[i] = store.Read(SaveKeys.Pair(i));
        zcore = total;

        var index = random.Range(0, count);
        if (total != MaxTotal)
        {
            while (true)
            {
                // Nothing writes the store in between, so the value just read stands for the key:
                // with one pair left this loop draws about a thousand times.
                if (_pairValues[index] != 5)
                    break;
                index = random.Range(0, count);
                if (total > MaxTotal - 1)
                    break;
            }
        }
        globalNumber = index;

        number = random.Range(0, 2);
        Runtime.Services.Log.Log(number.ToString(CultureInfo.InvariantCulture));
        if (number == 1)
            number2 = 0;
        if (number == 0)
            number2 = 1;

        var pair = words[globalNumber];
        word1.Require<TextLabel>().text = pair[number];
        word2.Require<TextLabel>().text = pair[number2];
    }

    /// <summary>The score bands step (see <see cref="ScoreBands"/>): backgrounds, badges and the award for the saved total.</summary>
    public virtual void Backgrounds()
    {
        ScoreBands.Apply(Store, backgrounds, alphaBadges, awardName, awards, awardwin);
        // The next sky is drawn ahead only once the score is a few right answers from it.
        var near = BandTable.PointsToNextSky(Store.Read(SaveKeys.Score)) <= SkyDrawnAheadWithin;
        foreach (var sky in backgrounds)
        {
            if (sky.GetComponent<Image>() is { } image)
                image.DrawnAhead = near;
        }
    }

    /// <summary>How near, in points, the score is to the next sky when it starts being drawn ahead: three right answers.</summary>
    public const int SkyDrawnAheadWithin = 15;

    public virtual void rate() => Runtime.Services.Urls.Open(StoreLinks.GamePage(Runtime.Services.Settings.AppStoreHost));

    public virtual void more() => Runtime.Services.Urls.Open(StoreLinks.MakerPage(Runtime.Services.Settings.AppStoreHost));

    public virtual void reset()
    {
        Store.DeleteAll();
        // The wiped store holds no points, so the process-wide total is 0 as well; left stale,
        // the fresh screen would celebrate a completed game the player no longer has.
        zcore = 0;
        Runtime.RequestReload();
    }

    public virtual void quit() => Runtime.Quit();

    public virtual void replay()
    {
        if (zcore > MaxTotal - 1 && monkey == 0)
        {
            finalSuccess.SetActive(true);
            monkey = 1;
        }
        create();
        Store.Write(SaveKeys.Score, zcore);
        score.Require<TextLabel>().text = string.Create(CultureInfo.InvariantCulture, $"Your Score: {zcore}");
        Backgrounds();
    }

    /// <summary>The table fill: runs when the component is created, before the screen starts.</summary>
    protected internal override void OnCreated()
    {
        var cells = WordPairRows.Cells;
        for (var row = 0; row < WordPairRows.Count; row++)
        {
            string[] entry = [cells[row * 3], cells[(row * 3) + 1], cells[(row * 3) + 2]];
            words.Add(new List<string>(entry));
        }
    }

    private void Answer(string rightTag)
    {
        // A kept outcome ends on the next answer key or click, which is not an answer itself.
        if (OutcomeHeld)
        {
            next();
            return;
        }
        adNumber += 1;
        if (words[globalNumber][2] == rightTag)
        {
            Store.Write(SaveKeys.Pair(globalNumber), 5);
            success.SetActive(true);
            Feedback(successSound);
        }
        if (words[globalNumber][2] != rightTag)
        {
            fail.SetActive(true);
            Feedback(failSound);
        }
    }

    private void Feedback(SoundClip clip)
    {
        var camera = Runtime.FindWithTag("MainCamera")!;
        Runtime.Services.Sound.PlayOnce(clip, camera.WorldCenter, PlaybackVolume.Of(Runtime));
        if (KeepsOutcome)
            Hold();
        else
            StartContinuation(waitReplay());
    }
}
