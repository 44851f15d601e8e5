namespace Felt.DevServer.Game;

/// <summary>Misbehaviour the game server can be switched to, so clients can be tested against it.</summary>
public enum FaultMode
{
    /// <summary>Normal service.</summary>
    None,

    /// <summary>Nothing is written any more (no seed, answers or chat); what clients send is still read.</summary>
    Silence,

    /// <summary>Every open connection is closed at once, and new ones right after they are accepted.</summary>
    Drop,

    /// <summary>One frame with a header that is not hex is sent to every connection, and in place of every answer.</summary>
    Garbage,

    /// <summary>Like <see cref="Garbage"/>, but the frame is well formed and its body is not zlib.</summary>
    BadZlib,
}

public static class FaultModes
{
    /// <summary>Reads a mode by its name, any case ("silence", "badzlib"); numbers are not names.</summary>
    public static bool TryParse(string? text, out FaultMode mode)
    {
        mode = FaultMode.None;
        return !string.IsNullOrEmpty(text) && char.IsLetter(text[0]) && Enum.TryParse(text, ignoreCase: true, out mode) && Enum.IsDefined(mode);
    }

    public static string Name(FaultMode mode) => mode.ToString().ToLowerInvariant();
}
