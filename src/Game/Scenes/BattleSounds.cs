using Artillery.Engine.Audio;

namespace Artillery.Game;

/// <summary>
/// The battle's clips, synthesised by our own code the first time they are asked for: the gun's shot,
/// a shell bursting on armour and on earth, the shell's whizz, a tank's and a car's engine, and the base siren.
/// Loops join without a step at their wrap; one-shots rise from and fall back to silence.
/// </summary>
public static class BattleSounds
{
    public const int Rate = AudioSystem.SampleRate;

    private static readonly Lazy<AudioClip> ShotClip = new(BuildShot);
    private static readonly Lazy<AudioClip> EnemyHitClip = new(BuildEnemyHit);
    private static readonly Lazy<AudioClip> GroundHitClip = new(BuildGroundHit);
    private static readonly Lazy<AudioClip> WhizzClip = new(BuildWhizz);
    private static readonly Lazy<AudioClip> TankEngineClip = new(BuildTankEngine);
    private static readonly Lazy<AudioClip> CarEngineClip = new(BuildCarEngine);
    private static readonly Lazy<AudioClip> SirenClip = new(BuildSiren);

    public static AudioClip Shot => ShotClip.Value;
    public static AudioClip EnemyHit => EnemyHitClip.Value;
    public static AudioClip GroundHit => GroundHitClip.Value;
    public static AudioClip Whizz => WhizzClip.Value;
    public static AudioClip TankEngine => TankEngineClip.Value;
    public static AudioClip CarEngine => CarEngineClip.Value;
    public static AudioClip Siren => SirenClip.Value;

    /// <summary>Every clip with the file name it is rendered to.</summary>
    public static IEnumerable<(string Name, AudioClip Clip)> All =>
    [
        ("shot", Shot), ("impact-enemy", EnemyHit), ("impact-ground", GroundHit), ("whizz-loop", Whizz),
        ("engine-tank-loop", TankEngine), ("engine-car-loop", CarEngine), ("siren-loop", Siren),
    ];

    /// <summary>Synthesises every clip now (start-up), so the first shot does not pay for it.</summary>
    public static void Warm()
    {
        foreach (var _ in All)
        {
        }
    }

