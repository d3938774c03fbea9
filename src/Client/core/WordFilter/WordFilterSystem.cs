using System.Buffers;
using Ostrel.Services.ResourceService.Api;
using Ostrel.Services.WordFilterService.Api;
using Ostrel.Util;
using Platform.Services;

namespace Ostrel.Services.WordFilterService.Api
{
    public interface IWordFilterSystem
    {
        /// <summary>Whether a banned word occurs in <paramref name="text"/>, compared code unit by code unit.</summary>
        bool HasDirtyWord(string text);
    }
}

namespace Ostrel.Services.WordFilterService.Api.Facade
{
    public sealed class WordFilterSystem : Facade<IWordFilterSystem> { }
}

namespace Ostrel.Services.WordFilterService
{
    /// <summary>
    /// Tells the scripts whether a text holds a banned word. The matcher is built on a worker and
    /// published whole; until then (or when the list could not be loaded) no text holds one.
    /// </summary>
    public sealed class WordFilterSystem : IWordFilterSystem
    {
        public const string WordBundle = "textassets";
        public const string WordAsset = "dirtywords";

        // The platform's multi-keyword search (ordinal SearchValues<string>) is the matcher. Against
        // our own Aho-Corasick automaton (WordFilterBenchmarks) it ties at 1000 words and wins by
        // 13-20% at 3000 and 10000; the automaton wins only on lists of a few hundred words, far
        // shorter than a real banned-word list.
        private volatile SearchValues<string>? _searchWords;

        [Inject]
        public IResourceSystem? ResourceSystem { get; set; }

        /// <summary>The last matcher build started; tests wait on it.</summary>
        internal Task? Building { get; private set; }

        public void Init()
        {
            var resources = ResourceSystem;
            if (resources == null)
            {
                OstrelLogger.LogError("WordFilterSystem: no resource service to load the word list from.");
                return;
            }
            resources.LoadText(WordBundle, WordAsset, text => Building = Task.Run(() => Build(text)));
        }

        public bool HasDirtyWord(string text)
        {
            var words = _searchWords;
            return words != null && !string.IsNullOrEmpty(text) && text.AsSpan().ContainsAny(words);
        }

        private void Build(string text)
        {
            try
            {
                _searchWords = CreateMatcher(text);
            }
            catch (Exception e)
            {
                OstrelLogger.LogError("WordFilterSystem: the matcher could not be built: " + e);
            }
        }

        /// <summary>One keyword per line, white space trimmed at both ends; empty lines add none.</summary>
        internal static SearchValues<string> CreateMatcher(string text)
        {
            var words = new List<string>();
            foreach (var line in text.Split('\n'))
            {
                var word = line.Trim();
                if (word.Length > 0) words.Add(word);
            }
            return SearchValues.Create(words.ToArray(), StringComparison.Ordinal);
        }
    }

    public sealed class WordFilterServiceProvider : ServiceProvider<IWordFilterSystem, WordFilterSystem>
    {
        protected override void Configure(Binding binding) => binding.OnCreated(static o => ((WordFilterSystem)o).Init());
    }
}
