namespace Veltaro.Desktop.Cli;

/// <summary>
/// Input from the user (flags, the settings file, a script) that cannot be used. The message is shown as it
/// stands, without a stack trace, and the app exits with <see cref="ExitCodes.BadInput"/>.
/// </summary>
public sealed class UsageException(string message) : Exception(message);
