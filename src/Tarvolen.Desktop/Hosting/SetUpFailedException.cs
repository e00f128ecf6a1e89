namespace Tarvolen.Desktop.Hosting;

/// <summary>A mode could not build its scene (a stage that cannot be laid out, say); the message is the line to print.</summary>
public sealed class SetUpFailedException(string message) : Exception(message);
