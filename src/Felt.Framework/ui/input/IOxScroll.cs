using Felt.Engine;

namespace Framework.UI;

/// <summary>A scroll area that takes the drags of one direction from the objects inside it.</summary>
public interface IOxScroll
{
    SceneObject ReturnGo();
    int GetLayer();
    /// <summary>0 horizontal, 1 vertical.</summary>
    int GetDirection();
    bool IsActiveAndEnabled();
}
