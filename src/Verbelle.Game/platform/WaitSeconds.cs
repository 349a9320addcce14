namespace Verbelle.Platform;

/// <summary>Yielded by a continuation to wait on the engine's clock before its next step.</summary>
public sealed record WaitSeconds(double Seconds);
