namespace Velmo.Engine;

/// <summary>
/// A file that does not hold what the game needs. Its message says which file and why, so the log and the screen
/// show the message alone; any other exception is a fault, logged with its trace.
/// </summary>
public class BadDataException(string message) : Exception(message);
