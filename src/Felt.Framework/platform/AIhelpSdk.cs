using Felt.Engine;

namespace Framework.Managers;

/// <summary>Where a support screen starts.</summary>
public enum AIhelpConversationIntent
{
    BotSupport,
    HumanSupport,
}

/// <summary>When the FAQ screens offer the contact entry.</summary>
public enum AIhelpContactButton
{
    Never,
    OnlyInAnswerPage,
    Always,
}

/// <summary>How a support conversation opens.</summary>
public sealed record AIhelpConversationConfig(
    AIhelpConversationIntent Intent,
    string WelcomeMessage = "",
    string StoryNode = "",
    bool AlwaysShowHumanSupportButtonInBotPage = false);

/// <summary>How the FAQ list opens, and the conversation its contact entry leads to.</summary>
public sealed record AIhelpFaqConfig(AIhelpContactButton ContactButton, AIhelpConversationConfig Conversation);

/// <summary>The player as the support back office sees them.</summary>
public sealed record AIhelpUserConfig(string UserId, string UserName, string ServerId, string UserTags, string CustomData);

/// <summary>The entry points of the customer-support SDK.</summary>
public interface IAIhelpSdk
{
    void Init(string domain, string appId);

    void ShowAllFAQSections(AIhelpFaqConfig config);

    void ShowConversation(AIhelpConversationConfig config);

    void UpdateUserInfo(AIhelpUserConfig user, bool syncCrmInfo);

    void ResetUserInfo();

    void UpdateSDKLanguage(string language);

    void ShowUrl(string url);
}

/// <summary>
/// The desktop build's support SDK: no support screens exist here, so each request is written to the
/// engine log and kept, in order, for whoever inspects the session.
/// </summary>
public sealed class AIhelpSdk : IAIhelpSdk
{
    private readonly object _gate = new();
    private readonly List<string> _requests = [];

    public string Domain { get; private set; } = string.Empty;

    public string AppId { get; private set; } = string.Empty;

    public AIhelpUserConfig? User { get; private set; }

    public string Language { get; private set; } = string.Empty;

    /// <summary>Each request as "operation: details", oldest first.</summary>
    public IReadOnlyList<string> Requests
    {
        get { lock (_gate) return [.. _requests]; }
    }

    public void Init(string domain, string appId)
    {
        Domain = domain;
        AppId = appId;
        Record("init: " + domain + " " + appId);
    }

    public void ShowAllFAQSections(AIhelpFaqConfig config) =>
        Record("faq: contact " + config.ContactButton + ", " + Describe(config.Conversation));

    public void ShowConversation(AIhelpConversationConfig config) => Record("conversation: " + Describe(config));

    public void UpdateUserInfo(AIhelpUserConfig user, bool syncCrmInfo)
    {
        User = user;
        Record("user: " + user.UserId + " " + user.UserName + " server " + user.ServerId + " tags " + user.UserTags + " data " + user.CustomData + (syncCrmInfo ? " synced" : ""));
    }

    public void ResetUserInfo()
    {
        User = null;
        Record("user reset");
    }

    public void UpdateSDKLanguage(string language)
    {
        Language = language;
        Record("language: " + language);
    }

    public void ShowUrl(string url) => Record("url: " + url);

    private static string Describe(AIhelpConversationConfig c) =>
        c.Intent + (c.StoryNode.Length > 0 ? " at " + c.StoryNode : "") +
        (c.AlwaysShowHumanSupportButtonInBotPage ? " with human button" : "") +
        (c.WelcomeMessage.Length > 0 ? ", welcome \"" + c.WelcomeMessage + "\"" : "");

    private void Record(string request)
    {
        lock (_gate) _requests.Add(request);
        EngineLog.Info("[support] " + request);
    }
}
