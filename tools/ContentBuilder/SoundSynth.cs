/*
 * Renders JSON sound recipes into 16-bit WAV bytes kept in memory. FromContent goes through the
 * recipe folder and gives each file's text to Render, which checks the rate and calls Sound for
 * each entry. Sound mixes tones or noise into a float buffer, shapes it with Envelope and hands it
 * to AudioClip.EncodeWav16. Recipe faults travel up as exceptions, which FromContent turns into
 * error strings, so a broken file loses its own bundle while the rest still render.
 */
using System.Text.Json;
using Platform;

namespace ContentBuilder;

/// <summary>
/// Makes WAV files from sound recipes, the same bytes on every run. A recipe file
/// <c>CONTENT/Sounds/&lt;bundle&gt;.json</c> holds <c>{"rate": 22050, "sounds": [...]}</c>; each sound has a
/// <c>name</c> (the WAV "&lt;name&gt;.wav" of that bundle), <c>seconds</c>, either <c>tones</c> (frequencies in Hz,
/// summed) or <c>noise</c> with a <c>seed</c>, linear <c>attack</c> and <c>release</c> in seconds, a peak
/// <c>gain</c>, and <c>stereo</c> (tones spread between the channels; noise decorrelated).
/// </summary>
public static class SoundSynth
{
    public const string RecipeFolder = "Sounds";

    /// <summary>
    /// The key is the lower-cased file name. A missing folder gives an empty result and no error,
    /// so content without sounds is valid.
    /// </summary>
    public static Dictionary<string, IReadOnlyList<KeyValuePair<string, byte[]>>> FromContent(string contentRoot, List<string> errors)
    {
        var result = new Dictionary<string, IReadOnlyList<KeyValuePair<string, byte[]>>>(StringComparer.Ordinal);
        var folder = Path.Combine(contentRoot, RecipeFolder);
        if (!Directory.Exists(folder)) return result;
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var bundle = Path.GetFileNameWithoutExtension(file).ToLowerInvariant();
            try
            {
                result[bundle] = Render(File.ReadAllText(file));
            }
            catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
            {
                // GetProperty throws KeyNotFoundException for a missing key, and a value of the
                // wrong JSON kind throws InvalidOperationException. The bundle gets no partial
                // entry, because the assignment runs after Render has returned.
                errors.Add($"{file}: {e.Message}");
            }
        }
        return result;
    }

    public static List<KeyValuePair<string, byte[]>> Render(string recipeJson)
    {
        using var doc = JsonDocument.Parse(recipeJson);
        var root = doc.RootElement;
        int rate = root.TryGetProperty("rate", out var r) ? r.GetInt32() : 22050;
        if (rate is < 1000 or > 192000) throw new FormatException($"the rate {rate} is out of range");
        var files = new List<KeyValuePair<string, byte[]>>();
        foreach (var s in root.GetProperty("sounds").EnumerateArray())
        {
            var name = s.GetProperty("name").GetString() ?? throw new FormatException("a sound without a name");
            files.Add(new(name + ".wav", Sound(s, rate)));
        }
        return files;
    }

    /// <summary>
    /// The fallback covers an absent key; a key that is present but null or a string throws
    /// instead.
    /// </summary>
    private static float Number(JsonElement e, string key, float fallback) => e.TryGetProperty(key, out var v) ? v.GetSingle() : fallback;

    private static byte[] Sound(JsonElement s, int rate)
    {
        float seconds = Number(s, "seconds", 1f), attack = Number(s, "attack", 0.005f), release = Number(s, "release", 0.05f), gain = Number(s, "gain", 0.5f);
        bool stereo = s.TryGetProperty("stereo", out var st) && st.GetBoolean();
        bool noise = s.TryGetProperty("noise", out var n) && n.GetBoolean();
        var tones = s.TryGetProperty("tones", out var t) ? t.EnumerateArray().Select(x => x.GetDouble()).ToArray() : Array.Empty<double>();
        if (!noise && tones.Length == 0) throw new FormatException("a sound needs tones or noise");
        // The cast drops a partial frame: 0.01 s at 22050 is 220 frames, which makes 440
        // interleaved floats in stereo.
        int frames = (int)(seconds * rate), channels = stereo ? 2 : 1;
        var data = new float[frames * channels];
        // Setting the lowest bit keeps each xorshift state non-zero, since zero would stay zero
        // and give no noise. As a result seeds 4 and 5 sound the same.
        uint left = s.TryGetProperty("seed", out var seed) ? seed.GetUInt32() | 1 : 1, right = left * 2654435761u | 1;
        for (int i = 0; i < frames; i++)
        {
            double time = (double)i / rate;
            float env = Envelope(i, frames, attack * rate, release * rate) * gain;
            for (int c = 0; c < channels; c++)
            {
                double v;
                // Noise wins when a recipe has both. Each channel advances its own state, which
                // keeps the two decorrelated.
                if (noise) v = NextNoise(ref c == 0 ? ref left : ref right);
                else
                {
                    v = 0;
                    int count = 0;
                    for (int k = 0; k < tones.Length; k++)
                    {
                        // Stereo spreads the tones: each channel leans towards every other one.
                        double weight = !stereo ? 1 : (k % 2 == c ? 1.0 : 0.6);
                        v += Math.Sin(2 * Math.PI * tones[k] * time) * weight;
                        count++;
                    }
                    // Dividing by the tone count keeps the mix within ±1 before the gain. Two
                    // stereo tones weigh 1 and 0.6 in the left channel, so it peaks at 0.8 at
                    // most.
                    v /= count;
                }
                data[i * channels + c] = (float)v * env;
            }
        }
        return AudioClip.EncodeWav16(data, channels, rate);
    }

    /// <summary>
    /// Attack and release are in frames here. With 10 frames and 4 for each, frame 0 gives 0, frame
    /// 2 gives 0.5 and frame 9 gives 0; where the ramps overlap, the lower one counts. A zero
    /// length skips its ramp and the division.
    /// </summary>
    private static float Envelope(int i, int frames, float attack, float release)
    {
        float e = 1f;
        if (attack > 0 && i < attack) e = i / attack;
        int fromEnd = frames - 1 - i;
        if (release > 0 && fromEnd < release) e = Math.Min(e, fromEnd / release);
        return e;
    }

    // xorshift32: the same noise on every machine.
    private static double NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (double)uint.MaxValue * 2 - 1;
    }
}
