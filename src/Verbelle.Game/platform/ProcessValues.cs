namespace Verbelle.Platform;

/// <summary>
/// Values that outlive a scene reload but not the process. One instance per runtime,
/// so a test starts a fresh "process" by making a new runtime.
/// </summary>
#pragma warning disable IDE1006, CA1051 // the names the quiz controller's wiring uses
public sealed class ProcessValues
{
    public int zcore;
    public int adNumber;
    public int word;
}
