using Felt.Engine;

namespace Framework.Managers;

/// <summary>
/// A request to another app, built from Android's standard intent fields. The static bridge carries
/// no object handles, so the intent is held here and crosses whole when the current activity starts it.
/// </summary>
public sealed class AndroidIntent
{
    public const string ClassName = "android.content.Intent";

    // Values of the standard Intent constants.
    public const string ACTION_SEND = "android.intent.action.SEND";
    public const string EXTRA_TEXT = "android.intent.extra.TEXT";
    public const string EXTRA_STREAM = "android.intent.extra.STREAM";

    private readonly List<KeyValuePair<string, string>> _extras = [];

    public string Action { get; private set; } = string.Empty;

    public string Type { get; private set; } = string.Empty;

    public IReadOnlyList<KeyValuePair<string, string>> Extras => _extras;

    public AndroidIntent SetAction(string action)
    {
        Action = action;
        return this;
    }

    public AndroidIntent PutExtra(string name, string value)
    {
        _extras.Add(new(name, value));
        return this;
    }

    public AndroidIntent PutExtra(string name, AndroidUri value) => PutExtra(name, value.Text);

    public AndroidIntent SetType(string type)
    {
        Type = type;
        return this;
    }
}

/// <summary>An address in Android's own form, as "android.net.Uri" parses it.</summary>
public readonly record struct AndroidUri(string Text)
{
    public const string ClassName = "android.net.Uri";

    public static AndroidUri Parse(string text) => new(AndroidBridge.CallStatic<string>(ClassName, "parse", text) ?? text);
}

/// <summary>The app's current activity, as the engine's Android player exposes it.</summary>
public static class AndroidPlayer
{
    public const string ActivityClass = "android.app.Activity";

    /// <summary>Starts <paramref name="intent"/>: its action, type, and extras as names and values of equal length.</summary>
    public static void StartActivity(AndroidIntent intent)
    {
        var extras = intent.Extras;
        var names = new string[extras.Count];
        var values = new string[extras.Count];
        for (var i = 0; i < extras.Count; i++)
        {
            names[i] = extras[i].Key;
            values[i] = extras[i].Value;
        }
        AndroidBridge.CallStatic(ActivityClass, "startActivity", intent.Action, intent.Type, names, values);
    }
}
