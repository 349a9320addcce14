namespace Verbelle.Quiz;

/// <summary>
/// The quiz controller's values that outlive a scene reload but not the process: one instance per
/// engine, so a reload's new controller sees what the old one left.
/// </summary>
public sealed class QuizProcess
{
    /// <summary>The total as the last replay computed it.</summary>
    public int zcore;

    /// <summary>Answers counted toward the next interstitial.</summary>
    public int adNumber;

    /// <summary>Declared with the controller and used by nothing.</summary>
    public int word;
}
