namespace Felt.Scripting;

/// <summary>A script error reaching the host: its message carries the Lua message and, for errors raised while running, the "stack traceback:".</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message)
        : base(message)
    {
    }

    public ScriptException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
