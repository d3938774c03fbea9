/*
 * Turns the command line into one build run and an exit code. Options are read first; then sound
 * and image recipes are rendered into a dictionary of generated files keyed by bundle, to which
 * TroopArt adds its own. BundleBuilder packs these together with the content folder. The map and
 * roads data come last and go straight into the resources folder without passing through a bundle.
 * Each stage that reports errors prints them all and stops the run before the next one starts.
 */
using Platform.Bundles;

// Packs the content folder into bundles, the manifest bundle and the built-in text assets.
// Layout and outputs: see Usage below and BundleBuilder. The signing key is read from (or made
// at) a path outside the repository and is never printed.

const string Usage = """
Usage: ContentBuilder [options]

Packs a content folder into asset bundles.

Reads (all optional; an absent or empty content folder builds an empty script bundle):
  CONTENT/Bundles/<name>/bundle.json   marks a bundle folder; <name> is the folder's path below
                                       Bundles, lower-cased ("common", "ui/main", "scenes/demo").
                                       bundle.json: {"dependencies": ["common", ...]} or {}.
  CONTENT/Bundles/<name>/**            the bundle's assets (nested bundle folders excepted), kind by
                                       ending: .prefab.json template, .asset.json data asset,
                                       .mat.json material, .scene.json scene, .png/.jpg/.jpeg/
                                       .tga/.bmp texture, .ttf/.otf/.ttc font, .wav audio clip,
                                       anything else a text asset.
  CONTENT/Sounds/<bundle>.json         sound recipes (tones, chords, noise) rendered into WAV files
                                       of that bundle, the same bytes on every build (SoundSynth).
  CONTENT/Bundles/sceneworld/         also gets the march demo's generated art (TroopArt): the soldier
                                       atlas, the chevron strip, the soldiers' animator and troop templates.
  CONTENT/Images/<bundle>/<name>.json  image recipes (rectangles and circles) painted into PNG
                                       files of that bundle (ImageSynth).
  CONTENT/Lua/**.lua                   Lua modules ("Game/Main.lua" is module "Game/Main"), signed
                                       into the bundle "luascripts" as "game_main.lua.bytes".

Writes:
  STREAMING/ResFiles/Bundles/<md5>     one file per bundle, named by the MD5 of its bytes
  STREAMING/ResFiles/Bundles/Bundles_V_<main>_<sub>   the manifest bundle
  RESOURCES/Version.txt, RESOURCES/InAppBundleInfoSet.json, RESOURCES/key_ras.pub
  RESOURCES/Map/**                     the map demo's grid, tiles, atlas and layers (MapSynth)
  RESOURCES/Roads/**                   the roads demo's grid, piece table and road atlas (RoadSynth)

Options:
  --content DIR            content folder (default: ./content)
  --out DIR                output root (default: ./build/content); STREAMING defaults to
                           OUT/StreamingAssets and RESOURCES to OUT/Resources
  --streaming-assets DIR   the streaming-assets folder
  --resources DIR          the folder for the built-in text assets
  --version P.C.M.S        platform, channel, main and sub version (default: 1.100.1.0)
  --key FILE               private script-signing key (default: $OSTREL_SCRIPT_SIGNING_KEY, else
                           ~/.config/ostrel/script-signing.key); made when missing, never printed,
                           refused inside the content or output folders and inside a git work tree
  -h, --help               this text

Exit code: 0 built, 1 the content has errors, 2 bad options.
""";

// The streaming and resources paths stay null until used, because their defaults hang below the
// output folder and --out may come after them on the command line.
string content = "content", output = Path.Combine("build", "content");
string? streaming = null, resources = null, key = null, version = "1.100.1.0";
for (int i = 0; i < args.Length; i++)
{
    // Hands out the value after the current option and moves the shared index i onto it, so the
    // loop's own i++ then lands on the next option. With "--out x --key k", i goes from 0 to 1
    // here and to 2 in the loop.
    string Next()
    {
        // Tested before i moves, so the message names the option and not its value. Only the end
        // of the arguments counts as missing: in "--out --key" the second word is taken as the
        // folder.
        if (i + 1 >= args.Length) throw new ArgumentException($"{args[i]} needs a value.");
        return args[++i];
    }
    try
    {
        switch (args[i])
        {
            // Help ends the run at once with code 0, so arguments after it are not checked, while
            // a bad option before it has already returned 2.
            case "-h" or "--help": Console.WriteLine(Usage); return 0;
            case "--content": content = Next(); break;
            case "--out": output = Next(); break;
            case "--streaming-assets": streaming = Next(); break;
            case "--resources": resources = Next(); break;
            case "--version": version = Next(); break;
            case "--key": key = Next(); break;
            default: throw new ArgumentException($"Unknown option '{args[i]}'.");
        }
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine(e.Message);
        Console.Error.WriteLine("Run with --help for the options.");
        return 2;
    }
}

// Both recipe readers add to this one list, so a single run reports the faults of sounds and
// images together.
var synthErrors = new List<string>();
var generated = ContentBuilder.SoundSynth.FromContent(content, synthErrors);
// A bundle may have both kinds of recipe. Its sounds then come first and its images after them; a
// plain assignment would drop the sounds. A bundle with images only takes the image list as it is.
foreach (var (bundle, images) in ContentBuilder.ImageSynth.FromContent(content, synthErrors))
    generated[bundle] = generated.TryGetValue(bundle, out var sounds) ? sounds.Concat(images).ToList() : images;
foreach (var e in synthErrors) Console.Error.WriteLine("error: " + e);
// Stops before the builder runs, so a broken recipe leaves the output folders untouched by this
// run.
if (synthErrors.Count > 0) return 1;
ContentBuilder.TroopArt.AddTo(content, generated);

// A folder given with --streaming-assets replaces only the OUT/StreamingAssets part;
// ResFiles/Bundles is appended either way. For "--out x" the bundles go to
// x/StreamingAssets/ResFiles/Bundles. SigningKeyPath is null unless --key was given.
var result = BundleBuilder.Build(new BundleBuildOptions
{
    GeneratedFiles = generated,
    ContentRoot = content,
    BundleOutputDirectory = Path.Combine(streaming ?? Path.Combine(output, "StreamingAssets"), "ResFiles", "Bundles"),
    ResourcesOutputDirectory = resources ?? Path.Combine(output, "Resources"),
    Version = version,
    SigningKeyPath = key,
    KeyForbiddenDirectories = new[] { output },
    Log = Console.WriteLine,
});
foreach (var e in result.Errors) Console.Error.WriteLine("error: " + e);
if (!result.Succeeded) return 1;
// Runs only after a successful build, so a failed one does not rewrite this data. The folder
// expression must stay the same as ResourcesOutputDirectory above, or the map and roads would part
// from the other built-in assets.
ContentBuilder.MapSynth.Write(resources ?? Path.Combine(output, "Resources"));
ContentBuilder.RoadSynth.Write(resources ?? Path.Combine(output, "Resources"));
Console.WriteLine($"built {result.Bundles.Count} bundle(s) and {result.ManifestBundleName}");
return 0;
