using Felt.Engine;
using Felt.Framework.Tests.Shell;

namespace Felt.Framework.Tests.Pools;

/// <summary>A shell world with the log switch on and fresh pool singletons.</summary>
internal sealed class PoolWorld : IDisposable
{
    public PoolWorld()
    {
        GameManager.ObjectPool.ResetForTests();
        GameManager.SingletonParent.ResetForTests();
        SG.ResourceManager.ResetForTests();
        W = new ShellWorld();
        W.Android.Answer("getOpenLog", "true");
    }

    public ShellWorld W { get; }

    /// <summary>A live template "Card" with one child; as a captured <see cref="Template"/> when asked.</summary>
    public EngineObject Prefab(bool asTemplate, bool active = true)
    {
        var card = new SceneObject("Card");
        new SceneObject("Face").Transform.SetParent(card.Transform);
        card.SetActive(active);
        if (!asTemplate) return card;
        var template = Template.Capture(card);
        EngineObject.DestroyNow(card);
        return template;
    }

    public int Warnings(string text) => W.Log.Count(l => l.Kind == LogKind.Warning && l.Text == text);
    public int Errors(string text) => W.Log.Count(l => l.Kind == LogKind.Error && l.Text == text);

    public void Dispose()
    {
        W.Dispose();
        GameManager.ObjectPool.ResetForTests();
        GameManager.SingletonParent.ResetForTests();
        SG.ResourceManager.ResetForTests();
    }
}
