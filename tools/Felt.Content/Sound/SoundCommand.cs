namespace Felt.Content.Sound;

/// <summary>
/// <c>sound --out content/sounds/game</c>: synthesises the game's sound effects and the lobby music
/// loop as 16-bit mono WAV at 44.1 kHz. Every sound is a recipe of oscillators, noise and envelopes
/// below; the noise has a fixed seed, so the same program writes the same files.
/// </summary>
internal static class SoundCommand
{
    public const string Usage = "sound --out <folder for the game's sounds>";
    private const int Rate = 44100;

    public static int Run(string[] args)
    {
        if (args.Length != 2 || args[0] != "--out")
        {
            Console.Error.WriteLine("usage: Felt.Content " + Usage);
            return 2;
        }
        Directory.CreateDirectory(args[1]);
        foreach (var (name, make) in Recipes) Wav.Write(Path.Combine(args[1], name + ".wav"), make(), Rate);
        Console.WriteLine("sound: " + Recipes.Length + " sounds in " + args[1]);
        return 0;
    }

    private static readonly (string Name, Func<float[]> Make)[] Recipes =
    [
        ("deal", Deal), ("chip", Chip), ("check", Check), ("fold", Fold), ("win", Win),
        ("turn", Turn), ("click", Click), ("tick", Tick), ("lobby_music", LobbyMusic),
    ];

    private static float[] Buffer(double seconds) => new float[(int)(seconds * Rate)];

