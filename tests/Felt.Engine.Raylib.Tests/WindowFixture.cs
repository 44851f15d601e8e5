using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using StbImageSharp;

namespace Felt.Engine.Raylib.Tests;

/// <summary>
/// One real window for the whole test class, on a thread of its own (its GL context lives there).
/// Without a display it starts a private Xvfb server; without either, <see cref="Unavailable"/> says why.
/// </summary>
public sealed partial class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private Process? _xvfb;
    private RaylibDisplay? _display;

    public WindowFixture()
    {
        Unavailable = EnsureDisplay();
        _thread = new Thread(Loop) { IsBackground = true, Name = "window" };
        _thread.Start();
        if (Unavailable != null) return;
        try
        {
            Run(() =>
            {
                _display = new RaylibDisplay(new RaylibDisplayOptions
                {
                    Title = "Felt renderer tests",
                    FontPath = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf"),
                });
                return 0;
            });
        }
        catch (Exception e)
        {
            Unavailable = "the window could not be opened: " + e.Message;
        }
    }

    /// <summary>Why no window tests can run here; null when they can.</summary>
    public string? Unavailable { get; }

    public T Run<T>(Func<T> action)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(action()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    /// <summary>Draws one frame on the window thread and returns what it showed.</summary>
    public Frame Draw(Color32 clear, Action<RaylibDisplay> draw) => Run(() =>
    {
        var d = _display!;
        d.BeginFrame(clear);
        draw(d);
        d.EndFrame();
        var path = Path.Combine(Path.GetTempPath(), "felt-frame-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            if (!d.SaveScreenshot(path)) throw new InvalidOperationException("no frame to save");
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
            return new Frame(image.Width, image.Height, image.Data);
        }
        finally
        {
            File.Delete(path);
        }
    });

    public T WithDisplay<T>(Func<RaylibDisplay, T> action) => Run(() => action(_display!));

    private void Loop()
    {
        foreach (var action in _work.GetConsumingEnumerable()) action();
    }

    private string? EnsureDisplay()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var psi = new ProcessStartInfo("Xvfb", "-displayfd 1 -noreset -screen 0 1920x1080x24 -nolisten tcp")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            _xvfb = Process.Start(psi)!;
            _xvfb.ErrorDataReceived += (_, _) => { };
            _xvfb.BeginErrorReadLine();
            var line = _xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
            if (string.IsNullOrWhiteSpace(line)) return "Xvfb did not report a display number";
            var display = ":" + line.Trim();
            // The native window code reads the process environment, not .NET's copy of it.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            SetEnv("DISPLAY", display, 1);
            return null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "no display and no Xvfb (apt-get install xvfb)";
        }
        catch (TimeoutException)
        {
            return "Xvfb did not start";
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc.so.6", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    public void Dispose()
    {
        if (_display != null) Run(() => { _display.Dispose(); return 0; });
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        if (_xvfb != null)
        {
            // The display is gone with its server: the next fixture must start its own.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            UnsetEnv("DISPLAY");
        }
        _xvfb?.Dispose();
    }
}

/// <summary>An RGB picture of one frame, rows from the top.</summary>
public sealed class Frame(int width, int height, byte[] rgb)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    public Color32 this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 3;
            return new Color32(rgb[i], rgb[i + 1], rgb[i + 2]);
        }
    }

    /// <summary>Pixels in the rectangle that are within <paramref name="tolerance"/> of <paramref name="c"/> on every channel.</summary>
    public int Count(RectInt area, Color32 c, int tolerance = 8)
    {
        var n = 0;
        for (var y = area.Y; y < area.Y + area.Height; y++)
        {
            for (var x = area.X; x < area.X + area.Width; x++)
            {
                if (Near(this[x, y], c, tolerance)) n++;
            }
        }
        return n;
    }

    public static bool Near(Color32 a, Color32 b, int tolerance = 8) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
