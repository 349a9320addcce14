namespace Verbelle.Platform;

/// <summary>
/// Values that outlive a scene reload but not the process. One instance per runtime,
/// so a test starts a fresh "process" by making a new runtime.
/// </summary>
public sealed class ProcessValues
{
    public int zcore;
    public int adNumber;
    public int word;
}