    /// <summary>A card sliding over felt: band-passed noise with a quick rise and a longer fall.</summary>
    private static float[] Deal()
    {
        var b = Buffer(0.16); var noise = new Noise(1); var filter = new BandPass(2600, 0.8);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (double)Rate;
            var env = Math.Min(1, t / 0.012) * Math.Exp(-t / 0.045);
            b[i] = (float)(filter.Next(noise.Next()) * env * 1.6);
        }
        return b;
    }

    /// <summary>Clay chips: three short bright clicks with inharmonic partials, a few milliseconds apart.</summary>
    private static float[] Chip()
    {
        var b = Buffer(0.22); var noise = new Noise(2);
        double[] starts = [0, 0.035, 0.075]; double[] pitch = [3150, 2870, 3420];
        for (var k = 0; k < starts.Length; k++)
        {
            var gain = 1.0 - k * 0.25;
            for (var i = (int)(starts[k] * Rate); i < b.Length; i++)
            {
                var t = i / (double)Rate - starts[k];
                var env = Math.Exp(-t / 0.012);
                if (env < 1e-4) break;
                var tone = Math.Sin(2 * Math.PI * pitch[k] * t) * 0.6 + Math.Sin(2 * Math.PI * pitch[k] * 1.53 * t) * 0.3;
                b[i] += (float)((tone + noise.Next() * 0.5) * env * 0.55 * gain);
            }
        }
        return b;
    }

    /// <summary>Two knuckle knocks on the table: low thumps with a little noise.</summary>
    private static float[] Check()
    {
        var b = Buffer(0.3); var noise = new Noise(3); var low = new LowPass(900);
        foreach (var start in new[] { 0.0, 0.11 })
        {
            for (var i = (int)(start * Rate); i < b.Length; i++)
            {
                var t = i / (double)Rate - start;
                var env = Math.Exp(-t / 0.025);
                if (env < 1e-4) break;
                var f = 140 + 80 * Math.Exp(-t / 0.01);
                b[i] += (float)((Math.Sin(2 * Math.PI * f * t) * 0.9 + low.Next(noise.Next()) * 0.6) * env * 0.8);
            }
        }
        return b;
    }

    /// <summary>Cards tossed away: a falling filtered swish.</summary>
    private static float[] Fold()
    {
        var b = Buffer(0.32); var noise = new Noise(4);
        var filter = new BandPass(1800, 0.7);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (double)Rate;
            filter.SetCentre(2200 - 1500 * t / 0.32);
            var env = Math.Sin(Math.PI * Math.Min(1, t / 0.32)) * Math.Exp(-t / 0.2);
            b[i] = (float)(filter.Next(noise.Next()) * env * 1.3);
        }
        return b;
    }

    /// <summary>A win: a rising major arpeggio of soft bells, then the chord ringing out.</summary>
    private static float[] Win()
    {
        var b = Buffer(1.4);
        double[] notes = [523.25, 659.25, 783.99, 1046.5];
        for (var k = 0; k < notes.Length; k++) Bell(b, k * 0.09, notes[k], 0.28, 0.6);
        Bell(b, 0.4, 1318.5, 0.18, 0.5);
        return b;
    }

    /// <summary>Your turn: a two-note chime, up a fifth.</summary>
    private static float[] Turn()
    {
        var b = Buffer(0.7);
        Bell(b, 0, 880, 0.35, 0.25);
        Bell(b, 0.12, 1318.5, 0.35, 0.35);
        return b;
    }

    /// <summary>A button press: a very short high tick.</summary>
    private static float[] Click()
    {
        var b = Buffer(0.05); var noise = new Noise(5);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (double)Rate;
            var env = Math.Exp(-t / 0.006);
            b[i] = (float)((Math.Sin(2 * Math.PI * 1900 * t) * 0.7 + noise.Next() * 0.2) * env * 0.7);
        }
        return b;
    }

    /// <summary>The timer's last seconds: a dry wooden tick.</summary>
    private static float[] Tick()
    {
        var b = Buffer(0.06);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (double)Rate;
            b[i] = (float)(Math.Sin(2 * Math.PI * 1200 * t) * Math.Exp(-t / 0.008) * 0.6);
        }
        return b;
    }

    /// <summary>
    /// The lobby loop: 16 beats at 96 bpm over four chords (I-vi-IV-V in C), soft detuned pads, a round
    /// bass and a quiet bell melody. Every voice ends inside the loop, so it repeats without a click.
    /// </summary>
    private static float[] LobbyMusic()
    {
        const double beat = 60.0 / 96; const int beats = 16;
        var b = Buffer(beat * beats);
        double[][] chords = [[261.63, 329.63, 392.00], [220.00, 261.63, 329.63], [174.61, 220.00, 261.63], [196.00, 246.94, 293.66]];
        double[] bass = [65.41, 55.00, 87.31, 98.00];
        for (var c = 0; c < 4; c++)
        {
            var start = c * 4 * beat; var length = 4 * beat;
            foreach (var f in chords[c]) Pad(b, start, length, f, 0.07);
            for (var k = 0; k < 4; k++) Bass(b, start + k * beat, beat * 0.9, bass[c], k % 2 == 0 ? 0.22 : 0.14);
        }
        double[] melody = [659.25, 783.99, 659.25, 587.33, 523.25, 659.25, 587.33, 523.25, 440.00, 523.25, 587.33, 523.25, 493.88, 587.33, 783.99, 659.25];
        for (var k = 0; k < melody.Length; k++) Bell(b, k * beat + 0.02, melody[k], 0.09, 0.5 * beat * 2);
        var peak = b.Max(MathF.Abs);
        if (peak > 0.9f) for (var i = 0; i < b.Length; i++) b[i] *= 0.9f / peak;
        return b;
    }

    private static void Bell(float[] b, double start, double freq, double gain, double decay)
    {
        for (var i = (int)(start * Rate); i < b.Length; i++)
        {
            var t = i / (double)Rate - start;
            var env = Math.Min(1, t / 0.004) * Math.Exp(-t / decay);
            if (env < 1e-4 && t > 0.01) break;
            var s = Math.Sin(2 * Math.PI * freq * t) + 0.35 * Math.Sin(2 * Math.PI * freq * 2.01 * t) * Math.Exp(-t / (decay * 0.4)) + 0.12 * Math.Sin(2 * Math.PI * freq * 3.98 * t) * Math.Exp(-t / (decay * 0.2));
            b[i] += (float)(s * env * gain);
        }
    }

    private static void Pad(float[] b, double start, double length, double freq, double gain)
    {
        var from = (int)(start * Rate); var to = Math.Min(b.Length, (int)((start + length) * Rate));
        for (var i = from; i < to; i++)
        {
            var t = i / (double)Rate - start;
            var env = Math.Min(1, t / 0.25) * Math.Min(1, (length - t) / 0.25);
            var s = Math.Sin(2 * Math.PI * freq * t) + Math.Sin(2 * Math.PI * freq * 1.004 * t) * 0.8 + Math.Sin(2 * Math.PI * freq * 2 * t) * 0.15;
            b[i] += (float)(s * env * gain);
        }
    }

    private static void Bass(float[] b, double start, double length, double freq, double gain)
    {
        var from = (int)(start * Rate); var to = Math.Min(b.Length, (int)((start + length) * Rate));
        for (var i = from; i < to; i++)
        {
            var t = i / (double)Rate - start;
            var env = Math.Min(1, t / 0.01) * Math.Exp(-t / 0.35) * Math.Min(1, (length - t) / 0.02);
            b[i] += (float)((Math.Sin(2 * Math.PI * freq * t) + 0.3 * Math.Sin(2 * Math.PI * freq * 2 * t)) * env * gain);
        }
    }
}

/// <summary>White noise from a fixed seed.</summary>
internal sealed class Noise(int seed)
{
    private readonly Random _random = new(seed);
    public double Next() => _random.NextDouble() * 2 - 1;
}

/// <summary>A one-pole low pass.</summary>
internal sealed class LowPass(double cutoff)
{
    private readonly double _a = 1 - Math.Exp(-2 * Math.PI * cutoff / 44100);
    private double _y;
    public double Next(double x) => _y += _a * (x - _y);
}

/// <summary>A two-pole resonant band pass (state variable filter) whose centre may move.</summary>
internal sealed class BandPass(double centre, double damping)
{
    private double _f = 2 * Math.Sin(Math.PI * centre / 44100);
    private double _low, _band;
    public void SetCentre(double hz) => _f = 2 * Math.Sin(Math.PI * Math.Max(40, hz) / 44100);
    public double Next(double x)
    {
        _low += _f * _band;
        var high = x - _low - damping * _band;
        _band += _f * high;
        return _band;
    }
}

internal static class Wav
{
    public static void Write(string path, float[] samples, int rate)
    {
        using var file = File.Create(path);
        using var w = new BinaryWriter(file);
        var dataBytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32000));
    }
}
