/*
 * Checks that pointer clicks made through the X server reach a UI button by way of the real window
 * and its input. The test borrows the fixture's display on the window thread, builds a world whose
 * one button covers the whole window, and has FakeMouse press and release over it between runs of
 * frames. A listener counts the clicks, and that count must equal the number sent.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Felt.Engine.UI;
using Rl = Raylib_cs.Raylib;
using Xunit;

namespace Felt.Engine.Raylib.Tests.UI;

// Clicks sent to the X server as a person or a tool makes them, between two frames: a press and
// its release often land in one event poll, and every one must still count.
[Collection(WindowCollection.Name)]
public sealed unsafe class ClickWindowTests(WindowFixture window)
{
    /// <summary>Fake pointer input through the X test extension, on a connection of its own.</summary>
    private sealed class FakeMouse : IDisposable
    {
        private readonly IntPtr _x11, _xtst, _display;
        private readonly delegate* unmanaged<IntPtr, int, int, int, ulong, int> _motion;
        private readonly delegate* unmanaged<IntPtr, uint, int, ulong, int> _button;
        private readonly delegate* unmanaged<IntPtr, int> _flush;

        public FakeMouse()
        {
            _x11 = NativeLibrary.Load("libX11.so.6");
            _xtst = NativeLibrary.Load("libXtst.so.6");
            // A null name makes Xlib take the server from the native DISPLAY variable, which the
            // fixture sets when it starts Xvfb, so the events go to the window's own server.
            _display = ((delegate* unmanaged<sbyte*, IntPtr>)NativeLibrary.GetExport(_x11, "XOpenDisplay"))(null);
            _motion = (delegate* unmanaged<IntPtr, int, int, int, ulong, int>)NativeLibrary.GetExport(_xtst, "XTestFakeMotionEvent");
            _button = (delegate* unmanaged<IntPtr, uint, int, ulong, int>)NativeLibrary.GetExport(_xtst, "XTestFakeButtonEvent");
            _flush = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(_x11, "XSync");
        }

        public void MoveTo(int x, int y)
        {
            // Screen -1 means the screen the pointer is on; x and y count from the root window's
            // corner, which is why the test adds the window's position.
            _motion(_display, -1, x, y, 0);
            Sync();
        }

        public void Click(int holdMs)
        {
            _button(_display, 1, 1, 0);
            // With 0, press and release leave in one sync; with 2, the press is delivered first
            // and the release follows after the sleep, still before the next frame, because the
            // same thread runs the frames.
            if (holdMs > 0)
            {
                Sync();
                Thread.Sleep(holdMs);
            }
            _button(_display, 1, 0, 0);
            Sync();
        }

        /// <summary>
        /// XSync sends the buffered requests and waits until the server has handled them; the 0
        /// keeps events already queued.
        /// </summary>
        private void Sync() => ((delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(_x11, "XSync"))(_display, 0);

        public void Dispose()
        {
            ((delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(_x11, "XCloseDisplay"))(_display);
            // Freed only after the connection is closed, since XCloseDisplay lives in libX11.
            NativeLibrary.Free(_xtst);
            NativeLibrary.Free(_x11);
        }
    }

    [SkippableTheory]
    [InlineData(0)]
    [InlineData(2)]
    public void Quick_clicks_between_frames_all_count(int holdMs)
    {
        Skip.If(window.Unavailable is not null, window.Unavailable);
        Skip.IfNot(NativeLibrary.TryLoad("libXtst.so.6", out var xtst), "libXtst.so.6 is not installed (.ci/run installs libxtst6)");
        NativeLibrary.Free(xtst);
        var clicks = window.WithDisplay(d =>
        {
            var data = Path.Combine(Path.GetTempPath(), "felt-clicks-" + Guid.NewGuid().ToString("N"));
            try
            {
                using var world = new World(new WorldOptions { DataPath = data, Display = new BorrowedDisplay(d), Clock = new FixedStepClock(0.02) });
                world.Start();
                var canvas = new SceneObject(world, "Canvas");
                canvas.AddComponent<UICanvas>();
                canvas.AddComponent<UIHitTester>();
                var events = new SceneObject(world, "Events");
                events.AddComponent<UIEventHub>();
                events.AddComponent<DefaultPointerModule>();
                var r = UIRect.Create("Button", canvas.Transform);
                r.AnchorMin = r.AnchorMax = Vector2.Zero;
                r.Pivot = Vector2.Zero;
                r.SizeDelta = new Vector2(d.Width, d.Height);
                r.Owner.AddComponent<UIImage>();
                var button = r.Owner.AddComponent<UIButton>();
                var count = 0;
                button.OnClick.AddListener(() => count++);
                using var mouse = new FakeMouse();
                var at = Rl.GetWindowPosition();
                mouse.MoveTo((int)at.X + 200, (int)at.Y + 200);
                // Lets the layout settle and the pointer move arrive before the first press.
                for (var i = 0; i < 5; i++) world.RunFrame();
                for (var i = 0; i < 8; i++)
                {
                    mouse.Click(holdMs);
                    for (var f = 0; f < 30; f++) world.RunFrame();
                }
                return count;
            }
            finally
            {
                // The world is already disposed here, as its using scope ends with the try block.
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        });
        Assert.Equal(8, clicks);
    }
}
