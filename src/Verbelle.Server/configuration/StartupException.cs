namespace Verbelle.Server.Configuration;

/// <summary>A reason the server cannot start, said to the operator in one line.</summary>
public sealed class StartupException(string message) : Exception(message);
