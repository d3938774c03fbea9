/*
 * Turns the command line into one immutable record that Program.Main reads. Parse walks the
 * arguments once, replacing the record with a changed copy for each option, and then checks the
 * rules that tie options together. Bad input of any kind the parser checks ends in a
 * FormatException whose message is meant for the user.
 */
using System.Globalization;

namespace Ostrel.App;

/// <summary>Command-line options of the desktop client.</summary>
internal sealed record Options
{
    public string? Content { get; private init; }
    /// <summary>The built-in scene that boots the application host.</summary>
    public const string BootScene = "Launcher";

    public string Scene { get; private init; } = BootScene;
    public int? Frames { get; private init; }
    public string? Screenshot { get; private init; }
    public int Width { get; private init; } = 1280;
    public int Height { get; private init; } = 720;
    public int Stress { get; private init; }
    public bool Help { get; private init; }
    /// <summary>A designer tool to run in place of the game (one of <see cref="Ostrel.Tools.ToolModes.Names"/>); null for the game.</summary>
    public string? Tool { get; private init; }
    /// <summary>The tool's data folder.</summary>
    public string? Data { get; private init; }
    /// <summary>The skill editor's battle-check server address.</summary>
    public string? BattleCheck { get; private init; }
    public double? FixedDt { get; private init; }
    public IReadOnlyList<(int Frame, string File)> ShotsAt { get; private init; } = Array.Empty<(int, string)>();
    /// <summary>A file of scripted clicks and keys by frame (window checks).</summary>
    public string? InputScript { get; private init; }

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own step then passes over it. The next
            // argument is taken whatever it looks like: "--scene --help" gives a scene named
            // --help.
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            // Value() has already advanced i, so the option's name is at i - 1 in the message.
            // "--width 50" fails the minimum of 64 and reports "--width needs a whole number of at
            // least 64".
            int Number(int min) => int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min
                ? n : throw new FormatException($"{args[i - 1]} needs a whole number of at least {min}");
            // The option name is read before an arm moves i. A repeated option overwrites its
            // earlier value, except --screenshot-at, which appends to the list.
            o = args[i] switch
            {
                "--content" => o with { Content = Path.GetFullPath(Value()) },
                "--scene" => o with { Scene = Value() },
                "--frames" => o with { Frames = Number(1) },
                "--screenshot" => o with { Screenshot = Path.GetFullPath(Value()) },
                "--width" => o with { Width = Number(64) },
                "--height" => o with { Height = Number(64) },
                "--stress" => o with { Stress = Number(1) },
                "--fixed-dt" => o with { FixedDt = Seconds(Value()) },
                "--screenshot-at" => o with { ShotsAt = [.. o.ShotsAt, Shot(Value())] },
                "--tool" => o with { Tool = KnownTool(Value()) },
                "--data" => o with { Data = Path.GetFullPath(Value()) },
                "--battle-check" => o with { BattleCheck = Value() },
                "--input-script" => o with { InputScript = Path.GetFullPath(Value()) },
                "--help" or "-h" => o with { Help = true },
                _ => throw new FormatException($"unknown option {args[i]}"),
            };
        }
        // Checked after the loop, so --data may come before or after --tool.
        if (o.Tool != null && o.Data == null) throw new FormatException($"--tool {o.Tool} needs --data DIR");
        if (o.BattleCheck != null && o.Tool != "skill-editor") throw new FormatException("--battle-check belongs to --tool skill-editor");
        // A battle check without a tool has already failed the test above, so what reaches this
        // throw is --data alone.
        if ((o.Data != null || o.BattleCheck != null) && o.Tool == null) throw new FormatException("--data and --battle-check belong to --tool");
        return o;
    }

    private static string KnownTool(string name) => Array.IndexOf(Ostrel.Tools.ToolModes.Names, name) >= 0
        ? name : throw new FormatException("--tool knows " + string.Join(", ", Ostrel.Tools.ToolModes.Names));

    /// <summary>
    /// Parsed with a decimal point in any locale. NaN fails the comparisons and is rejected like 0
    /// or 1.5.
    /// </summary>
    private static double Seconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 && s <= 1
            ? s : throw new FormatException("--fixed-dt needs a number of seconds above 0 and at most 1");

    /// <summary>"FRAME:FILE", the frame counted from 1.</summary>
    private static (int, string) Shot(string text)
    {
        // Splits at the first colon, so the file name may hold more: "30:a:b.png" is frame 30 and
        // file a:b.png.
        int colon = text.IndexOf(':');
        // The colon tests come first because a missing colon (-1) would make the slice throw. They
        // also refuse an empty frame or an empty file.
        if (colon <= 0 || colon == text.Length - 1 || !int.TryParse(text.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            throw new FormatException("--screenshot-at needs FRAME:FILE with a frame of at least 1");
        return (frame, Path.GetFullPath(text[(colon + 1)..]));
    }
}
