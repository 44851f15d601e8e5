/// <summary>
/// Enumerated messages of the framework's UI, sent on <see cref="Framework.Messenger"/>; scripts name
/// them "CoreMessages.OpenWindowSound" (the type lies in the global namespace so that name is its full name).
/// </summary>
public enum CoreMessages
{
    OpenWindowSound = 0,
    CloseWindowSound = 1,
}
