/*
 * Gives the scripts one shared object whose methods turn plain text arguments into the support
 * SDK's config records and forward them. Each forwarding method reads Sdk at the moment of the
 * call, so a replaced SDK takes effect from the next call, even for callers holding an older
 * instance. One lock guards both the instance and the SDK reference, but it is released before the
 * SDK method runs.
 */
namespace Framework.Managers;

/// <summary>In-app customer support for the scripts, each operation one call of the support SDK.</summary>
public sealed class AIhelpService
{
    public const string BotStoryNode = "LoginIssues";
    public const string FaqWelcome = "How can we help you, ?";
    public const string ConversationWelcome = "How can we help you?";

    private static readonly object Gate = new();
    private static AIhelpService? _instance;
    /// <summary>
    /// Starts as the logging SDK and the setter refuses null, so a call made before any replacement
    /// still has a target.
    /// </summary>
    private static IAIhelpSdk _sdk = new AIhelpSdk();

    public string serverId = "1";

    private AIhelpService() { }

    public static AIhelpService Instance
    {
        get
        {
            lock (Gate) return _instance ??= new AIhelpService();
        }
    }

    /// <summary>The support SDK in use; the composition root may put another in before first use.</summary>
    public static IAIhelpSdk Sdk
    {
        get { lock (Gate) return _sdk; }
        set { lock (Gate) _sdk = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    /// <summary>The app key is not needed by the SDK: it identifies the app by domain and app id.</summary>
    public void Initialize(string appkey, string domain, string appId) => Sdk.Init(domain, appId);

    public void postInitSetting() { }

    public void SetName(string game_name) { }

    public void ShowFAQs() =>
        Sdk.ShowAllFAQSections(new AIhelpFaqConfig(AIhelpContactButton.Always,
            new AIhelpConversationConfig(AIhelpConversationIntent.HumanSupport, FaqWelcome)));

    public void ShowElva(string playerName, string playerUid, string serverId, string showConversationFlag)
    {
        DDebug.Log("aihelp:" + playerName);
        // With the default SDK this is recorded as "conversation: BotSupport at LoginIssues with
        // human button"; the empty welcome text adds nothing.
        Sdk.ShowConversation(new AIhelpConversationConfig(AIhelpConversationIntent.BotSupport,
            StoryNode: BotStoryNode, AlwaysShowHumanSupportButtonInBotPage: true));
    }

    public void ShowConversation(string userID) =>
        Sdk.ShowConversation(new AIhelpConversationConfig(AIhelpConversationIntent.HumanSupport, ConversationWelcome));

    public void UpdateUserInfo(string uid, string playerName, string serverId, string userTag, string customData)
    {
        DDebug.Log("AIHelp UpdateUserInfo uid " + uid + "playerName " + playerName + "serverId " + serverId + " userTag " + userTag);
        DDebug.Log("AIHelp UpdateUserInfo customData " + customData);
        // The serverId parameter hides the field of that name, so the caller's value is sent. For
        // example, 7, Ann, 2, vip and {} are recorded as "user: 7 Ann server 2 tags vip data {}
        // synced".
        Sdk.UpdateUserInfo(new AIhelpUserConfig(uid, playerName, serverId, userTag, customData), syncCrmInfo: true);
    }

    public void ResetUserInfo() => Sdk.ResetUserInfo();

    public void SetSDKLanguage(string lang) => Sdk.UpdateSDKLanguage(lang);

    public void ShowURL(string url) => Sdk.ShowUrl(url);

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            _instance = null;
            _sdk = new AIhelpSdk();
        }
    }
}
