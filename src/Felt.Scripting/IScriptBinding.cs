namespace Felt.Scripting;

/// <summary>A registry reference held by a binding; the environment invalidates all of them when it is disposed.</summary>
internal interface IScriptBinding
{
    void Invalidate();
}
