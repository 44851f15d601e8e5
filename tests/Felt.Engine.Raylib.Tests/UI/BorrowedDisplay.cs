/*
 * Forwards size, input, frame and screenshot calls to the wrapped display, but gives fixed answers
 * about focus, minimising and closing and drops frame-rate changes and disposal, so a world sees
 * an open, focused window whatever the real one reports.
 */
namespace Felt.Engine.Raylib.Tests.UI;

/// <summary>The window's display lent to a world: the fixture, not the world, closes it.</summary>
internal sealed class BorrowedDisplay(RaylibDisplay display) : IDisplayBackend
{
    private readonly IDisplayBackend _d = display;
    public int Width => _d.Width;
    public int Height => _d.Height;
    public float Dpi => _d.Dpi;
    public bool CloseRequested => false;
    public bool Focused => true;
    public bool Minimized => false;
    public IInputBackend? Input => _d.Input;
    public void PollInput() => _d.PollInput();
    public IRenderer BeginFrame(Color32 clear) => _d.BeginFrame(clear);
    public void EndFrame() => _d.EndFrame();
    public void SetTargetFrameRate(int fps) { }
    public bool SaveScreenshot(string pngPath) => _d.SaveScreenshot(pngPath);
    public void Dispose() { }
}
