namespace Gloam.Engine;

/// <summary>
/// How a line is shown: every level reaches the log file; the console leaves out <see cref="Normal"/> lines unless
/// asked to be verbose. <see cref="Report"/> is what the player asked for (a route's result, an audition).
/// </summary>
public enum LogLevel { Normal, Error, Warning, Report }