    private static AudioClip BuildShot()
    {
        const float len = 0.8f;
        var n = (int)(len * Rate);
        var x = new float[n];
        var noise = new Noise(101);
        var crack = new Svf();
        var bite = new Svf();
        var ring = new Svf();
        var rumble = new Svf();
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var w = noise.Next();
            // The muzzle's crack: a burst of noise centred in the 1-4 kHz band, peaking after a millisecond and over in a few tens.
            var onset = 1f - MathF.Exp(-t / 0.0006f);
            var c = crack.Band(w, 2200f, 0.7f) * MathF.Exp(-t / 0.03f) * onset;
            var b = bite.Band(w, 3400f, 1.2f) * MathF.Exp(-t / 0.012f) * onset;
            // The blast's ring as it spreads, a little lower and longer.
            var r = ring.Band(w, 1300f, 1.1f) * MathF.Exp(-t / 0.09f);
            // Weight underneath, well below the crack: a short falling thump and a rumble.
            var f = 60f + 70f * MathF.Exp(-t / 0.03f);
            phase += f / Rate;
            var thump = MathF.Sin(2f * MathF.PI * (float)phase) * MathF.Exp(-t / 0.07f) * onset;
            var low = rumble.Low(w, 140f, 0.7f) * MathF.Exp(-t / 0.25f);
            x[i] = 3.2f * c + 2.4f * b + 1.6f * r + 0.2f * thump + 0.3f * low;
        }
        return OneShot("Shot", x, 0.9f);
    }

    private static AudioClip BuildEnemyHit()
    {
        const float len = 1.3f;
        var n = (int)(len * Rate);
        var x = new float[n];
        var noise = new Noise(202);
        var burst = new Svf();
        ReadOnlySpan<float> partials = [523f, 1187f, 1723f, 2410f, 3320f];
        ReadOnlySpan<float> decays = [0.32f, 0.22f, 0.16f, 0.11f, 0.08f];
        ReadOnlySpan<float> levels = [0.35f, 0.3f, 0.22f, 0.16f, 0.1f];
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var clang = 0f;
            for (var k = 0; k < partials.Length; k++)
                clang += levels[k] * MathF.Sin(2f * MathF.PI * partials[k] * t + k) * MathF.Exp(-t / decays[k]);
            var b = burst.Low(noise.Next(), 400f + 2600f * MathF.Exp(-t / 0.12f), 0.8f) * MathF.Exp(-t / 0.18f);
            var thump = MathF.Sin(2f * MathF.PI * (55f + 40f * MathF.Exp(-t / 0.04f)) * t) * MathF.Exp(-t / 0.2f);
            x[i] = 0.9f * clang + 1.2f * b + 0.5f * thump;
        }
        return OneShot("ImpactEnemy", x, 0.85f);
    }

    private static AudioClip BuildGroundHit()
    {
        const float len = 1.4f;
        var n = (int)(len * Rate);
        var x = new float[n];
        var noise = new Noise(303);
        var body = new Svf();
        var dirt = new Svf();
        double phase = 0;
        var patter = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            phase += (36f + 50f * MathF.Exp(-t / 0.05f)) / Rate;
            var thump = MathF.Sin(2f * MathF.PI * (float)phase) * MathF.Exp(-t / 0.26f);
            var w = noise.Next();
            var b = body.Low(w, 260f + 1600f * MathF.Exp(-t / 0.08f), 0.7f) * MathF.Exp(-t / 0.28f);
            // Clods falling back: sparse soft ticks while the dust settles.
            if (t > 0.12f && t < 0.9f && noise.Unit() < 0.0012f)
                patter = 0.5f * MathF.Exp(-(t - 0.12f) / 0.35f);
            patter *= 0.995f;
            var d = dirt.Band(w * patter, 1400f, 1.5f);
            x[i] = 0.7f * thump + 2.2f * b + 0.8f * d;
        }
        return OneShot("ImpactGround", x, 0.85f);
    }

    private static AudioClip BuildWhizz()
    {
        const float loopLen = 1f;
        var n = (int)(loopLen * Rate);
        var x = Looped(n, (count) =>
        {
            var y = new float[count];
            var noise = new Noise(404);
            var air = new Svf();
            var hiss = new Svf();
            for (var i = 0; i < count; i++)
            {
                var t = (float)i / Rate;
                // 1250 Hz with a 4 Hz flutter: whole cycles in the loop, so the whistle joins by itself.
                var whistle = MathF.Sin(2f * MathF.PI * (1250f * t - 30f / (2f * MathF.PI * 4f) * MathF.Cos(2f * MathF.PI * 4f * t)));
                var w = noise.Next();
                y[i] = 0.8f * air.Band(w, 2200f, 1.8f) + 0.25f * hiss.Band(w, 5200f, 1.2f) + 0.18f * whistle;
            }
            return y;
        });
        return Loop("WhizzLoop", x, 0.75f);
    }

    private static AudioClip BuildTankEngine()
    {
        const float loopLen = 2f;
        var n = (int)(loopLen * Rate);
        var x = Looped(n, count =>
        {
            var y = new float[count];
            var noise = new Noise(505);
            var tone = new Svf();
            var rumble = new Svf();
            var clank = new Svf();
            const float fire = 24f;
            var tick = 0f;
            for (var i = 0; i < count; i++)
            {
                var t = (float)i / Rate;
                // A diesel's firing: a pulse train of 24 Hz, darkened; each stroke a little uneven.
                var cyc = fire * t;
                var ph = cyc - MathF.Floor(cyc);
                var stroke = 0.85f + 0.15f * MathF.Sin(2f * MathF.PI * 0.5f * t) + 0.1f * noise.Next();
                var pulse = MathF.Exp(-ph * 9f) * stroke;
                var w = noise.Next();
                var body = tone.Low(pulse - 0.11f + 0.15f * w, 900f, 0.9f);
                var low = rumble.Low(w, 90f, 0.7f);
                // Track links: nine soft ticks a second.
                var tk = 9f * t;
                if (tk - MathF.Floor(tk) < 9f / Rate)
                    tick = 1f;
                tick *= 0.993f;
                var links = clank.Band(w * tick, 2600f, 2.5f);
                y[i] = 1.0f * body + 1.0f * low + 0.5f * links;
            }
            return y;
        });
        return Loop("EngineTankLoop", x, 0.7f);
    }

    private static AudioClip BuildCarEngine()
    {
        const float loopLen = 2f;
        var n = (int)(loopLen * Rate);
        var x = Looped(n, count =>
        {
            var y = new float[count];
            var noise = new Noise(606);
            var exhaust = new Svf();
            var tone = new Svf();
            const float fire = 70f;
            for (var i = 0; i < count; i++)
            {
                var t = (float)i / Rate;
                // A small petrol engine: brighter firing harmonics and a buzzing exhaust.
                var h = 0f;
                for (var k = 1; k <= 24; k++)
                    h += MathF.Sin(2f * MathF.PI * fire * k * t + 0.7f * k * k) / k;
                var cyc = fire * t;
                var ph = cyc - MathF.Floor(cyc);
                var w = noise.Next();
                var buzz = exhaust.Band(w * (0.4f + MathF.Exp(-ph * 6f)), 700f, 1.4f);
                y[i] = 0.6f * tone.Low(h, 3000f, 0.8f) + 1.0f * buzz;
            }
            return y;
        });
        return Loop("EngineCarLoop", x, 0.6f);
    }

    private static AudioClip BuildSiren()
    {
        // One rise and fall every 3 s; both rotors turn whole cycles in the loop (2100 and 3150), so it joins exactly.
        const float period = 3f;
        var n = (int)(period * Rate);
        var x = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var cycles = 700.0 * t - 180.0 * period / (2 * Math.PI) * Math.Sin(2 * Math.PI * t / period);
            var a = 2 * Math.PI * (cycles - Math.Floor(cycles));
            var b = 2 * Math.PI * (cycles * 1.5 - Math.Floor(cycles * 1.5));
            var v = Math.Sin(a) + 0.35 * Math.Sin(2 * a) + 0.18 * Math.Sin(3 * a) + 0.08 * Math.Sin(4 * a)
                + 0.5 * (Math.Sin(b) + 0.3 * Math.Sin(2 * b));
            // The tone swells a little as it climbs.
            x[i] = (float)(v * (0.8 + 0.2 * Math.Sin(2 * Math.PI * t / period - Math.PI / 2)));
        }
        return Loop("SirenLoop", x, 0.6f);
    }

    /// <summary>
    /// Makes a loop of <paramref name="n"/> frames from a longer take: its start is blended with what
    /// follows its end, so the last frame leads straight into the first.
    /// </summary>
    private static float[] Looped(int n, Func<int, float[]> take)
    {
        var fade = Rate / 5;
        var y = take(n + fade);
        var x = new float[n];
        Array.Copy(y, x, n);
        for (var i = 0; i < fade; i++)
        {
            var w = (float)i / fade;
            x[i] = y[i] * w + y[n + i] * (1f - w);
        }
        return x;
    }

    private static AudioClip OneShot(string name, float[] x, float peak)
    {
        // A soft start and a faded end: no click at either.
        var rise = Rate / 1000;
        for (var i = 0; i < rise && i < x.Length; i++)
            x[i] *= (float)i / rise;
        var fall = Rate * 40 / 1000;
        for (var i = 0; i < fall && i < x.Length; i++)
            x[x.Length - 1 - i] *= (float)i / fall;
        return Normalised(name, x, peak);
    }

    private static AudioClip Loop(string name, float[] x, float peak)
    {
        // Lopsided waveforms leave an offset; a constant shift keeps the wrap continuous.
        var mean = 0.0;
        foreach (var v in x)
            mean += v;
        mean /= Math.Max(1, x.Length);
        for (var i = 0; i < x.Length; i++)
            x[i] -= (float)mean;
        return Normalised(name, x, peak);
    }

    private static AudioClip Normalised(string name, float[] x, float peak)
    {
        var max = 0f;
        foreach (var v in x)
            max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f)
        {
            var k = peak / max;
            for (var i = 0; i < x.Length; i++)
                x[i] *= k;
        }
        return new AudioClip(name, 1, Rate, x);
    }

    /// <summary>Seeded white noise in −1..1, the same on every run.</summary>
    private struct Noise
    {
        private uint _s;

        public Noise(uint seed) => _s = seed * 2654435761u + 1u;

        public float Next() => Unit() * 2f - 1f;

        public float Unit()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return (_s >> 8) * (1f / 16777216f);
        }
    }

    /// <summary>A state-variable filter (trapezoidal), for the low- and band-pass colouring of the synthesis.</summary>
    private sealed class Svf
    {
        private float _ic1, _ic2;

        public float Low(float x, float cutoff, float q) => Run(x, cutoff, q).Low;

        public float Band(float x, float centre, float q) => Run(x, centre, q).Band;

        private (float Low, float Band) Run(float x, float cutoff, float q)
        {
            var g = MathF.Tan(MathF.PI * Math.Clamp(cutoff, 10f, Rate * 0.45f) / Rate);
            var k = 1f / q;
            var a1 = 1f / (1f + g * (g + k));
            var v3 = x - _ic2;
            var v1 = a1 * _ic1 + g * a1 * v3;
            var v2 = _ic2 + g * v1;
            _ic1 = 2f * v1 - _ic1;
            _ic2 = 2f * v2 - _ic2;
            return (v2, v1);
        }
    }
}
